using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// The root of a user-interface tree. It covers the screen and scales its children from a reference resolution
/// to the window, keeping their proportions: the scale is the smaller of the two ratios of screen size to
/// reference size, so the reference rectangle always fits. Canvases draw in <see cref="SortOrder"/>, then in
/// hierarchy order; later ones lie on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size, in canvas units, that the layout was made for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases with a higher order draw later and receive pointers first.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The canvas' size in canvas units: the screen divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 CanvasSize { get; private set; } = new(1280, 720);

    public override void Awake()
    {
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }

    public override void OnEnable() => UiSystem.Register(this);

    public override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>The scale factor that fits <paramref name="reference"/> into <paramref name="screen"/>.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>Covers a screen of <paramref name="screen"/> pixels: centred, scaled to fit, upright. A canvas under
    /// an object of the 3D scene (an overlay carried by the player) cancels that object's pose: its world rotation is
    /// none and its world scale the fit, so the overlay never turns or stretches with what carries it.</summary>
    internal void Fit(Vector2 screen)
    {
        ScaleFactor = FitScale(screen, ReferenceResolution);
        CanvasSize = screen / ScaleFactor;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(screen * 0.5f, 0);
        Transform.LocalScale = new Vector3(ScaleFactor / parentScale.X, ScaleFactor / parentScale.Y, 1);
        var rect = GetComponent<UiRect>();
        if (rect != null) rect.Pivot = new Vector2(0.5f, 0.5f);
    }
}
