namespace Rubble.Game.Authoring;

/// <summary>
/// How a layer's loudness moves: a smooth rise over <see cref="Attack"/> seconds, full for <see cref="Hold"/>, then
/// an exponential fall with time constant <see cref="Decay"/> (infinite for a steady sound).
/// </summary>
public sealed record Envelope(double Attack, double Decay, double Hold = 0)
{
    /// <summary>A struck sound: a rise of 1 ms, so that even a hit does not start with a click.</summary>
    public static Envelope Hit(double decay) => new(0.001, decay);

    public static readonly Envelope Steady = new(0.005, double.PositiveInfinity);

    /// <summary>Multiplies the samples in place by the envelope.</summary>
    public void Apply(Span<float> samples, int rate)
    {
        var rise = (int)(Attack * rate);
        var full = rise + (int)(Hold * rate);
        var fall = double.IsPositiveInfinity(Decay) ? 1 : SynthMath.Exp(-1 / (Decay * rate));
        var gain = 1.0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (i < rise) samples[i] *= (float)((1 - SynthMath.Cos(Math.PI * i / rise)) / 2);
            else if (i >= full) samples[i] *= (float)(gain *= fall);
        }
    }
}
