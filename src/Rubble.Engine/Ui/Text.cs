using System.Globalization;
using System.Numerics;

namespace Rubble.Engine.Ui;

/// <summary>Draws a string in its element's rectangle with the bundled font. Labels do not catch pointers by default.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown; "\n" starts a new line.</summary>
    public string Value = "";

    /// <summary>The font size in canvas units (the height of a line is 1.2 times this).</summary>
    public float FontSize = 24;

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    /// <summary>Break lines that are wider than the rectangle.</summary>
    public bool Wrap = true;

    /// <summary>Shrink the font, no smaller than <see cref="MinFontSize"/>, where the text would not fit its rectangle
    /// at <see cref="FontSize"/> (a label whose button is narrower than its text).</summary>
    public bool BestFit;

    /// <summary>The smallest font size <see cref="BestFit"/> shrinks to, in canvas units.</summary>
    public float MinFontSize = 10;

    /// <summary>How <see cref="SetNumber"/> writes numbers (a .NET format string, invariant culture).</summary>
    public string NumberFormat = "0.##";

    public Text() => RaycastTarget = false;

    /// <summary>Shows the text; for content-wired events (a button's click, a field's change).</summary>
    public void SetText(string value) => Value = value ?? "";

    /// <summary>Shows the number in <see cref="NumberFormat"/>; for content-wired events (a slider's change).</summary>
    public void SetNumber(float value) => Value = value.ToString(NumberFormat, CultureInfo.InvariantCulture);

    /// <summary>The font size in screen pixels: <see cref="FontSize"/> scaled to the screen, or less where
    /// <see cref="BestFit"/> shrinks it to fit.</summary>
    public float PixelSize(UiRect rect)
    {
        var size = FontSize * rect.PixelScale;
        if (!BestFit) return size;
        return TextLayout.FitSize(Value, rect.ScreenRect, size, MinFontSize * rect.PixelScale, Wrap, UiSystem.TextMeasurer);
    }

    /// <summary>The lines as they are drawn, in screen pixels.</summary>
    public List<TextLine> Lines()
    {
        var rect = Rect;
        if (rect == null) return new List<TextLine>();
        return TextLayout.Place(Value, rect.ScreenRect, PixelSize(rect), Alignment, Wrap, UiSystem.TextMeasurer);
    }

    /// <summary>The top of the caret before character <paramref name="index"/>, in screen pixels, and the line height.</summary>
    public (Vector2 Top, float Height) CaretPlace(int index)
    {
        var rect = Rect;
        if (rect == null) return (Vector2.Zero, 0);
        var size = PixelSize(rect);
        var lines = TextLayout.Place(Value, rect.ScreenRect, size, Alignment, Wrap, UiSystem.TextMeasurer);
        var line = lines[0];
        foreach (var l in lines)
        {
            if (l.Start <= index) line = l;
        }
        var within = Math.Clamp(index - line.Start, 0, line.Text.Length);
        var x = line.TopLeft.X + UiSystem.TextMeasurer.Width(line.Text[..within], size);
        return (new Vector2(x, line.TopLeft.Y), size * TextLayout.LineHeight);
    }

    internal override void Paint(IUiPainter painter, UiRect rect)
    {
        var color = DrawColor;
        if (color.A <= 0 || Value.Length == 0) return;
        var size = PixelSize(rect);
        foreach (var line in TextLayout.Place(Value, rect.ScreenRect, size, Alignment, Wrap, UiSystem.TextMeasurer))
        {
            if (line.Text.Length > 0) painter.DrawText(line.Text, line.TopLeft, size, color);
        }
    }
}
