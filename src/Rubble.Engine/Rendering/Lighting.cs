using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>The scene's light: one sun, ambient light and distance fog.</summary>
public static class Lighting
{
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private static Vector3 _sunDirection;

    static Lighting()
    {
        Reset();
        Runtime.RegisterReset(Reset);
    }

    /// <summary>The direction the sunlight travels (unit length, pointing from the sun into the scene).</summary>
    public static Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z)
            ? Vector3.Normalize(value) : DefaultSunDirection;
    }

    public static Color SunColor { get; set; }
    public static float SunIntensity { get; set; }
    public static Color Ambient { get; set; }
    public static Color FogColor { get; set; }
    /// <summary>Exponential fog density per unit of distance; 0 is no fog.</summary>
    public static float FogDensity { get; set; }

    private static void Reset()
    {
        _sunDirection = DefaultSunDirection;
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 1f;
        Ambient = new Color(0.42f, 0.45f, 0.52f);
        FogColor = new Color(0.62f, 0.72f, 0.82f);
        FogDensity = 0.004f;
    }
}

/// <summary>Sets the scene's <see cref="Lighting"/> when it becomes active: the sun shines along this object's forward direction.</summary>
public sealed class LightingSettings : Behaviour
{
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public Color FogColor = new(0.62f, 0.72f, 0.82f);
    public float FogDensity = 0.004f;

    public override void OnEnable()
    {
        Lighting.SunDirection = Transform.Forward;
        Lighting.SunColor = SunColor;
        Lighting.SunIntensity = SunIntensity;
        Lighting.Ambient = Ambient;
        Lighting.FogColor = FogColor;
        Lighting.FogDensity = FogDensity;
    }
}
