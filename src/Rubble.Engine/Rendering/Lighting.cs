using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>The scene's light: one sun, ambient light and distance fog.</summary>
public static class Lighting
{
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private static RenderState State => EngineState.Current.Render;

    /// <summary>The direction the sunlight travels (unit length, pointing from the sun into the scene).</summary>
    public static Vector3 SunDirection => State.SunDirection;

    public static Color SunColor => State.SunColor;

    public static float SunIntensity => State.SunIntensity;

    public static Color Ambient => State.Ambient;

    public static Color FogColor => State.FogColor;

    /// <summary>Exponential fog density per unit of distance; 0 is no fog.</summary>
    public static float FogDensity => State.FogDensity;

    /// <summary>The light as it is, to <see cref="Apply"/> with changes.</summary>
    public static LightingChoice Current => new(SunDirection, SunColor, SunIntensity, Ambient, FogColor, FogDensity);

    /// <summary>Sets the scene's light. A sun direction of no length, or not finite, is the default direction.</summary>
    public static void Apply(LightingChoice light)
    {
        var state = State;
        var sun = light.SunDirection;
        state.SunDirection = sun.LengthSquared() > 1e-12f && float.IsFinite(sun.X + sun.Y + sun.Z) ? Vector3.Normalize(sun) : DefaultSunDirection;
        state.SunColor = light.SunColor;
        state.SunIntensity = light.SunIntensity;
        state.Ambient = light.Ambient;
        state.FogColor = light.FogColor;
        state.FogDensity = light.FogDensity;
    }
}

/// <summary>The scene's light as one value: the sun's direction, colour and intensity, ambient light and fog.</summary>
public readonly record struct LightingChoice(Vector3 SunDirection, Color SunColor, float SunIntensity, Color Ambient, Color FogColor, float FogDensity);
