using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The in-game overlay of the structure test level's own single-player game as the window draws it under Xvfb
/// (1280 x 720): the buttons, weapon bar and crosshair; the pause menu that Escape opens; its controls page; and the
/// console the backquote key opens, showing the game's reports.
/// </summary>
[StartsFirst]
public sealed class InGameMenuScreenshotTests(InGameMenuScreenshotTests.Shots shots) : IClassFixture<InGameMenuScreenshotTests.Shots>
{
    // The player joins in the first seconds of game time, which pass undrawn (--advance), and holds the hammer by the
    // first frame drawn; a key or click at 5 and 30 has taken effect by the last frame, the pause menu's slide (0.25 s)
    // long over.
    private const int Advance = 3;
    private const int Frames = 50;
    private const string Escape = "5 key down Escape\n6 key up Escape\n";
    // The pause menu's CONTROLS button, once the menu has come down (screen pixels, origin bottom left).
    private const string ClickControls = "30 button down Left 640 369\n31 button up Left\n";

    /// <summary>The pictures the tests here look at, each from a game of its own, the games side by side and each
    /// run once however many tests look at its picture.</summary>
    public sealed class Shots : IDisposable
    {
        private static readonly (string Name, string Script)[] Games =
            [("overlay", ""), ("pause", Escape), ("controls", Escape + ClickControls), ("console", "5 key down Grave\n6 key up Grave\n")];

        private readonly TempFolder _scratch = new();
        private readonly Dictionary<string, ScreenshotPng> _shots = new();

        public Shots()
        {
            var shots = new ScreenshotPng[Games.Length];
            Parallel.For(0, Games.Length, i => shots[i] = Shoot(Games[i].Name, Games[i].Script));
            for (var i = 0; i < Games.Length; i++) _shots[Games[i].Name] = shots[i];
        }

        public ScreenshotPng this[string name] => _shots[name];

        private ScreenshotPng Shoot(string name, string script)
        {
            Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
            // Each game has a folder of its own, for its settings and log.
            var folder = Path.Combine(_scratch.Path, name);
            Directory.CreateDirectory(folder);
            var args = new List<string> { "--level", GameProcess.LevelIndex("TestHouses").ToString(), "--advance", Advance.ToString(),
                "--frames", Frames.ToString() };
            if (script.Length > 0)
            {
                var file = Path.Combine(folder, "script.txt");
                File.WriteAllText(file, script);
                args.AddRange(["--input-script", file]);
            }
            var shot = Path.Combine(folder, "shot.png");
            args.AddRange(["--screenshot", shot]);
            var run = GameProcess.Run(args.ToArray(), folder, TimeSpan.FromSeconds(120), window: true);
            Assert.False(run.TimedOut, $"{name}: the game did not exit: {run.Errors}");
            Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}: {run.Errors}");
            return ScreenshotPng.Read(shot);
        }

        public void Dispose() => _scratch.Dispose();
    }

    private static bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 200;

    private static void AssertDark((byte R, byte G, byte B) c, string what) => Assert.True(Dark(c), $"{what} is {c}");

    // The overlay's parts, in screenshot pixels (origin top left).
    private static readonly (int, int, int, int) MenuButtonsArea = (12, 12, 332, 52);
    private static readonly (int, int, int, int) WeaponNameArea = (560, 640, 700, 668);

    private static int CountIn(ScreenshotPng shot, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test) =>
        Count(shot, box.X0, box.Y0, box.X1, box.Y1, test);

    [Fact]
    public void TheOverlayShowsItsButtonsTheWeaponBarAndACrosshairWithNothingOverIt()
    {
        var shot = shots["overlay"];

        // A plus of light bars about the middle, and nothing else light around it.
        Assert.True(Bright(shot[640, 360]), $"the crosshair's centre is {shot[640, 360]}");
        var crosshair = Count(shot, 624, 344, 657, 377, Bright);
        Assert.InRange(crosshair, 20, 150);
        Assert.Equal(crosshair, Count(shot, 560, 280, 720, 440, Bright));

        // MENU, CONSOLE and SPAWN at the top left: dark grounds with light names.
        foreach (var x in new[] { 60, 172, 284 }) AssertDark(shot[x, 16], $"the menu button at {x}");
        Assert.InRange(CountIn(shot, MenuButtonsArea, Bright), 150, 2500);
        // The action buttons down the right edge, right of the hammer: SHOOT at the bottom, UNDO above DROP and DYNAMITE.
        foreach (var y in new[] { 592, 540, 488, 436 }) AssertDark(shot[1176, y], $"the action button at {y}");
        Assert.InRange(Count(shot, 1170, 418, 1262, 604, Bright), 150, 2000);

        // The weapon bar at the bottom: the hammer's name beside its picture, and its slot lit.
        AssertDark(shot[470, 700], "the weapon bar");
        Assert.InRange(CountIn(shot, WeaponNameArea, Bright), 60, 1200);
        var slot = shot[719, 694];
        Assert.True(slot.B > slot.R + 40, $"the selected slot's ground is {slot}");
    }

    [Fact]
    public void EscapeBringsDownThePauseMenuOverTheShadedGameWithoutTheMainLayer()
    {
        var overlay = shots["overlay"];
        var shot = shots["pause"];

        // The panel's title bar and its six buttons in the middle (the level opened directly is a single-player game: RESTART).
        AssertNear((0x25, 0x40, 0x6B), shot[640, 176], "the title bar");
        // The third (CONTROLS) lies under the pointer, which rests in the middle of the window, and is lit darker.
        foreach (var row in new[] { 0, 1, 3, 4, 5 }) AssertNear((0x3A, 0x6E, 0xA5), shot[480, 235 + row * 58], $"pause menu button {row}");
        var hovered = shot[480, 235 + 2 * 58];
        Assert.True(hovered.B > hovered.R + 60 && hovered.B < 0xA5, $"the button under the pointer is {hovered}");
        Assert.InRange(Count(shot, 560, 222, 720, 252, Bright), 60, 1500);
        // The game behind is shaded, and the main layer has gone: no light names at the top left, no weapon bar.
        var sky = (Before: overlay[200, 100], After: shot[200, 100]);
        Assert.True(sky.After.B < sky.Before.B - 50, $"the sky went from {sky.Before} to {sky.After}");
        Assert.Equal(0, CountIn(shot, MenuButtonsArea, Bright));
        Assert.Equal(0, CountIn(shot, WeaponNameArea, Bright));
    }

    [Fact]
    public void TheControlsPageListsTheDesktopKeysInTwoColumns()
    {
        var shot = shots["controls"];

        AssertNear((0x25, 0x40, 0x6B), shot[300, 160], "the page's title bar");
        Assert.InRange(Count(shot, 160, 148, 300, 176, Bright), 60, 1500);
        // Every row of both columns has its keys in blue and what they do in light letters.
        static bool KeyBlue((byte R, byte G, byte B) c) => c.B > 170 && c.B > c.R + 80;
        for (var row = 0; row < 8; row++)
        {
            var top = 209 + row * 40;
            Assert.True(Count(shot, 170, top, 320, top + 20, KeyBlue) > 10, $"no keys in the left column's row {row}");
            Assert.True(Count(shot, 660, top, 810, top + 20, KeyBlue) > 2, $"no keys in the right column's row {row}");
            Assert.True(Count(shot, 330, top, 620, top + 20, Bright) > 20, $"no action in the left column's row {row}");
            Assert.True(Count(shot, 820, top, 1110, top + 20, Bright) > 20, $"no action in the right column's row {row}");
        }
    }

    [Fact]
    public void TheBackquoteKeyOpensTheConsoleWithTheGamesReportsBesideTheOverlay()
    {
        var shot = shots["console"];

        AssertNear((0x25, 0x40, 0x6B), shot[1000, 40], "the console's title bar");
        // Its first lines ("Local client joined", "Connected") in light letters on its dark ground.
        Assert.InRange(Count(shot, 770, 70, 1000, 112, Bright), 100, 2500);
        AssertDark(shot[1000, 250], "the console's ground");
        // The overlay's menu buttons stay clear of it, at the top left.
        Assert.InRange(CountIn(shot, MenuButtonsArea, Bright), 150, 2500);
    }
}
