using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;

namespace Rubble.Engine.Audio;

/// <summary>
/// Plays sounds by name (<see cref="SoundSet"/>), placed in the world or not, on a pool of voices mixed by
/// <see cref="AudioMixer"/>. Once a frame (<see cref="Update"/>, after LateUpdate) the listener follows the drawn
/// camera (<see cref="Camera.Main"/>), every voice's gains follow its distance and side, loops take or give up voices,
/// and the device takes what it can play; without a device the voices move on silently.
/// </summary>
public static class AudioSystem
{
    /// <summary>A sound starts at most this many times within <see cref="RestartWindow"/> seconds; more are dropped.</summary>
    public const int RestartLimit = 3;
    public const double RestartWindow = 0.05;
    /// <summary>Metres a second: how late a far sound arrives when it travels.</summary>
    public const float SpeedOfSound = 343;
    /// <summary>Below this gain a sound is not started (and a loop gives up its voice).</summary>
    public const float Inaudible = 1e-4f;

    private static AudioState State => EngineState.Current.Audio;

    public static AudioMixer Mixer => State.Mixer;
    public static IAudioDevice? Device => State.Device;
    public static Listener Listener => State.Listener;

    public static float MasterVolume
    {
        get => State.MasterVolume;
        set => State.MasterVolume = Math.Clamp(value, 0, 1);
    }

    public static float EffectsVolume
    {
        get => State.EffectsVolume;
        set => State.EffectsVolume = Math.Clamp(value, 0, 1);
    }

    public static float InterfaceVolume
    {
        get => State.InterfaceVolume;
        set => State.InterfaceVolume = Math.Clamp(value, 0, 1);
    }

    /// <summary>Whether nothing is heard while the window does not have the focus.</summary>
    public static bool MuteWhenUnfocused
    {
        get => State.MuteWhenUnfocused;
        set => State.MuteWhenUnfocused = value;
    }

    /// <summary>Whether the output is silenced now: the window lost the focus and the setting says so.</summary>
    public static bool Muted => State.MuteWhenUnfocused && State.Device is { Focused: false };

    /// <summary>The loops playing or waiting for a voice.</summary>
    public static IReadOnlyList<SoundLoop> Loops => State.Loops;

    /// <summary>Sends the mix to the device; null runs silent, which is said once here.</summary>
    public static void UseDevice(IAudioDevice? device)
    {
        State.Device = device;
        if (device == null) Log.Info("No sound device: the game runs silent.");
    }

    /// <summary>Defines a sound in code, before (and instead of) its files.</summary>
    public static void Define(string name, params AudioClip[] clips) => State.Defined[name] = new SoundSet(name, clips);

    /// <summary>The variations of a sound: defined in code, else from content/sounds.</summary>
    public static SoundSet Sound(string name) =>
        State.Defined.TryGetValue(name, out var set) ? set : Assets.Load<SoundSet>(name);

    /// <summary>Starts a variation of the sound; returns its voice, or null when it is not started (no file, silent
    /// where it is, restarted too often, or every voice busy with more important sounds).</summary>
    public static Voice? Play(string name, SoundOptions? options = null)
    {
        options ??= SoundOptions.Plain;
        if (!(options.Volume > 0) || !MayRestart(name)) return null;
        // Read (maybe loaded) before the voices are locked, so the device's thread never waits for a file.
        var clip = Sound(name).Pick(State.Random);
        if (clip == null || clip.Samples.Length == 0) return null;
        Voice? voice;
        lock (Mixer.Sync) voice = Start(name, clip, options, loop: false);
        if (voice != null) State.RecentStarts[name].Enqueue(Time.NowPrecise);
        return voice;
    }

    /// <summary>Starts a loop, which plays from when it is heard until <see cref="SoundLoop.Stop"/>.</summary>
    public static SoundLoop Loop(string name, SoundOptions options)
    {
        var loop = new SoundLoop(name, options);
        lock (Mixer.Sync)
        {
            State.Loops.Add(loop);
            Keep(loop);
        }
        return loop;
    }

    /// <summary>Fades the loop's voice out if it still holds one and forgets the loop.</summary>
    internal static void Forget(SoundLoop loop)
    {
        lock (Mixer.Sync)
        {
            if (loop.Sounding) loop.Voice!.Stopping = true;
            State.Loops.Remove(loop);
        }
    }

    /// <summary>The frame's sound: the listener follows the drawn camera, voices and loops follow it, and the
    /// device takes its share (without one, the voices move on by the frame's time).</summary>
    public static void Update(float frameSeconds)
    {
        var state = State;
        if (Camera.Main is { } camera) state.Listener = new Listener(camera.Transform.Position, camera.Transform.Right);
        lock (state.Mixer.Sync) Follow(state);
        if (state.Device != null)
        {
            state.Device.Pump(state.Mixer, frameSeconds);
            return;
        }
        state.UnplayedFrames += frameSeconds * AudioMixer.SampleRate;
        var frames = (int)state.UnplayedFrames;
        state.UnplayedFrames -= frames;
        state.Mixer.Advance(frames);
    }

    /// <summary>Loops take or give up voices and every playing voice follows its place and the listener.</summary>
    private static void Follow(AudioState state)
    {
        foreach (var loop in state.Loops.ToArray()) Keep(loop);
        foreach (var voice in state.Mixer.Voices)
        {
            if (voice.Playing) Aim(voice);
        }
    }

    /// <summary>The gain a sound with these options has where the listener is now (the louder ear's).</summary>
    public static float Gain(SoundOptions options) =>
        Gain(options.Bus, options.Volume, options.Position, options.ReferenceDistance, options.MaxDistance);

    private static float Gain(AudioBus bus, float volume, Vector3? position, float reference, float maxDistance)
    {
        var state = State;
        var gain = state.MasterVolume * (bus == AudioBus.Interface ? state.InterfaceVolume : state.EffectsVolume) * volume;
        if (position is not { } at) return gain;
        return gain * Spatial.Attenuation(Vector3.Distance(at, state.Listener.Position), reference, maxDistance);
    }

    private static bool MayRestart(string name)
    {
        var starts = State.RecentStarts.TryGetValue(name, out var queue) ? queue : State.RecentStarts[name] = new Queue<double>();
        while (starts.Count > 0 && (starts.Count > RestartLimit || Time.NowPrecise - starts.Peek() >= RestartWindow)) starts.Dequeue();
        return starts.Count < RestartLimit;
    }

    private static Voice? Start(string name, AudioClip clip, SoundOptions options, bool loop)
    {
        var loudness = Gain(options);
        if (!(loudness >= Inaudible)) return null;
        var state = State;
        var voice = state.Mixer.Claim(options.Priority, loudness);
        if (voice == null) return null;
        voice.Name = name;
        voice.Stopping = false;
        voice.Playing = true;
        var head = voice.Playhead;
        head.Clip = clip;
        head.Loop = loop;
        head.Step = clip.SampleRate / (double)AudioMixer.SampleRate * Math.Clamp(options.Pitch, 0.25f, 4f);
        head.Cursor = loop ? state.Random.Next(clip.Samples.Length) : 0;
        voice.Gains.Filtered = 0;
        var travel = options.SpeedOfSound && options.Position is { } at ? Vector3.Distance(at, state.Listener.Position) / SpeedOfSound : 0;
        voice.Place.DelayFrames = (int)((travel + Math.Max(0, options.Delay)) * AudioMixer.SampleRate);
        Configure(voice, options);
        Aim(voice);
        voice.Gains.Settle();
        return voice;
    }

    private static void Configure(Voice voice, SoundOptions options)
    {
        voice.Priority = options.Priority;
        voice.Bus = options.Bus;
        voice.Volume = options.Volume;
        voice.Place.Position = options.Position;
        voice.Place.ReferenceDistance = options.ReferenceDistance;
        voice.Place.MaxDistance = options.MaxDistance;
    }

    /// <summary>Sets the voice's target gains and low-pass from its options and the listener.</summary>
    private static void Aim(Voice voice)
    {
        var listener = State.Listener;
        var place = voice.Place;
        // Muting silences the output but lets the voices play on, so that they are heard again with the focus.
        var gain = Muted ? 0 : Gain(voice.Bus, voice.Volume, place.Position, place.ReferenceDistance, place.MaxDistance);
        var (left, right) = place.Position is { } at ? Spatial.Ears(Spatial.Pan(listener, at)) : (1f, 1f);
        var gains = voice.Gains;
        gains.TargetLeft = gain * left;
        gains.TargetRight = gain * right;
        gains.LowPass = place.Position is { } p ? Spatial.LowPass(Vector3.Distance(p, listener.Position)) : 1;
    }

    /// <summary>Gives a loop a voice while it is heard and takes it away while it is not.</summary>
    private static void Keep(SoundLoop loop)
    {
        var audible = Gain(loop.Options) >= Inaudible;
        if (loop.Sounding)
        {
            if (audible) Configure(loop.Voice!, loop.Options);
            loop.Voice!.Stopping = !audible;
            return;
        }
        if (!audible || Sound(loop.Name).Pick(State.Random) is not { Samples.Length: > 0 } clip) return;
        loop.Voice = Start(loop.Name, clip, loop.Options, loop: true);
        loop.Generation = loop.Voice?.Generation ?? 0;
    }
}
