using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Engine.Ui;

/// <summary>
/// Draws the user interface for <see cref="UiSystem.Draw"/>; the window backend implements it. Every position is in
/// screen pixels with the origin at the bottom left. Calls come in drawing order, back to front.
/// </summary>
public interface IUiPainter
{
    void FillRect(UiRectangle rect, Color color);

    void DrawPicture(Texture picture, UiRectangle rect, Color tint);

    /// <summary>One line of text whose top left corner is <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);

    /// <summary>Limits what follows to the rectangle (already intersected with the enclosing clip) until <see cref="PopClip"/>.</summary>
    void PushClip(UiRectangle rect);

    void PopClip();
}
