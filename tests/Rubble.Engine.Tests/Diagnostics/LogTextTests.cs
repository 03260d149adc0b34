/*
 * Checks LogText.Escape on its own, then the same escaping through Log.Warning, both in the text
 * that Log.Message subscribers get and in the line that lands in the log file.
 */
using Rubble.Engine.Diagnostics;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Diagnostics;

/// <summary>Text a peer controls stays one line of the log: its control characters are written as escapes.</summary>
public sealed class LogTextTests : RuntimeTest
{
    /// <summary>
    /// The case with a backslash followed by n stays as it is: backslashes already in the text are
    /// not escaped, so the result cannot always be turned back into its source.
    /// </summary>
    [Theory]
    [InlineData("Zq9\u001B[31m\r\nX", @"Zq9\x1B[31m\r\nX")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("nul\0 del\u007F next\u0085", @"nul\x00 del\x7F next\x85")]
    [InlineData("a\u2028b\u2029c", @"a\u2028b\u2029c")]
    [InlineData("\u202Eevil\u2066", @"\u202Eevil\u2066")]
    [InlineData("Grüße 中文 ok \\n", "Grüße 中文 ok \\n")]
    [InlineData("", "")]
    public void Control_characters_are_written_as_escapes(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void A_logged_line_with_a_line_break_and_a_terminal_escape_is_one_line_in_the_file_and_for_subscribers()
    {
        // The log and its event are static, so a unique marker picks this test's line out of
        // everything else written there.
        var marker = Guid.NewGuid().ToString("N");
        var heard = new List<string>();
        void Hear(LogLevel _, string text) => heard.Add(text);
        Log.Message += Hear;
        try
        {
            Log.Warning($"{marker} Zq9\u001B[31m\r\nX left");
        }
        finally
        {
            // Without this, the static event would go on calling the handler after the test.
            Log.Message -= Hear;
        }

        var expected = $@"{marker} Zq9\x1B[31m\r\nX left";
        Assert.Equal([expected], heard.Where(t => t.StartsWith(marker)));
        var path = Assert.IsType<string>(Log.FilePath);
        // The log may still have the file open for writing, so the reader has to share both
        // writing and deleting.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = reader.ReadToEnd().Split('\n').Where(l => l.Contains(marker)).ToList();
        // A raw line break would cut the text after the marker, and the EndsWith check below would
        // fail.
        Assert.Single(lines);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] warning: ", lines[0]);
        Assert.EndsWith(expected, lines[0]);
    }
}
