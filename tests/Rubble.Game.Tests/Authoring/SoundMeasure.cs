using System.Numerics;

namespace Rubble.Game.Tests.Authoring;

/// <summary>What the sound tests measure on samples: how the energy spreads over frequencies (a discrete Fourier
/// transform of the whole clip) and how the loudness moves over time.</summary>
internal static class SoundMeasure
{
    /// <summary>The energy of each frequency bin from 0 Hz to half the rate, and the bin width in Hz.</summary>
    public static (double[] Energy, double BinHz) Spectrum(float[] samples, int rate)
    {
        var n = (int)BitOperations.RoundUpToPowerOf2((uint)samples.Length);
        var bins = new Complex[n];
        for (var i = 0; i < samples.Length; i++) bins[i] = samples[i];
        Fft(bins);
        var energy = new double[n / 2];
        for (var k = 0; k < energy.Length; k++) energy[k] = bins[k].Magnitude * bins[k].Magnitude;
        return (energy, (double)rate / n);
    }

    /// <summary>The share of the clip's energy between <paramref name="low"/> and <paramref name="high"/> Hz.</summary>
    public static double BandShare(float[] samples, int rate, double low, double high)
    {
        var (energy, binHz) = Spectrum(samples, rate);
        var band = energy.Where((_, k) => k * binHz >= low && k * binHz < high).Sum();
        return band / energy.Sum();
    }

    /// <summary>The share of the clip's energy in spectral lines: bins ten times as strong as the median of their
    /// 200 Hz around them. Near 1 for a few ringing partials, near 0 for noise of any colour.</summary>
    public static double LineShare(float[] samples, int rate)
    {
        var (energy, binHz) = Spectrum(samples, rate);
        var block = Math.Max(1, (int)(200 / binHz));
        var lines = 0.0;
        for (var start = 0; start < energy.Length; start += block)
        {
            var bins = energy.AsSpan(start, Math.Min(block, energy.Length - start)).ToArray();
            var median = bins.Order().ElementAt(bins.Length / 2);
            lines += bins.Where(e => e > 10 * median).Sum();
        }
        return lines / energy.Sum();
    }

    /// <summary>The root mean square of each window of <paramref name="seconds"/> in turn.</summary>
    public static double[] Loudness(float[] samples, int rate, double seconds = 0.01)
    {
        var window = (int)(seconds * rate);
        return Enumerable.Range(0, samples.Length / window)
            .Select(w => Math.Sqrt(samples.AsSpan(w * window, window).ToArray().Average(s => (double)s * s)))
            .ToArray();
    }

    /// <summary>Seconds from the start to the loudest 10 ms.</summary>
    public static double TimeToPeak(float[] samples, int rate)
    {
        var loudness = Loudness(samples, rate);
        return Array.IndexOf(loudness, loudness.Max()) * 0.01;
    }

    /// <summary>Seconds from the loudest 10 ms until the loudness last stands within <paramref name="decibels"/> of
    /// it: how long the sound rings.</summary>
    public static double RingTime(float[] samples, int rate, double decibels = 30)
    {
        var loudness = Loudness(samples, rate);
        var peak = Array.IndexOf(loudness, loudness.Max());
        var floor = loudness[peak] * Math.Pow(10, -decibels / 20);
        var last = Array.FindLastIndex(loudness, l => l >= floor);
        return (last - peak) * 0.01;
    }

    // In-place radix-2 transform; the length is a power of two.
    private static void Fft(Complex[] x)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (var size = 2; size <= n; size <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / size);
            for (var start = 0; start < n; start += size)
            {
                var w = Complex.One;
                for (var k = 0; k < size / 2; k++)
                {
                    var (a, b) = (x[start + k], x[start + k + size / 2] * w);
                    (x[start + k], x[start + k + size / 2]) = (a + b, a - b);
                    w *= step;
                }
            }
        }
    }
}
