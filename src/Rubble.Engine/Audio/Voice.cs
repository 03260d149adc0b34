namespace Rubble.Engine.Audio;

/// <summary>The buses a sound plays on; each has its own volume under the master volume.</summary>
public enum AudioBus
{
    Effects,
    Interface,
}

/// <summary>One playing sound in the mixer's pool: what it is and how much it matters, and the pieces that own where
/// it is heard from (<see cref="Place"/>), how loud each ear hears it (<see cref="Gains"/>) and where it is in its
/// clip (<see cref="Playhead"/>). The pool reuses voices: <see cref="Generation"/> tells a holder whether the voice is
/// still the one it started.</summary>
public sealed class Voice
{
    public int Generation;
    public bool Playing;
    /// <summary>Ramps to silence within the next mixed block, then frees the voice.</summary>
    public bool Stopping;

    public string Name = "";
    public AudioBus Bus;
    public int Priority;
    public float Volume = 1;

    public readonly VoicePlace Place = new();
    public readonly VoiceGains Gains = new();
    public readonly Playhead Playhead = new();

    /// <summary>How loud it is heard now: the louder ear's target.</summary>
    public float Loudness => Gains.Loudness;

    internal void Free()
    {
        Playing = false;
        Playhead.Clip = null;
        Generation++;
    }
}
