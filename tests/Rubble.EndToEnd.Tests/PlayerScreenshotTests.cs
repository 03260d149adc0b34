using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The structure test level played in the window under Xvfb with scripted input fed through the engine's input
/// layer: a click captures the cursor, W walks up to the middle house, a click swings the hammer. Pictures from the
/// player's eyes before the blow, at its impact and after it.
/// </summary>
[StartsFirst]
public sealed class PlayerScreenshotTests : IDisposable
{
    // The level's own single-player game first joins its player, in the seconds of game time that pass undrawn
    // (--advance); the script starts at the first frame drawn.
    private const int Advance = 2;

    private const string Script = """
        # capture the cursor, walk up to the middle house, swing once
        5 button down Left 640 400
        6 button up Left
        10 key down W
        37 key up W
        70 button down Left
        72 button up Left
        """;

    // Frames after the load: the hammer at rest in front of the wall; the hammer's head brought down in front of
    // the eye (the swing starts at frame 70 and meets the wall 0.64 s later); the blow over, the hole cut.
    private const int Before = 60;
    private const int Impact = 112;
    private const int After = 160;

    private readonly TempFolder _scratch = new();

    // One game takes the three pictures: the script saves the frames before the last, as --frames N with
    // --screenshot saves the frame counted N - 1.
    private (ScreenshotPng Before, ScreenshotPng Impact, ScreenshotPng After) Shoot()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        string Shot(int frames) => Path.Combine(_scratch.Path, $"shot{frames}.png");
        var script = Path.Combine(_scratch.Path, "swing.txt");
        File.WriteAllLines(script, [Script, .. new[] { Before, Impact }.Select(f => $"{f - 1} screenshot {Shot(f)}")]);
        var run = GameProcess.Run(["--level", GameProcess.LevelIndex("TestHouses").ToString(), "--advance", Advance.ToString(), "--input-script", script,
            "--frames", After.ToString(), "--screenshot", Shot(After)], _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return (ScreenshotPng.Read(Shot(Before)), ScreenshotPng.Read(Shot(Impact)), ScreenshotPng.Read(Shot(After)));
    }

    private static int Count(ScreenshotPng shot, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (test(shot[x, y])) n++;
            }
        }
        return n;
    }

    // The wooden handle, lit; the steel head, a neutral grey; the hole's edges and what lies behind them, darker
    // than the pale wall around it.
    private static bool Handle((byte R, byte G, byte B) c) => c.R > 170 && c.G is > 90 and < 190 && c.B < 120 && c.R - c.G > 50;
    private static bool Steel((byte R, byte G, byte B) c) => c.R is > 70 and < 235 && Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 30;
    private static bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 250;

    private static readonly (int, int, int, int) LowerRight = (700, 60, 1280, 720);
    // Right of the crosshair and left of the grey house on the right: where the head is held at rest.
    private static readonly (int, int, int, int) HeadAtRest = (720, 60, 1150, 360);
    // Above the weapon bar, whose grey panel would pass for steel.
    private static readonly (int, int, int, int) BelowCrosshair = (560, 420, 760, 625);
    private static readonly (int, int, int, int) AroundCrosshair = (520, 220, 760, 500);

    [Fact]
    public void ThePlayerSeesTheHammerHeldSwungAndTheHoleItKnockedInTheWall()
    {
        var (before, impact, after) = Shoot();

        // Held at rest, on the right: the handle and the head.
        Assert.True(Count(before, LowerRight, Handle) > 2000, "no hammer handle on the right before the blow");
        Assert.True(Count(before, HeadAtRest, Steel) > 2000, "no hammer head on the right before the blow");
        // At the impact the head is in front of the eye, below the crosshair, and the handle has left the right.
        var steelBelow = Count(impact, BelowCrosshair, Steel);
        Assert.True(steelBelow > 1000 && steelBelow > 4 * Count(before, BelowCrosshair, Steel), $"the head is not below the crosshair ({steelBelow} px)");
        Assert.True(Count(impact, LowerRight, Handle) < Count(before, LowerRight, Handle) / 4, "the hammer did not swing");
        // Back at rest afterwards, with a hole about the crosshair where the wall was whole.
        Assert.True(Count(after, LowerRight, Handle) > 2000, "the hammer is not back at rest");
        var hole = Count(after, AroundCrosshair, Dark);
        Assert.True(Count(before, AroundCrosshair, Dark) < 50, "the wall was not whole before the blow");
        Assert.True(hole > 1000, $"only {hole} dark pixels about the crosshair after the blow");
    }

    public void Dispose() => _scratch.Dispose();
}
