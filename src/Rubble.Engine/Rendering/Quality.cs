namespace Rubble.Engine.Rendering;

/// <summary>Rendering quality, read by the renderer every frame (the graphics settings write it).</summary>
public static class Quality
{
    public const float MinRenderScale = 0.25f;
    public const float MaxRenderScale = 2f;

    public const float DefaultShadowDistance = 60f;

    private static RenderState State => EngineState.Current.Render;

    /// <summary>The scene is drawn at this fraction of the window's size and scaled up (0.25..2).</summary>
    public static float RenderScale => State.RenderScale;

    /// <summary>Post-process anti-aliasing: 0 none, 1 fast approximate, 2 subpixel morphological (drawn as a
    /// stronger fast approximate pass).</summary>
    public static int AntiAliasing => State.AntiAliasing;

    /// <summary>Multisample anti-aliasing level; the window reads it once when it opens (4 samples when above 0, see
    /// <see cref="MultisampledWindow"/>).</summary>
    public static int MultisampleAntiAliasing => State.MultisampleAntiAliasing;

    /// <summary>
    /// Whether the window is opened multisampled: when multisampling is asked for and post-process anti-aliasing is
    /// not. With the latter the scene is drawn into the post pass's single-sampled texture, so the window's samples
    /// would smooth nothing of it, yet every pixel written to the window (the post pass, the overlays) and its
    /// resolve at each swap would cost four times as much (several milliseconds a frame under software rendering).
    /// </summary>
    public static bool MultisampledWindow => MultisampleAntiAliasing > 0 && AntiAliasing == 0;

    /// <summary>Global texture resolution limit: 0 full resolution, each step halves width and height (up to 4).</summary>
    public static int TextureLimit => State.TextureLimit;

    /// <summary>Shadow cascades of the sun: 1, 2 or 4.</summary>
    public static int ShadowCascades => State.ShadowCascades;

    /// <summary>Shadows are drawn up to this distance from the camera; 0 draws none.</summary>
    public static float ShadowDistance => State.ShadowDistance;

    /// <summary>Whether the colour grading and vignette pass runs.</summary>
    public static bool PostProcessing => State.PostProcessing;

    /// <summary>The quality as it is, to <see cref="Apply"/> with changes.</summary>
    public static QualityChoice Current =>
        new(RenderScale, AntiAliasing, MultisampleAntiAliasing, TextureLimit, ShadowCascades, ShadowDistance, PostProcessing);

    /// <summary>
    /// Sets the quality, each value brought into its range: a render scale clamped to 0.25..2 (1 when not finite), an
    /// anti-aliasing other than 1 or 2 is 0, a texture limit clamped to 0..4, shadow cascades to the nearest of 1, 2
    /// and 4, a shadow distance below 0 is 0 (the default when not finite).
    /// </summary>
    public static void Apply(QualityChoice quality)
    {
        var state = State;
        state.RenderScale = float.IsFinite(quality.RenderScale) ? Math.Clamp(quality.RenderScale, MinRenderScale, MaxRenderScale) : 1f;
        state.AntiAliasing = quality.AntiAliasing is 1 or 2 ? quality.AntiAliasing : 0;
        state.MultisampleAntiAliasing = quality.MultisampleAntiAliasing;
        state.TextureLimit = Math.Clamp(quality.TextureLimit, 0, 4);
        state.ShadowCascades = quality.ShadowCascades <= 1 ? 1 : quality.ShadowCascades <= 2 ? 2 : 4;
        state.ShadowDistance = float.IsFinite(quality.ShadowDistance) ? Math.Max(0, quality.ShadowDistance) : DefaultShadowDistance;
        state.PostProcessing = quality.PostProcessing;
    }

    /// <summary>Where each cascade ends, as a fraction of the shadow distance; the last is 1.</summary>
    public static float[] CascadeSplits(int cascades) => cascades switch
    {
        1 => [1f],
        2 => [0.33f, 1f],
        _ => [0.067f, 0.2f, 0.467f, 1f],
    };
}

/// <summary>The rendering quality as one value (<see cref="Quality"/> says what each part means).</summary>
public readonly record struct QualityChoice(float RenderScale, int AntiAliasing, int MultisampleAntiAliasing, int TextureLimit,
    int ShadowCascades, float ShadowDistance, bool PostProcessing);
