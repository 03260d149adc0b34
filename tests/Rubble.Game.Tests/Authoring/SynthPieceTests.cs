/*
 * Tests the parts that sounds are built from one at a time, against results known beforehand. Most
 * tests feed a part an input with a plain answer, such as white noise, a row of ones or a single
 * impulse, and then measure the output with SoundMeasure or read samples at chosen times. The
 * arithmetic is compared with the library's Math instead, and the modes of a material with its own
 * ratios. Filters and envelopes work in place, so each test builds its own input. The random
 * sources start from fixed seeds, which keeps the measured values the same from run to run.
 */
using Rubble.Game.Authoring;
using Xunit;
using static Rubble.Game.Tests.Authoring.SoundMeasure;

namespace Rubble.Game.Tests.Authoring;

/// <summary>The synthesiser's pieces: its own arithmetic, the filters, envelopes and resonant modes.</summary>
public sealed class SynthPieceTests
{
    private const int Rate = SoundClip.Rate;

    /// <summary>
    /// Two calls with the same seed give equal noise in separate arrays, so one can be filtered
    /// without touching the other.
    /// </summary>
    private static float[] WhiteNoise(double seconds, int seed = 1)
    {
        var random = new SoundRandom((ulong)seed);
        return Enumerable.Range(0, (int)(seconds * Rate)).Select(_ => (float)random.Signed()).ToArray();
    }

    /// <summary>
    /// The limits for "exp" stay inside the range of a double, which overflows a little above 709.
    /// "log" has a second row around 1, where the result passes through zero and a small error
    /// weighs most.
    /// </summary>
    public static TheoryData<string, double, double> Functions => new()
    {
        { "sin", -2000, 2000 },
        { "cos", -2000, 2000 },
        { "exp", -700, 700 },
        { "log", 1e-300, 1e300 },
        { "log", 1e-3, 10 },
        { "pow", 0.01, 100 },
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void TheOwnArithmeticAgreesWithTheLibrary(string function, double from, double to)
    {
        var random = new Random(11);
        for (var i = 0; i < 2000; i++)
        {
            // Spread evenly over the range, or over its orders of magnitude when it spans many.
            var u = random.NextDouble();
            // For a positive range the logarithm is spread evenly: from 0.001 to 10, u = 0.5 gives
            // x = 0.1. Spread evenly itself, x would hardly ever come near 1e-300.
            var x = from > 0 ? Math.Exp(Math.Log(from) + (Math.Log(to) - Math.Log(from)) * u) : from + (to - from) * u;
            // Sine and cosine pass through zero, so their tolerance is absolute. For "exp" and
            // "pow" it scales with the result, and for "log" it scales only once the result is
            // larger than 1.
            var (mine, library, tolerance) = function switch
            {
                "sin" => (SynthMath.Sin(x), Math.Sin(x), 1e-9),
                "cos" => (SynthMath.Cos(x), Math.Cos(x), 1e-9),
                "exp" => (SynthMath.Exp(x), Math.Exp(x), 1e-13 * Math.Exp(x)),
                "log" => (SynthMath.Log(x), Math.Log(x), 1e-14 * Math.Max(1, Math.Abs(Math.Log(x)))),
                _ => (SynthMath.Pow(x, 1.7), Math.Pow(x, 1.7), 1e-13 * Math.Pow(x, 1.7)),
            };
            Assert.True(Math.Abs(mine - library) <= tolerance, $"{function}({x}) is {mine}, the library's {library}");
        }
    }

    // What each filter keeps of white noise: the band where it puts most of the energy, and how much at least.
    [Theory]
    [InlineData("low", 500, 0, 1000, 0.9)]
    [InlineData("high", 3000, 2000, 22050, 0.95)]
    [InlineData("band", 1000, 700, 1400, 0.6)]
    [InlineData("band", 6000, 4500, 8000, 0.6)]
    public void AFilterKeepsItsBandOfWhiteNoise(string kind, double frequency, double low, double high, double least)
    {
        // White noise holds energy in proportion to a band's width, so without the filter the two
        // narrow "band" rows would hold only a small part of it.
        var noise = WhiteNoise(0.5);
        var filter = kind switch
        {
            "low" => SoundFilter.Low(frequency),
            "high" => SoundFilter.High(frequency),
            _ => SoundFilter.Band(frequency, 2),
        };

        filter.Apply(noise, Rate);

        var share = BandShare(noise, Rate, low, high);
        Assert.True(share >= least, $"{kind} {frequency} Hz kept {share:P1} in {low}-{high} Hz");
    }

    [Fact]
    public void AGlidingBandMovesFromItsStartToItsEnd()
    {
        var noise = WhiteNoise(1);

        SoundFilter.Band(400, 4000, 3).Apply(noise, Rate);

        // Measured over the whole second, the glide would smear over all the frequencies between.
        // Each quarter is checked in a band reaching to both sides of its target, since the filter
        // is already moving.
        var (first, last) = (noise[..(Rate / 4)], noise[^(Rate / 4)..]);
        Assert.True(BandShare(first, Rate, 250, 700) > 0.5);
        Assert.True(BandShare(last, Rate, 2800, 5500) > 0.5);
    }

    [Fact]
    public void OnePoleFiltersTiltTheSpectrumAndTheHighPassRemovesAnOffset()
    {
        // Both start from the same noise; the second is lifted by 0.5, the offset that the
        // high-pass has to remove.
        var (lowered, raised) = (WhiteNoise(0.5), WhiteNoise(0.5).Select(s => s + 0.5f).ToArray());

        OnePole.LowPass(lowered, 500, Rate);
        OnePole.HighPass(raised, 25, Rate);

        Assert.True(BandShare(lowered, Rate, 0, 2000) > 0.8);
        // The first 100 ms are skipped because the filter lets the sudden offset through at first.
        // At 25 Hz its time constant is about 6.4 ms, so it has long settled by then.
        Assert.True(Math.Abs(raised[(Rate / 10)..].Average(s => (double)s)) < 0.01);
    }

    [Theory]
    [InlineData(0.001, 0.05, 0)]
    [InlineData(0.02, 0.2, 0.1)]
    public void AnEnvelopeRisesFromNothingHoldsAndFallsByItsTimeConstant(double attack, double decay, double hold)
    {
        // Applied to ones, the envelope leaves its own curve in the samples.
        var ones = Enumerable.Repeat(1f, Rate).ToArray();

        new Envelope(attack, decay, hold).Apply(ones, Rate);

        // The time must lie below one second, the length of the array. The latest one read is 0.72
        // s, from the second row: 0.02 + 0.1 + 3 * 0.2.
        float At(double seconds) => ones[(int)(seconds * Rate)];
        Assert.InRange(Math.Abs(ones[0]), 0, 1e-9);
        Assert.InRange(At(attack / 2), 0.4, 0.6);
        // With no hold this reads the moment the attack ends, which must already be at full level.
        Assert.InRange(At(attack + hold / 2), 0.99, 1);
        Assert.InRange(At(attack + hold + decay), Math.Exp(-1) * 0.98, Math.Exp(-1) * 1.02);
        Assert.InRange(At(attack + hold + 3 * decay), Math.Exp(-3) * 0.97, Math.Exp(-3) * 1.03);
    }

    [Fact]
    public void AModeRingsAtItsFrequencyAndDiesByItsDecay()
    {
        var bank = new ModalBank([new ModalBank.Mode(800, 0.1, 1)]);
        var output = new float[Rate];

        // The input is one sample of 1, an impulse, so the output is the mode's own ringing and
        // nothing else.
        bank.Ring([1f], output, Rate);

        Assert.True(LineShare(output, Rate) > 0.9);
        Assert.True(BandShare(output, Rate, 780, 820) > 0.9);
        var loudness = Loudness(output, Rate, 0.05);
        // Windows 2 and 4 start 100 ms apart, which is one decay time, so the loudness must have
        // fallen to 1/e, about 0.37.
        Assert.InRange(loudness[4] / loudness[2], Math.Exp(-1) * 0.95, Math.Exp(-1) * 1.05);
        // A steady sine of amplitude 1 has a root mean square of 0.707. This one already decays
        // within the first 50 ms, which brings the ratio to about 0.8.
        Assert.InRange(loudness[0] / 0.707, 0.4, 1.2);
    }

    [Theory]
    [InlineData("wood")]
    [InlineData("glass")]
    [InlineData("metal")]
    public void AMaterialsModesLieAtItsRatiosAboveTheFundamentalAndHigherOnesDieSooner(string name)
    {
        var material = name switch { "wood" => ModalBank.Wood, "glass" => ModalBank.Glass, _ => ModalBank.Metal };

        var modes = ModalBank.Of(material, 300, 0.2, new SoundRandom(3)).Modes;

        Assert.Equal(material.Ratios.Length, modes.Count);
        // The modes must come in the order of the ratios. For a ratio of 2 the frequency may lie
        // from 582 to 618 Hz.
        for (var i = 0; i < modes.Count; i++) Assert.InRange(modes[i].Frequency / (300 * material.Ratios[i]), 0.97, 1.03);
        Assert.True(modes[^1].Decay < modes[0].Decay);
    }

    [Fact]
    public void WoodDampsItsUpperModesFarMoreThanGlassOrMetal()
    {
        // Joins a material's highest ratio and its exponent in one figure: a top ratio of 4 with a
        // DecayFall of 0.5 would give 2.
        double Fall(ModalBank.Resonance m) => SynthMath.Pow(m.Ratios[^1], m.DecayFall);

        Assert.True(Fall(ModalBank.Wood) > 3 * Fall(ModalBank.Glass));
        Assert.True(Fall(ModalBank.Wood) > 3 * Fall(ModalBank.Metal));
    }

    [Fact]
    public void ANoiseLayersGainIsItsLoudness()
    {
        var clip = new SoundClip(1, false, new SoundRandom(9));

        clip.Noise(0, 1, Envelope.Steady, 0.3, SoundFilter.Band(2000, 4));

        var body = clip.Samples[(Rate / 10)..];
        // The gain is a root mean square, not a peak: a layer of 0.3 must measure within 10% of it
        // once the first 100 ms are left out.
        Assert.InRange(Math.Sqrt(body.Average(s => (double)s * s)), 0.27, 0.33);
    }

    [Fact]
    public void ALayerCutBeforeItHasDiedFadesOutRatherThanStopping()
    {
        var clip = new SoundClip(0.2, false, new SoundRandom(9));

        // Envelope.Steady does not die away, so the layer is still at full level when its 0.1 s
        // are over.
        clip.Noise(0, 0.1, Envelope.Steady, 0.5);

        var end = (int)(0.1 * Rate);
        Assert.True(clip.Samples[(end - 9)..end].Max(MathF.Abs) < 0.25, "the layer's last samples are still loud");
        // Shows that the quiet end is a fade and not a quiet layer. A peak above 0.5 is expected,
        // since the gain sets the root mean square.
        Assert.True(clip.Samples[(end - 400)..(end - 200)].Max(MathF.Abs) > 0.5, "the layer's body is quiet");
        Assert.All(clip.Samples[end..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void TheRandomSequenceOfAVariationIsItsOwnAndRepeats()
    {
        double[] Draw(int seed, int variation)
        {
            // Each draw starts a new source, so equal sequences can only come from an equal seed
            // and variation.
            var random = SoundRandom.For(seed, variation);
            return Enumerable.Range(0, 100).Select(_ => random.Next()).ToArray();
        }

        Assert.Equal(Draw(5, 1), Draw(5, 1));
        Assert.NotEqual(Draw(5, 1), Draw(5, 2));
        Assert.NotEqual(Draw(5, 1), Draw(6, 1));
        Assert.All(Draw(5, 3), x => Assert.InRange(x, 0, 1));
        // The mean of 100 even draws strays from 0.5 by about 0.03, so these limits allow more
        // than three times that.
        Assert.InRange(Draw(7, 1).Average(), 0.4, 0.6);
    }
}
