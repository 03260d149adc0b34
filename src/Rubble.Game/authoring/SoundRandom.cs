namespace Rubble.Game.Authoring;

/// <summary>The synthesiser's random numbers: a seeded sequence (SplitMix64) that is the same on every machine.</summary>
public sealed class SoundRandom(ulong seed)
{
    private ulong _state = seed;

    /// <summary>A sequence of its own for a sound's variation, so variations do not share their numbers.</summary>
    public static SoundRandom For(int seed, int variation) => new((ulong)(uint)seed << 32 | (uint)variation);

    /// <summary>A number in [0, 1).</summary>
    public double Next()
    {
        var z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return ((z ^ (z >> 31)) >> 11) * (1.0 / (1ul << 53));
    }

    /// <summary>A number in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>A number in [-1, 1): white noise.</summary>
    public double Signed() => 2 * Next() - 1;

    /// <summary>The value moved by up to <paramref name="spread"/> of itself either way.</summary>
    public double Vary(double value, double spread) => value * (1 + spread * Signed());
}
