using System.Numerics;

namespace Rubble.Engine.Audio;

/// <summary>Where a voice is heard from: its place, the distances over which it fades, and how long it still waits
/// before it starts (sound travelling from afar, or a delay asked for).</summary>
public sealed class VoicePlace
{
    /// <summary>Null for a sound without a place (menus), heard in both ears alike.</summary>
    public Vector3? Position;
    public float ReferenceDistance = 1;
    public float MaxDistance = 1;
    /// <summary>Output frames still to wait before it starts.</summary>
    public int DelayFrames;

    /// <summary>Waits out as much of the delay as the <paramref name="frames"/> allow; returns the frames waited.</summary>
    internal int Wait(int frames)
    {
        var wait = Math.Min(DelayFrames, frames);
        DelayFrames -= wait;
        return wait;
    }
}
