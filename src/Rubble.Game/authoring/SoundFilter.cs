namespace Rubble.Game.Authoring;

/// <summary>
/// A two-pole filter (the audio cookbook's biquads) over a layer of samples: a low, high or band pass whose
/// frequency glides exponentially from <see cref="From"/> to <see cref="To"/> across the layer (a whoosh's band
/// rising), or stays put when they are equal.
/// </summary>
public sealed record SoundFilter(SoundFilter.Pass Kind, double From, double To, double Q)
{
    public enum Pass { Low, High, Band }

    // A gliding filter takes new coefficients this often, in samples: finer is inaudible.
    private const int GlideStep = 32;

    public static SoundFilter Low(double frequency, double q = 0.707) => new(Pass.Low, frequency, frequency, q);

    public static SoundFilter High(double frequency, double q = 0.707) => new(Pass.High, frequency, frequency, q);

    public static SoundFilter Band(double frequency, double q) => new(Pass.Band, frequency, frequency, q);

    public static SoundFilter Band(double from, double to, double q) => new(Pass.Band, from, to, q);

    /// <summary>Filters the samples in place.</summary>
    public void Apply(Span<float> samples, int rate)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var c = Coefficients(From, rate);
        for (var i = 0; i < samples.Length; i++)
        {
            if (From != To && i % GlideStep == 0) c = Coefficients(From * SynthMath.Pow(To / From, (double)i / samples.Length), rate);
            var x = samples[i];
            var y = c.B0 * x + c.B1 * x1 + c.B2 * x2 - c.A1 * y1 - c.A2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            samples[i] = (float)y;
        }
    }

    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    private Biquad Coefficients(double frequency, int rate)
    {
        var w = Math.Tau * Math.Min(frequency, 0.45 * rate) / rate;
        var (cos, alpha) = (SynthMath.Cos(w), SynthMath.Sin(w) / (2 * Q));
        var (b0, b1, b2) = Kind switch
        {
            Pass.Low => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            Pass.High => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            _ => (alpha, 0.0, -alpha),
        };
        var a0 = 1 + alpha;
        return new(b0 / a0, b1 / a0, b2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }
}
