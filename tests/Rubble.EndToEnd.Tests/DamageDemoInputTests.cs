using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The structure test level with --damage-demo in the window under Xvfb, clicked with real X input.</summary>
public sealed class DamageDemoInputTests
{
    // The middle of each house's lit front wall, in window pixels.
    private static readonly (int X, int Y)[] Walls = [(215, 417), (640, 417), (1065, 417)];

    // A hole shows the dim inside of the house where the lit wall was: most of a small box about the click darkens.
    private static bool HoleAt(ScreenshotPng before, ScreenshotPng after, (int X, int Y) at)
    {
        const int half = 10;
        var darkened = 0;
        for (var y = at.Y - half; y < at.Y + half; y++)
        {
            for (var x = at.X - half; x < at.X + half; x++)
            {
                var (r0, g0, b0) = before[x, y];
                var (r1, g1, b1) = after[x, y];
                if (r0 + g0 + b0 - (r1 + g1 + b1) > 90) darkened++;
            }
        }
        return darkened > half * half * 4 / 3;
    }

    [Fact]
    public void AFastClickOnAWallKnocksAHoleEveryTime()
    {
        using var game = new WindowSession("--level", GameProcess.LevelIndex("TestHouses").ToString(), "--damage-demo");
        var before = game.Screenshot();
        foreach (var (x, y) in Walls) game.FastClicks(x, y);
        game.Settle();

        // Damage takes a few physics steps and then a recombination: wait, in real time, for the holes to show.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var after = game.Screenshot();
        while (!Walls.All(w => HoleAt(before, after, w)) && DateTime.UtcNow < deadline) after = game.Screenshot();

        foreach (var wall in Walls) Assert.True(HoleAt(before, after, wall), $"no hole at {wall}");
    }
}
