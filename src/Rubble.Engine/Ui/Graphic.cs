using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>Something an element draws in its rectangle. Disabled graphics neither draw nor catch pointers.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour, alpha included.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the element catches pointers where this graphic lies.</summary>
    public bool RaycastTarget = true;

    /// <summary>A multiplier a widget applies to show its state (a button's hover or pressed look).</summary>
    [NonSerialized] public Color Tint = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>The element's rectangle (null when the object has none).</summary>
    public UiRect? Rect => GetComponent<UiRect>();

    /// <summary>Draws the graphic into its element's screen rectangle.</summary>
    internal abstract void Paint(IUiPainter painter, UiRect rect);
}
