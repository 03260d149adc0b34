using Rubble.Engine.Rendering;

namespace Rubble.Engine.Ui;

/// <summary>Fills its element with a picture tinted by the colour, or with the colour alone when it has no picture.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Texture? Picture;

    internal override void Paint(IUiPainter painter, UiRect rect)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var screen = rect.ScreenRect;
        if (Picture != null) painter.DrawPicture(Picture, screen, color);
        else painter.FillRect(screen, color);
    }
}
