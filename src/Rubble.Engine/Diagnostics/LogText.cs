using System.Text;

namespace Rubble.Engine.Diagnostics;

/// <summary>
/// Makes any text safe to write as one log or console line: every control character (line breaks, carriage returns,
/// terminal escapes, the Unicode line separators and direction overrides) is written as a visible escape such as
/// "\n" or "\x1B", so that text a peer sent can neither start a line of its own nor steer a terminal.
/// </summary>
public static class LogText
{
    /// <summary>The text with every control character escaped; the same string when it has none.</summary>
    public static string Escape(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0) return text;
        var escaped = new StringBuilder(text.Length + 8).Append(text, 0, first);
        foreach (var c in text.AsSpan(first))
        {
            if (IsControl(c)) AppendEscape(escaped, c);
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsControl(text[i])) return i;
        }
        return -1;
    }

    // C0 and C1 controls and DEL, the two Unicode line breaks, and the marks that reorder how a line reads.
    private static bool IsControl(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static void AppendEscape(StringBuilder text, char c)
    {
        switch (c)
        {
            case '\n':
                text.Append("\\n");
                break;
            case '\r':
                text.Append("\\r");
                break;
            case '\t':
                text.Append("\\t");
                break;
            default:
                text.Append(c <= '\u00FF' ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                break;
        }
    }
}
