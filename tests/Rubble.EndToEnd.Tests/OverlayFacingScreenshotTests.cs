using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The in-game overlay, the pause menu and its settings window on every map, with the player turned a quarter, a
/// half and three quarters round: each is pictured as at the map's own start facing. The overlay rides on the
/// player's body, so a layout that followed the body's turn would squeeze, mirror or lose it. A class a map, below,
/// so that the maps run side by side.
/// </summary>
public abstract class OverlayFacingScreenshotTests(string map) : IDisposable
{
    // Mouse motion that turns the player by 0, 90, 180 and 270 degrees at the default sensitivity (0.15 per pixel).
    private static readonly int[] Turns = [0, 600, 1200, 1800];

    // The first seconds of game time pass undrawn (--advance): the map's single-player game joins its player, who
    // holds the hammer by the first frame drawn. The click at 5 captures the mouse, the turn comes in frames 10 to
    // 19; Escape then brings down the pause menu, and a click on its SETTINGS button opens the settings window.
    private const int Advance = 3;
    private const int FirstTurnFrame = 10;
    private const int Frames = 150;
    private const string Script = """
        5 button down Left 640 360
        6 button up Left
        40 screenshot {0}/overlay.png
        50 key down Escape
        51 key up Escape
        90 screenshot {0}/pause.png
        100 button down Left 640 427
        101 button up Left
        140 screenshot {0}/settings.png
        """;

    // What each picture shows of the interface, in screenshot pixels (origin top left): the grounds of its widgets,
    // whose light letters the world behind cannot add to or take from.
    private static readonly (string Shot, string Part, Box[] Boxes)[] Parts =
    [
        ("overlay", "the menu buttons", [new(12, 12, 108, 52), new(116, 12, 228, 52), new(236, 12, 332, 52)]),
        ("overlay", "the action buttons", [.. new[] { 412, 464, 516, 568 }.Select(top => new Box(1164, top, 1268, top + 44))]),
        ("overlay", "the weapon bar", [new(453, 632, 827, 708)]),
        ("pause", "the pause menu", [new(434, 150, 846, 560)]),
        ("settings", "the settings window", [new(120, 100, 1160, 620)]),
    ];

    private readonly record struct Box(int X0, int Y0, int X1, int Y1);

    private readonly TempFolder _scratch = new();

    [Fact]
    public void TheOverlayPauseMenuAndSettingsLookTheSameAtEveryFacing()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        // The four facings run side by side: each is a game of its own, with its own settings and log.
        var folders = Turns.Select(turn => Path.Combine(_scratch.Path, $"turn{turn}")).ToArray();
        Parallel.For(0, Turns.Length, i => Play(map, Turns[i], folders[i]));

        foreach (var (shot, part, boxes) in Parts)
        {
            var start = ScreenshotPng.Read(Path.Combine(folders[0], shot + ".png"));
            var letters = boxes.Sum(b => Count(start, b.X0, b.Y0, b.X1, b.Y1, Bright));
            Assert.True(letters > 100, $"{map}: {part} shows {letters} light pixels at the start facing");
            for (var i = 1; i < Turns.Length; i++)
            {
                var turned = ScreenshotPng.Read(Path.Combine(folders[i], shot + ".png"));
                var moved = boxes.Sum(b => LettersMoved(start, turned, b));
                Assert.True(moved <= letters / 20, $"{map}, turned {Turns[i] * 15 / 100}°: {moved} of {part}'s {letters} light pixels differ");
            }
        }
        for (var i = 0; i < Turns.Length; i++)
            AssertCrosshair(ScreenshotPng.Read(Path.Combine(folders[i], "overlay.png")), $"{map}, turned {Turns[i] * 15 / 100}°");
    }

    // A plus of light bars in the middle whatever lies behind it: they are drawn nine tenths opaque.
    private static void AssertCrosshair(ScreenshotPng shot, string what)
    {
        foreach (var (x, y) in new[] { (640, 352), (640, 368), (632, 360), (648, 360) })
            Assert.True(Bright(shot[x, y]), $"{what}: the crosshair at ({x}, {y}) is {shot[x, y]}");
    }

    // Pixels of the box that are the core of a letter in one picture and not light at all in the other. Letters'
    // edges blend with the ground, which lets the world through a little, so they are left out.
    private static int LettersMoved(ScreenshotPng a, ScreenshotPng b, Box box)
    {
        var moved = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (Whiteness(a[x, y]) > 215 && Whiteness(b[x, y]) < 150 || Whiteness(b[x, y]) > 215 && Whiteness(a[x, y]) < 150) moved++;
            }
        }
        return moved;
    }

    private static int Whiteness((byte R, byte G, byte B) p) => Math.Min(p.R, Math.Min(p.G, p.B));

    private static void Play(string map, int turn, string folder)
    {
        Directory.CreateDirectory(folder);
        var script = string.Format(Script, folder);
        var motion = Enumerable.Range(FirstTurnFrame, 10).Select(frame => $"{frame} mouse {turn / 10} 0");
        var file = Path.Combine(folder, "script.txt");
        File.WriteAllLines(file, turn == 0 ? [script] : [script, .. motion]);
        var args = new[] { "--level", GameProcess.LevelIndex(map).ToString(), "--advance", Advance.ToString(),
            "--frames", Frames.ToString(), "--input-script", file,
            "--screenshot", Path.Combine(folder, "last.png") };
        var run = GameProcess.Run(args, folder, TimeSpan.FromSeconds(180), window: true);
        Assert.False(run.TimedOut, $"{map} turned {turn}: the game did not exit: {run.Errors}");
        Assert.True(run.ExitCode == 0, $"{map} turned {turn}: exit code {run.ExitCode}: {run.Errors}");
    }

    public void Dispose() => _scratch.Dispose();
}

[StartsFirst]
public sealed class OverlayFacingOnSuburbScreenshotTests() : OverlayFacingScreenshotTests("Suburb");

[StartsFirst]
public sealed class OverlayFacingOnStreetScreenshotTests() : OverlayFacingScreenshotTests("Street");

[StartsFirst]
public sealed class OverlayFacingOnTestGroundScreenshotTests() : OverlayFacingScreenshotTests("TestGround");

[StartsFirst]
public sealed class OverlayFacingOnTestHousesScreenshotTests() : OverlayFacingScreenshotTests("TestHouses");
