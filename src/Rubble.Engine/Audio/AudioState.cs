namespace Rubble.Engine.Audio;

/// <summary>The engine's sound: the mixer and its voices, the device, the listener, the volumes, the sounds defined in
/// code, the loops and when each sound last started.</summary>
internal sealed class AudioState
{
    public readonly AudioMixer Mixer = new();
    public IAudioDevice? Device;
    public Listener Listener = Listener.Origin;

    public float MasterVolume = 1;
    public float EffectsVolume = 1;
    public float InterfaceVolume = 1;
    public bool MuteWhenUnfocused = true;

    public readonly Dictionary<string, SoundSet> Defined = new();
    public readonly List<SoundLoop> Loops = new();
    /// <summary>Per sound, the game times of its last <see cref="AudioSystem.RestartLimit"/> starts, oldest first.</summary>
    public readonly Dictionary<string, Queue<double>> RecentStarts = new();
    /// <summary>Its own numbers, so that sound never changes what the game's random numbers give.</summary>
    public readonly Random Random = new(7);
    /// <summary>Output frames owed to the voices when no device listens (frame times are not whole frames).</summary>
    public double UnplayedFrames;
}
