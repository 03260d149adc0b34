namespace Rubble.Engine.Audio;

/// <summary>Mono samples at a rate, kept as 16-bit values (half the memory of floats; the mixer converts as it reads).</summary>
public sealed class AudioClip
{
    private AudioClip(short[] samples, int sampleRate, string name)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Name = name;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds the clip lasts at its own rate.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Bytes the samples take in memory.</summary>
    public long Bytes => Samples.Length * sizeof(short);

    /// <summary>A clip of samples in [-1, 1] (clamped).</summary>
    public static AudioClip FromSamples(ReadOnlySpan<float> samples, int sampleRate, string name = "")
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var values = new short[samples.Length];
        for (var i = 0; i < values.Length; i++) values[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(values, sampleRate, name);
    }

    /// <summary>The clip of a WAV file's bytes.</summary>
    public static AudioClip FromWav(byte[] bytes, string name)
    {
        var (samples, rate) = Wav.Read(bytes);
        return FromSamples(samples, rate, name);
    }
}
