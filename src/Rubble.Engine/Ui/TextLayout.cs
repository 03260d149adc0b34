using System.Numerics;

namespace Rubble.Engine.Ui;

/// <summary>Measures text for layout; the drawing backend supplies one that knows its font.</summary>
public interface ITextMeasurer
{
    /// <summary>The width in pixels of one line of text drawn at <paramref name="pixelSize"/>.</summary>
    float Width(string text, float pixelSize);
}

/// <summary>Headless stand-in: every character is 0.55 of the size wide, close to the bundled font's average.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(string text, float pixelSize) => text.Length * pixelSize * 0.55f;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One laid-out line: its text, the index of its first character in the whole text, and its top left corner.</summary>
public readonly record struct TextLine(string Text, int Start, Vector2 TopLeft, float Width);

/// <summary>Breaks text into lines and places them in a rectangle.</summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the pixel size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// Breaks at newlines and, when <paramref name="maxWidth"/> is finite, between words so that no line is
    /// wider; a word wider than a line on its own is broken between characters. Each piece is the line's text
    /// and the index of its first character.
    /// </summary>
    public static List<(string Text, int Start)> Wrap(string text, float maxWidth, float pixelSize, ITextMeasurer measurer)
    {
        var lines = new List<(string, int)>();
        var start = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            WrapParagraph(paragraph, start, maxWidth, pixelSize, measurer, lines);
            start += paragraph.Length + 1;
        }
        return lines;
    }

    private static void WrapParagraph(string text, int offset, float maxWidth, float size, ITextMeasurer m,
        List<(string, int)> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || m.Width(text, size) <= maxWidth)
        {
            lines.Add((text, offset));
            return;
        }
        var lineStart = 0;
        while (lineStart < text.Length)
        {
            var end = LongestFit(text, lineStart, maxWidth, size, m);
            if (end < text.Length && text[end] != ' ')
            {
                // Prefer to break after the last space of the fitting part.
                var space = text.LastIndexOf(' ', end - 1, end - lineStart);
                if (space > lineStart) end = space + 1;
            }
            lines.Add((text[lineStart..end].TrimEnd(' '), offset + lineStart));
            lineStart = end;
            while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
        }
    }

    // The end of the longest piece from start that fits, at least one character.
    private static int LongestFit(string text, int start, float maxWidth, float size, ITextMeasurer m)
    {
        int lo = start + 1, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (m.Width(text[start..mid], size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The size from <paramref name="largest"/> down to <paramref name="smallest"/> at which the text fits the
    /// rectangle: <paramref name="largest"/> when it fits there, else the largest whole pixel size that fits, else
    /// <paramref name="smallest"/>.
    /// </summary>
    public static float FitSize(string text, UiRectangle rect, float largest, float smallest, bool wrap, ITextMeasurer measurer)
    {
        if (largest <= smallest || Fits(text, rect, largest, wrap, measurer)) return largest;
        int lo = (int)MathF.Ceiling(smallest), hi = (int)MathF.Ceiling(largest) - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(text, rect, mid, wrap, measurer)) lo = mid;
            else hi = mid - 1;
        }
        return lo < largest && Fits(text, rect, lo, wrap, measurer) ? lo : smallest;
    }

    /// <summary>Whether the text fits the rectangle at the size: no line and no word wider, the lines no higher.</summary>
    public static bool Fits(string text, UiRectangle rect, float pixelSize, bool wrap, ITextMeasurer measurer)
    {
        var lines = Wrap(text, wrap ? rect.Width : float.PositiveInfinity, pixelSize, measurer);
        if (lines.Count * pixelSize * LineHeight > rect.Height) return false;
        if (!lines.TrueForAll(l => measurer.Width(l.Text, pixelSize) <= rect.Width)) return false;
        // Wrapping breaks a word wider than the line between characters: shrink rather than split it.
        return !wrap || text.Split(' ', '\n').All(word => measurer.Width(word, pixelSize) <= rect.Width);
    }

    /// <summary>Lays text out in a screen rectangle (origin bottom left); each line gets its top left corner.</summary>
    public static List<TextLine> Place(string text, UiRectangle rect, float pixelSize, TextAlignment alignment,
        bool wrap, ITextMeasurer measurer)
    {
        var pieces = Wrap(text, wrap ? rect.Width : float.PositiveInfinity, pixelSize, measurer);
        var lineHeight = pixelSize * LineHeight;
        var total = pieces.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.Max.Y,
            1 => rect.Center.Y + total / 2,
            _ => rect.Min.Y + total,
        };
        var result = new List<TextLine>(pieces.Count);
        foreach (var (line, start) in pieces)
        {
            var width = measurer.Width(line, pixelSize);
            var x = column switch
            {
                0 => rect.Min.X,
                1 => rect.Center.X - width / 2,
                _ => rect.Max.X - width,
            };
            result.Add(new TextLine(line, start, new Vector2(x, top), width));
            top -= lineHeight;
        }
        return result;
    }
}
