namespace Rubble.Game.Authoring;

/// <summary>One-pole filters (6 dB an octave): gentle tilts of a layer, and the high pass that keeps a sound free of
/// any offset from zero.</summary>
public static class OnePole
{
    /// <summary>Low-passes the samples in place above <paramref name="frequency"/>.</summary>
    public static void LowPass(Span<float> samples, double frequency, int rate)
    {
        var a = 1 - SynthMath.Exp(-Math.Tau * frequency / rate);
        double y = 0;
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(y += a * (samples[i] - y));
    }

    /// <summary>High-passes the samples in place below <paramref name="frequency"/>.</summary>
    public static void HighPass(Span<float> samples, double frequency, int rate)
    {
        var a = 1 - SynthMath.Exp(-Math.Tau * frequency / rate);
        double low = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] = (float)(samples[i] - low);
        }
    }
}
