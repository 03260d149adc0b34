namespace Rubble.Engine.Rendering;

/// <summary>Rendering quality, read by the renderer every frame (the graphics settings write it).</summary>
public static class Quality
{
    public const float MinRenderScale = 0.25f;
    public const float MaxRenderScale = 2f;

    public const float DefaultShadowDistance = 60f;

    private static RenderState State => EngineState.Current.Render;

    /// <summary>The scene is drawn at this fraction of the window's size and scaled up (clamped to 0.25..2).</summary>
    public static float RenderScale
    {
        get => State.RenderScale;
        set => State.RenderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f;
    }

    /// <summary>Post-process anti-aliasing: 0 none, 1 fast approximate, 2 subpixel morphological (drawn as a
    /// stronger fast approximate pass). Other values are stored as 0.</summary>
    public static int AntiAliasing
    {
        get => State.AntiAliasing;
        set => State.AntiAliasing = value is 1 or 2 ? value : 0;
    }

    /// <summary>Multisample anti-aliasing level; the window reads it once when it opens (4 samples when above 0, see
    /// <see cref="MultisampledWindow"/>).</summary>
    public static int MultisampleAntiAliasing
    {
        get => State.MultisampleAntiAliasing;
        set => State.MultisampleAntiAliasing = value;
    }

    /// <summary>
    /// Whether the window is opened multisampled: when multisampling is asked for and post-process anti-aliasing is
    /// not. With the latter the scene is drawn into the post pass's single-sampled texture, so the window's samples
    /// would smooth nothing of it, yet every pixel written to the window (the post pass, the overlays) and its
    /// resolve at each swap would cost four times as much (several milliseconds a frame under software rendering).
    /// </summary>
    public static bool MultisampledWindow => MultisampleAntiAliasing > 0 && AntiAliasing == 0;

    /// <summary>Global texture resolution limit: 0 full resolution, each step halves width and height (up to 4).</summary>
    public static int TextureLimit
    {
        get => State.TextureLimit;
        set => State.TextureLimit = Math.Clamp(value, 0, 4);
    }

    /// <summary>Shadow cascades of the sun: 1, 2 or 4 (other values go to the nearest of these).</summary>
    public static int ShadowCascades
    {
        get => State.ShadowCascades;
        set => State.ShadowCascades = value <= 1 ? 1 : value <= 2 ? 2 : 4;
    }

    /// <summary>Shadows are drawn up to this distance from the camera; 0 or less draws none.</summary>
    public static float ShadowDistance
    {
        get => State.ShadowDistance;
        set => State.ShadowDistance = float.IsFinite(value) ? Math.Max(0, value) : DefaultShadowDistance;
    }

    /// <summary>Whether the colour grading and vignette pass runs.</summary>
    public static bool PostProcessing
    {
        get => State.PostProcessing;
        set => State.PostProcessing = value;
    }

    /// <summary>Where each cascade ends, as a fraction of the shadow distance; the last is 1.</summary>
    public static float[] CascadeSplits(int cascades) => cascades switch
    {
        1 => [1f],
        2 => [0.33f, 1f],
        _ => [0.067f, 0.2f, 0.467f, 1f],
    };
}
