using System.Numerics;

namespace Rubble.Engine.Raylib;

/// <summary>Conversions between engine values and raylib's.</summary>
internal static class RaylibValues
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>raylib keeps matrices as the transpose of System.Numerics' row-vector convention.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
