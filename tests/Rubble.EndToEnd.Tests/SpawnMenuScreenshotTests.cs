using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>The spawn window open over the structure test level, as the window draws it under Xvfb (1280 x 720).</summary>
public sealed class SpawnMenuScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private ScreenshotPng Shoot()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var level = File.ReadAllLines(Path.Combine(GameProcess.ContentRoot(), "levels.yaml"))
            .Select(l => l.Trim()).Where(l => l.StartsWith("- ", StringComparison.Ordinal)).Select(l => l[2..].Trim()).ToList()
            .IndexOf("TestHouses");
        Assert.True(level >= 0, "content/levels.yaml does not list TestHouses");
        var file = Path.Combine(_scratch.Path, "spawn.png");
        var run = GameProcess.Run(["--level", level.ToString(), "--spawn-menu", "--frames", "30", "--screenshot", file], _scratch.Path,
            TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }

    [Fact]
    public void TheSpawnWindowShowsTheCategoriesTheTabAndTheItemsWithTheirPicturesAndNames()
    {
        var shot = Shoot();

        // The window lies over the level: a dark ground in its middle, the sky above it.
        var ground = shot[700, 560];
        Assert.True(ground.R < 50 && ground.G < 50 && ground.B < 60, $"the window's ground is {ground}");
        var sky = shot[640, 20];
        Assert.True(sky.B > sky.R + 30, $"above the window is {sky}");

        // Four category buttons down the left, their names in light letters; the first, Default, is the one shown, lit.
        for (var row = 0; row < 4; row++)
        {
            AssertNear(row == 0 ? Lit : Category, shot[345, 130 + row * 48], $"category button {row}");
            Assert.InRange(Count(shot, 166, 134 + row * 48, 280, 154 + row * 48, Bright), 40, 900);
        }
        // The Prop tab, lit as the one shown, and no tab for types the Default category lacks.
        AssertNear(Lit, shot[390, 130], "the props tab");
        AssertNear(Ground, shot[600, 130], "where the weapon tab would be");
        Assert.InRange(Count(shot, 420, 134, 490, 154, Bright), 30, 700);

        // Five item cells in a row: each with a picture (wood or glass colours) and a name under it.
        for (var cell = 0; cell < 5; cell++)
        {
            var left = 380 + cell * 146;
            AssertNear((51, 59, 71), shot[left + 5, 300], $"item cell {cell}");
            var picture = Count(shot, left + 20, 186, left + 116, 282, c => (c.R > 90 && c.R > c.B + 30) || (c.B > 200 && c.G > 180 && c.R < 200));
            Assert.True(picture > 150, $"item {cell}'s picture has {picture} coloured pixels");
            Assert.InRange(Count(shot, left + 10, 288, left + 126, 306, Bright), 25, 700);
        }
        // Nothing is drawn in the grid's second row: only one category's props are shown.
        Assert.Equal(0, Count(shot, 380, 340, 1100, 460, Bright));
        // The window lies on top of the overlay's weapon bar, whose top it covers: nothing of the bar shows through.
        Assert.Equal(0, Count(shot, 455, 634, 825, 659, c => !Exactly(Ground, c)));
    }

    // The window's ground, a category button's, and the lit ground of the selected category and tab.
    private static readonly (byte R, byte G, byte B) Ground = (20, 23, 31);
    private static readonly (byte R, byte G, byte B) Category = (64, 92, 128);
    private static readonly (byte R, byte G, byte B) Lit = (199, 120, 41);

    private static bool Exactly((byte R, byte G, byte B) expected, (byte R, byte G, byte B) c) =>
        Math.Abs(expected.R - c.R) <= 2 && Math.Abs(expected.G - c.G) <= 2 && Math.Abs(expected.B - c.B) <= 2;

    public void Dispose() => _scratch.Dispose();
}
