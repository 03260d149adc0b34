using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The test ground with --damage-demo in the window under Xvfb: a row of hammer hits along the bottom of the thin
/// plaster wall cuts it off the ground, and the wall above the cut comes down whole onto what is left of its foot.
/// </summary>
public sealed class CollapseScreenshotTests
{
    // The thin plaster wall in the demo's view, in window pixels: its left and right edges, and the height of the
    // hits just above its foot.
    private const int Left = 362;
    private const int Right = 540;
    private const int Foot = 362;

    // A strip just below the wall's top edge (wall before the cut, what lies behind it once the wall has come down)
    // and a box in the middle of the wall, which shows the wall both times.
    private static readonly (int X0, int Y0, int X1, int Y1) TopStrip = (385, 272, 515, 282);
    private static readonly (int X0, int Y0, int X1, int Y1) Middle = (400, 310, 500, 330);

    private static double ChangedShare(ScreenshotPng before, ScreenshotPng after, (int X0, int Y0, int X1, int Y1) box)
    {
        var (changed, all) = (0, 0);
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var (a, b) = (before[x, y], after[x, y]);
                all++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        }
        return changed / (double)all;
    }

    [Fact]
    public void AWallCutAlongItsBottomComesDownWhole()
    {
        using var game = new WindowSession("--level", GameProcess.LevelIndex("TestGround").ToString(), "--damage-demo");
        var before = game.Screenshot();
        // Each hit is seen before the next is sent.
        for (var x = Left; x <= Right; x += 10)
        {
            game.FastClicks(x, Foot);
            game.Settle();
        }

        // The hits take a few physics steps each, one after another, and then the wall falls: wait in real time.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var after = game.Screenshot();
        while (ChangedShare(before, after, TopStrip) < 0.6 && DateTime.UtcNow < deadline) after = game.Screenshot();

        Assert.True(ChangedShare(before, after, TopStrip) >= 0.6, "the wall's top edge did not come down");
        Assert.True(ChangedShare(before, after, Middle) < 0.2, "the wall did not come down whole");
    }
}
