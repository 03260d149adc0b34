namespace Rubble.Engine.Audio;

/// <summary>Where a voice is in its clip: the clip, whether it loops, the read position in clip samples and how far
/// it moves each output frame (the rate ratio times the pitch).</summary>
public sealed class Playhead
{
    public AudioClip? Clip;
    public bool Loop;
    public double Step = 1;
    public double Cursor;

    /// <summary>Moves on by <paramref name="frames"/> output frames, wrapping a loop; returns whether a clip that does
    /// not loop has ended.</summary>
    internal bool Move(int frames)
    {
        Cursor += frames * Step;
        var length = Clip!.Samples.Length;
        if (!Loop) return Cursor >= length;
        Cursor %= length;
        return false;
    }
}
