namespace Rubble.Engine.Audio;

/// <summary>
/// A looping sound that lasts until stopped (a fire, a fuse). Its volume and place may change every frame; it holds a
/// voice while it is heard and the pool has room, and takes one again when it has.
/// </summary>
public sealed class SoundLoop
{
    internal Voice? Voice;
    internal int Generation;

    internal SoundLoop(string name, SoundOptions options)
    {
        Name = name;
        Options = options;
    }

    public string Name { get; }

    /// <summary>Volume, place and the rest; set <c>Options = Options with { Volume = v }</c> to follow a value.</summary>
    public SoundOptions Options { get; set; }

    public bool Stopped { get; private set; }

    /// <summary>Whether it holds a playing voice now.</summary>
    public bool Sounding => Voice is { Playing: true } v && v.Generation == Generation;

    /// <summary>Fades it out and lets its voice go.</summary>
    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        AudioSystem.Forget(this);
    }
}
