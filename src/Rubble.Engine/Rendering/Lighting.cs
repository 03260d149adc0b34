using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>The scene's light: one sun, ambient light and distance fog.</summary>
public static class Lighting
{
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private static RenderState State => EngineState.Current.Render;

    /// <summary>The direction the sunlight travels (unit length, pointing from the sun into the scene).</summary>
    public static Vector3 SunDirection
    {
        get => State.SunDirection;
        set => State.SunDirection = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z)
            ? Vector3.Normalize(value) : DefaultSunDirection;
    }

    public static Color SunColor
    {
        get => State.SunColor;
        set => State.SunColor = value;
    }

    public static float SunIntensity
    {
        get => State.SunIntensity;
        set => State.SunIntensity = value;
    }

    public static Color Ambient
    {
        get => State.Ambient;
        set => State.Ambient = value;
    }

    public static Color FogColor
    {
        get => State.FogColor;
        set => State.FogColor = value;
    }

    /// <summary>Exponential fog density per unit of distance; 0 is no fog.</summary>
    public static float FogDensity
    {
        get => State.FogDensity;
        set => State.FogDensity = value;
    }
}
