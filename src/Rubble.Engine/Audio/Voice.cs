using System.Numerics;

namespace Rubble.Engine.Audio;

/// <summary>The buses a sound plays on; each has its own volume under the master volume.</summary>
public enum AudioBus
{
    Effects,
    Interface,
}

/// <summary>One playing sound in the mixer's pool. The pool reuses voices: <see cref="Generation"/> tells a holder
/// whether the voice is still the one it started.</summary>
public sealed class Voice
{
    public AudioClip? Clip;
    public int Generation;
    public bool Playing;
    public bool Loop;
    /// <summary>Ramps to silence within the next mixed block, then frees the voice.</summary>
    public bool Stopping;

    public string Name = "";
    public AudioBus Bus;
    public int Priority;
    public float Volume = 1;
    /// <summary>Where it sounds from; null for a sound without a place (menus), heard in both ears alike.</summary>
    public Vector3? Position;
    public float ReferenceDistance = 1;
    public float MaxDistance = 1;

    /// <summary>Output frames still to wait before it starts (sound travelling from afar).</summary>
    public int DelayFrames;
    /// <summary>Clip samples per output frame (the rate ratio times the pitch).</summary>
    public double Step = 1;
    public double Cursor;

    /// <summary>The gains of each ear: the current ones, ramped to the targets over the next mixed block.</summary>
    public float Left, Right, TargetLeft, TargetRight;

    /// <summary>A one-pole low-pass (air absorption with distance): 1 passes everything.</summary>
    public float LowPass = 1;
    public float Filtered;

    /// <summary>How loud it is heard now: the louder ear's target.</summary>
    public float Loudness => MathF.Max(TargetLeft, TargetRight);

    internal void Free()
    {
        Playing = false;
        Clip = null;
        Generation++;
    }
}
