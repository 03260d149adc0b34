namespace Rubble.Engine;

/// <summary>The game's random numbers; seedable so that headless runs and tests repeat.</summary>
public static class Rng
{
    public const int DefaultSeed = 12345;

    private static Random Random => EngineState.Current.Random;

    public static void Seed(int seed) => EngineState.Current.Random = new Random(seed);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max), as integer ranges go.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Next(min, max);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)Random.NextDouble();

    /// <summary>A uniformly distributed unit vector.</summary>
    public static System.Numerics.Vector3 OnUnitSphere()
    {
        var z = Range(-1f, 1f);
        var a = Range(0f, MathF.Tau);
        var r = MathF.Sqrt(1 - z * z);
        return new System.Numerics.Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
