using System.Numerics;

namespace Rubble.Game.World;

/// <summary>The precision the world shares between devices: damage is rounded to it before it is applied, so that a
/// hit applied here and the same hit read from the wire elsewhere break the same pieces.</summary>
public static class Precision
{
    /// <summary>Rounds to two decimals: the float product with 100 goes to the nearest whole number, ties to even. A
    /// value whose product exceeds the floats (beyond 3.4E+36) has no hundredths and stays as it is.</summary>
    public static float Truncate(float v)
    {
        var product = v * 100f;
        return float.IsFinite(product) ? MathF.Round(product, MidpointRounding.ToEven) / 100f : v;
    }

    public static Vector3 Truncate(Vector3 v) => new(Truncate(v.X), Truncate(v.Y), Truncate(v.Z));

    /// <summary>Each component rounded; the result is not re-normalised.</summary>
    public static Quaternion Truncate(Quaternion q) => new(Truncate(q.X), Truncate(q.Y), Truncate(q.Z), Truncate(q.W));
}
