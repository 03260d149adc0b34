using Rubble.Engine.Audio;

namespace Rubble.TestSupport;

/// <summary>A sound device that keeps what it is given: each frame it mixes the frame's time of output, so a test
/// stepping the virtual clock reads the samples a player would hear.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<float> _samples = new();
    private float[] _block = [];
    private double _owed;

    public bool Focused { get; set; } = true;

    /// <summary>Stereo frames recorded so far.</summary>
    public int Frames => _samples.Count / 2;

    public void Pump(AudioMixer mixer, float frameSeconds)
    {
        _owed += frameSeconds * AudioMixer.SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        mixer.Mix(block);
        _samples.AddRange(block);
    }

    /// <summary>Forgets what was recorded.</summary>
    public void Clear() => _samples.Clear();

    /// <summary>The root mean square of one channel (0 left, 1 right) over frames [from, to) (to the end by default).</summary>
    public double Rms(int channel, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, Frames);
        if (to <= from) return 0;
        double sum = 0;
        for (var f = from; f < to; f++) sum += _samples[2 * f + channel] * (double)_samples[2 * f + channel];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The amplitude of one frequency in one channel over frames [from, to) (Goertzel's filter): how loudly a
    /// clip made of that tone is heard there.</summary>
    public double Tone(int channel, float frequency, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, Frames);
        if (to <= from) return 0;
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / AudioMixer.SampleRate);
        double previous = 0, before = 0;
        for (var f = from; f < to; f++)
        {
            var current = _samples[2 * f + channel] + coefficient * previous - before;
            before = previous;
            previous = current;
        }
        var power = previous * previous + before * before - coefficient * previous * before;
        return 2 * Math.Sqrt(Math.Max(0, power)) / (to - from);
    }

    /// <summary>The largest magnitude in either channel.</summary>
    public float Peak => _samples.Count == 0 ? 0 : _samples.Max(MathF.Abs);

    /// <summary>The first frame whose either channel is above the threshold; -1 when none is.</summary>
    public int FirstFrameAbove(float threshold)
    {
        for (var i = 0; i < _samples.Count; i++)
        {
            if (MathF.Abs(_samples[i]) > threshold) return i / 2;
        }
        return -1;
    }
}

/// <summary>Clips made in memory for tests of what is heard.</summary>
public static class TestClips
{
    /// <summary>Every sound name the game plays (content/sounds/NAME_K.wav).</summary>
    public static readonly string[] SoundNames =
    [
        "swing_hammer", "swing_axe", "miss", "hit_brick", "hit_concrete", "hit_plaster", "hit_siding", "hit_planks",
        "hit_glass", "hit_wood", "hit_metal", "hit_car", "crumble_small", "crumble_large", "debris_land", "glass_break",
        "prop_loose", "prop_break", "fuse", "explosion_near", "explosion_far", "grenade_bounce", "fire", "step_grass",
        "step_asphalt", "step_wood", "step_concrete", "step_rubble", "jump", "land", "pickup", "drop", "spawn", "undo",
        "ui_hover", "ui_click", "loading_done",
    ];

    /// <summary>The tone a sound is made of in tests, so a recording tells which was heard: 300 Hz and up, 50 Hz
    /// apart, one per name.</summary>
    public static float Frequency(string name) => 300 + 50 * Array.IndexOf(SoundNames, name);

    /// <summary>The sound's test tone as a WAV file's bytes.</summary>
    public static byte[] ToneWav(string name, float seconds = 0.4f) =>
        Wav.Write(Sine(Frequency(name), seconds).Samples.Select(s => s / (float)short.MaxValue).ToArray(), AudioMixer.SampleRate);

    /// <summary>A sine burst of the frequency and length at the amplitude, at the mixer's rate.</summary>
    public static AudioClip Sine(float frequency = 440, float seconds = 0.2f, float amplitude = 0.5f, string name = "sine")
    {
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / AudioMixer.SampleRate);
        return AudioClip.FromSamples(samples, AudioMixer.SampleRate, name);
    }

    /// <summary>White noise of the length at the amplitude, the same for a seed.</summary>
    public static AudioClip Noise(float seconds = 0.2f, float amplitude = 0.5f, int seed = 1, string name = "noise")
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * (float)(random.NextDouble() * 2 - 1);
        return AudioClip.FromSamples(samples, AudioMixer.SampleRate, name);
    }
}
