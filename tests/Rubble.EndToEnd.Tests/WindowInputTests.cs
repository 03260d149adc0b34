using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// Real X input in the window under Xvfb: clicks and key taps whose press and release come between two frames (an
/// input tool's plain click, a touchpad tap) reach the game and the user interface, each exactly once, and fast
/// typing reaches a text field in full.
/// </summary>
public sealed class WindowInputTests : IClassFixture<WindowInputTests.InterfaceDemo>
{
    /// <summary>The interface demo level, shared by the tests of the class.</summary>
    public sealed class InterfaceDemo : IDisposable
    {
        public readonly WindowSession Session = new("--level", GameProcess.LevelIndex("UiDemo").ToString());

        public void Dispose() => Session.Dispose();
    }

    // The demo's "Press me" button, in window pixels (1280 x 720, canvas scale 1).
    private const int ButtonX = 116, ButtonY = 104;

    private readonly WindowSession _game;

    public WindowInputTests(InterfaceDemo demo) => _game = demo.Session;

    private List<string> Between(int mark, int end) => _game.LinesSince(mark).Take(end - mark).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // a double click: both clicks arrive between the same two frames
    public void FastClicksOnAButtonFireItOncePerClick(int clicks)
    {
        var mark = _game.Mark;
        _game.FastClicks(ButtonX, ButtonY, clicks);
        var seen = Between(mark, _game.Settle());

        Assert.Equal(clicks, seen.Count(l => l == "click Button"));
        Assert.Equal(Enumerable.Repeat(new[] { "button down Left", "button up Left" }, clicks).SelectMany(p => p),
            seen.Where(l => l.StartsWith("button ", StringComparison.Ordinal)));
    }

    // The demo's list: its scroll bar runs down the right edge, x 374..384, from y 346 to 684.
    private const int BarX = 379, BarTop = 346, BarBottom = 684;

    // The thumb is light; the rest of the track is nearly the dark ground of the list.
    private static bool ThumbAt(ScreenshotPng shot, int y) => shot[BarX, y].R > 80;

    [Fact]
    public void DraggingTheScrollBarsThumbToTheBottomScrollsTheListToItsEnd()
    {
        var before = _game.Screenshot();
        Assert.True(ThumbAt(before, BarTop + 10) && !ThumbAt(before, BarBottom - 10), "the thumb starts at the top");

        _game.FastDrag(BarX, BarTop + 30, BarX, 710); // released below the list: the thumb stops at the bottom
        _game.Settle();

        var after = _game.Screenshot();
        Assert.True(!ThumbAt(after, BarTop + 10) && ThumbAt(after, BarBottom - 10), "the thumb is at the bottom");
    }

    [Fact]
    public void AKeyTappedWithinAFrameIsSeenOnce()
    {
        _game.MoveTo(800, 400); // over the scene: keys go to the window under the pointer
        var mark = _game.Mark;
        _game.Tap("k");
        var seen = Between(mark, _game.Settle());

        Assert.Equal(["key down K", "key up K"], seen.Where(l => l.EndsWith(" K", StringComparison.Ordinal)));
    }

    // The demo's text field (40 characters at most), in window pixels.
    private const int FieldX = 200, FieldY = 256;

    /// <summary>The field's texts, one for each change traced in the lines.</summary>
    private static List<string> FieldTexts(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("text Field: ", StringComparison.Ordinal)).Select(l => l["text Field: ".Length..]).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1500)] // everything typed while one frame takes a second and a half
    public void FastTypingAndBackspacesReachTheTextFieldInFull(int stall)
    {
        const string typed = "hello00world11abc789";
        _game.FastClicks(FieldX, FieldY);
        var mark = _game.Mark;
        _game.Keys(15, [.. Enumerable.Repeat("BackSpace", 40)]);
        var emptied = FieldTexts(Between(mark, _game.Settle()));

        mark = _game.Mark;
        if (stall > 0) _game.Stall(stall);
        _game.Type(typed, 10);
        _game.Keys(10, [.. Enumerable.Repeat("BackSpace", 6)]);
        var seen = FieldTexts(Between(mark, _game.Settle()));
        _game.Tap("Escape");
        _game.Settle();

        Assert.True(emptied.Count == 0 || emptied[^1] == "", "the field is empty before typing");
        // Each character, then each BackSpace, changed the text once, in order.
        var grows = Enumerable.Range(1, typed.Length).Select(n => typed[..n]);
        var shrinks = Enumerable.Range(1, 6).Select(n => typed[..^n]);
        Assert.Equal(grows.Concat(shrinks), seen);
    }
}
