using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The structure test level played in the window under Xvfb with real X input, as a person plays it.</summary>
[Collection(RealTimeInput.Name)]
public sealed class PlayerInputTests
{
    private static int DarkAroundTheCrosshair(ScreenshotPng shot)
    {
        var n = 0;
        for (var y = 220; y < 500; y++)
        {
            for (var x = 520; x < 760; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r + g + b < 250) n++;
            }
        }
        return n;
    }

    [Fact]
    public void AClickCapturesTheMouseWWalksUpToTheHouseAndAClickKnocksAHoleWhereTheCrosshairIs()
    {
        using var game = new WindowSession("--level", GameProcess.LevelIndex("TestHouses").ToString());
        var before = game.Screenshot();
        Assert.True(DarkAroundTheCrosshair(before) < 50, "the wall ahead is not whole at the start");

        game.FastClicks(640, 360);
        // Six tenths of a second of walking brings the eye within the hammer's reach of the wall, or up against it.
        game.Xdo("keydown", "w", "sleep", "0.6", "keyup", "w");
        game.Settle();
        // Clicked where the captured pointer is: moving it would turn the view.
        game.Xdo("mousedown", "1", "mouseup", "1");
        game.Settle();

        // The swing takes most of a second and the damage a few physics steps and a recombination: wait, in real
        // time, for the hole to show.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var after = game.Screenshot();
        while (DarkAroundTheCrosshair(after) < 1000 && DateTime.UtcNow < deadline) after = game.Screenshot();
        Assert.True(DarkAroundTheCrosshair(after) >= 1000, $"no hole about the crosshair ({DarkAroundTheCrosshair(after)} dark pixels)");
    }
}
