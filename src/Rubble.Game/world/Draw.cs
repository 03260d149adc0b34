using Rubble.Engine;

namespace Rubble.Game.World;

/// <summary>The random draws of explosives and fire, from the game's random numbers.</summary>
internal static class Draw
{
    // Steps of a draw between two floats: fine enough to look continuous, and the last step is the upper end.
    private const int Steps = 1 << 24;

    /// <summary>A float between <paramref name="a"/> and <paramref name="b"/>, uniform, both ends possible.</summary>
    public static float Between(float a, float b) => a + (b - a) * (Rng.Range(0, Steps + 1) / (float)Steps);

    /// <summary>A roll of 1 in <paramref name="n"/>: a whole number from 0 to n - 1 is 0; always for n of 1 or less.</summary>
    public static bool OneIn(int n) => n <= 1 || Rng.Range(0, n) == 0;
}
