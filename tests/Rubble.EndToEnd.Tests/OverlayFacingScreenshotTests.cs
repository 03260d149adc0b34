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
    // holds the hammer by the first frame drawn. A game pictures the facings of a row of Games in turn, a stretch of
    // Stretch frames each: the first stretch's click at 5 captures the mouse; a later one opens with the Escape that
    // closes the pause menu and its settings window, which captures the mouse again. The stretch's turn comes in its
    // frames 10 to 19; Escape then brings down the pause menu, and a click on its SETTINGS button opens the settings
    // window. Each picture comes a few frames after the last slide of a panel has ended (0.25 s).
    private const int Advance = 3;
    // The indices into Turns each game pictures. Every turn is one sweep from the start facing: a body turned in
    // quarter steps lies a rounding away from one turned in one sweep, which can move the action buttons' letters by
    // a pixel; the start facing needs no turn, so the three-quarter one follows it in the same game.
    private static readonly int[][] Games = [[0, 3], [1], [2]];
    private const int FirstTurnFrame = 10;
    private const int Stretch = 72;
    private const string Capture = """
        5 button down Left 640 360
        6 button up Left
        """;
    private const string Resume = """
        0 key down Escape
        1 key up Escape
        """;
    private const string Pictures = """
        30 screenshot {0}/overlay.png
        32 key down Escape
        33 key up Escape
        56 screenshot {0}/pause.png
        58 button down Left 640 427
        59 button up Left
        70 screenshot {0}/settings.png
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
        var folders = Turns.Select(turn => Path.Combine(_scratch.Path, $"turn{turn}")).ToArray();
        // The games run side by side, each with its own settings and log.
        Parallel.ForEach(Games, facings => Play(map, facings, folders));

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

    // One game, picturing the given facings in turn.
    private void Play(string map, int[] facings, string[] folders)
    {
        var first = facings[0];
        var scratch = Path.Combine(_scratch.Path, $"game{first}");
        Directory.CreateDirectory(scratch);
        var script = facings.SelectMany((facing, j) =>
            Shifted(StretchScript(Turns[facing] - (j == 0 ? 0 : Turns[facings[j - 1]]), j == 0, folders[facing]), j * Stretch));
        var file = Path.Combine(scratch, "script.txt");
        File.WriteAllLines(file, script);
        var args = new[] { "--level", GameProcess.LevelIndex(map).ToString(), "--advance", Advance.ToString(),
            "--frames", (facings.Length * Stretch).ToString(), "--input-script", file,
            "--screenshot", Path.Combine(scratch, "last.png") };
        var run = GameProcess.Run(args, scratch, TimeSpan.FromSeconds(180), window: true);
        Assert.False(run.TimedOut, $"{map} from turn {Turns[first]}: the game did not exit: {run.Errors}");
        Assert.True(run.ExitCode == 0, $"{map} from turn {Turns[first]}: exit code {run.ExitCode}: {run.Errors}");
    }

    // The lines of a stretch that turns the player by the given motion, its frames counted from the stretch's start.
    private static IEnumerable<string> StretchScript(int turn, bool opens, string folder)
    {
        Directory.CreateDirectory(folder);
        var step = turn / 10;
        var motion = Enumerable.Range(FirstTurnFrame, step == 0 ? 0 : 10).Select(frame => $"{frame} mouse {step} 0");
        return [.. Lines(opens ? Capture : Resume), .. motion, .. Lines(string.Format(Pictures, folder))];
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    // The lines with their frames moved on by the given count.
    private static IEnumerable<string> Shifted(IEnumerable<string> lines, int by) =>
        lines.Select(line => line.Split(' ', 2) is [var frame, var rest] ? $"{int.Parse(frame) + by} {rest}" : line);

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
