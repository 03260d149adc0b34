namespace Rubble.Engine.Audio;

/// <summary>Where the mixed sound goes: the window backend's sound device. Without one the game runs silent.</summary>
public interface IAudioDevice
{
    /// <summary>Whether the window has the keyboard focus (sounds are muted without it, if the settings say so).</summary>
    bool Focused { get; }

    /// <summary>Called once a frame, after the frame's sounds were started: takes from the mixer what the device is
    /// ready to play, or (for a device that mixes from a thread of its own, so that a slow frame leaves no gap) names
    /// the mixer that thread reads. <paramref name="frameSeconds"/> is the frame's game time.</summary>
    void Pump(AudioMixer mixer, float frameSeconds);
}
