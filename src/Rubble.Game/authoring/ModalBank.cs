namespace Rubble.Game.Authoring;

/// <summary>
/// The ringing of a struck object: a bank of resonators, one per mode of vibration, each a decaying sine of its
/// own frequency once excited. The mode pattern (how the partials lie above the lowest and how fast the higher ones
/// die) is what tells wood, glass and metal apart.
/// </summary>
public sealed class ModalBank(IReadOnlyList<ModalBank.Mode> modes)
{
    /// <summary>One mode: its frequency in Hz, its decay time constant in seconds and its loudness.</summary>
    public readonly record struct Mode(double Frequency, double Decay, double Gain);

    /// <summary>A material's modes relative to its lowest: frequency ratios, gains, and how much faster the
    /// decay of a mode n times higher is (decay / n^DecayFall).</summary>
    public sealed record Resonance(double[] Ratios, double[] Gains, double DecayFall);

    // A plank or beam: few, well-spread modes, the upper ones damped fast, so the knock is short and hollow.
    public static readonly Resonance Wood = new([1, 2.57, 4.21, 5.93, 8.16], [1, 0.55, 0.35, 0.2, 0.12], 1.2);

    // A pane: high partials that ring nearly as long as the lowest, the bright long "tink".
    public static readonly Resonance Glass = new([1, 1.59, 2.32, 3.16, 4.25, 5.48, 6.63], [1, 0.7, 0.85, 0.5, 0.6, 0.35, 0.3], 0.35);

    // A sheet or bar of steel: dense, inharmonic, long ringing partials.
    public static readonly Resonance Metal = new([1, 1.47, 2.09, 2.76, 3.62, 4.53, 5.40, 7.08, 8.93], [1, 0.6, 0.75, 0.9, 0.5, 0.45, 0.6, 0.3, 0.35], 0.25);

    public IReadOnlyList<Mode> Modes => modes;

    /// <summary>A material's bank at a fundamental and decay, each mode nudged a little by the random sequence so
    /// that variations of one hit differ.</summary>
    public static ModalBank Of(Resonance material, double fundamental, double decay, SoundRandom random) =>
        new(material.Ratios.Select((ratio, i) => new Mode(
            fundamental * random.Vary(ratio, i == 0 ? 0 : 0.03),
            random.Vary(decay / SynthMath.Pow(ratio, material.DecayFall), 0.15),
            random.Vary(material.Gains[i], 0.25))).ToArray());

    /// <summary>The bank's response to the excitation (the strike's force over time), written into output.</summary>
    public void Ring(ReadOnlySpan<float> excitation, Span<float> output, int rate)
    {
        foreach (var mode in modes)
        {
            if (mode.Frequency >= 0.45 * rate) continue;
            var w = Math.Tau * mode.Frequency / rate;
            var r = SynthMath.Exp(-1 / (mode.Decay * rate));
            // The input scaled by sin w: every mode then rings at about its gain whatever its frequency.
            var (feedback, damping, input) = (2 * r * SynthMath.Cos(w), r * r, mode.Gain * SynthMath.Sin(w));
            double y1 = 0, y2 = 0;
            for (var i = 0; i < output.Length; i++)
            {
                var y = feedback * y1 - damping * y2 + input * (i < excitation.Length ? excitation[i] : 0);
                (y2, y1) = (y1, y);
                output[i] += (float)y;
            }
        }
    }
}
