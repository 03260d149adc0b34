using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The prop showroom level as the window draws it under Xvfb (1280 x 720): every catalogue prop on the paving, lit
/// and shadowed; and the spawn window over it with a category of new props chosen by a scripted click.
/// </summary>
public sealed class ShowroomScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private ScreenshotPng Shoot(string name, params string[] extra)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, name + ".png");
        var run = GameProcess.Run(["--level", GameProcess.LevelIndex("Showroom").ToString(), .. extra, "--frames", "30", "--screenshot", file],
            _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }

    private static bool Wood((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G + 25 && p.G > p.B + 15;

    private static bool CarBlue((byte R, byte G, byte B) p) => p.B > p.R + 50 && p.B > p.G + 20 && p.R < 90;

    private static bool Shadow((byte R, byte G, byte B) p) => p.R < 130 && p.G < 125 && p.B < 120 && Math.Abs(p.R - p.B) < 30;

    [Fact]
    public void TheShowroomShowsEveryPropOnTheGroundLitAndShadowed()
    {
        var shot = Shoot("showroom");

        var sky = shot[640, 40];
        Assert.True(sky.B > sky.R + 40, $"the sky is {sky}");
        AssertNear((175, 170, 160), shot[640, 650], "the paving in front");
        // Wooden furniture in the front row (chair, table, shelf), the blue car at the back right, glass panes
        // between, and the shadows the props cast on the paving.
        Assert.True(Count(shot, 80, 360, 560, 540, Wood) > 4000, "the front row's wood");
        Assert.True(Count(shot, 820, 200, 980, 320, CarBlue) > 3000, "the car");
        Assert.True(Count(shot, 820, 320, 980, 460, p => p.G > 190 && p.B > 180 && p.R < p.B) > 1500, "the window's glass");
        Assert.True(Count(shot, 100, 330, 1200, 560, Shadow) > 4000, "the shadows");
    }

    [Fact]
    public void TheSpawnWindowShowsTheChosenCategorysNewPropsWithTheirPictures()
    {
        var script = Path.Combine(_scratch.Path, "click.txt");
        // The Containers button is the fourth down the left (at y 287 from the top of the 720-pixel window).
        File.WriteAllText(script, "10 button down Left 260 433\n11 button up Left\n");

        var shot = Shoot("containers", "--spawn-menu", "--input-script", script);

        // The chosen category and its props tab are lit.
        // The containers button is lit too, a shade darker under the pointer that clicked it.
        var button = shot[345, 274];
        Assert.True(button.R > 150 && button.R > button.B + 100, $"the containers button is {button}");
        AssertNear((199, 120, 41), shot[390, 130], "the props tab");
        for (var cell = 0; cell < 2; cell++)
        {
            var left = 380 + cell * 146;
            Assert.True(Count(shot, left + 20, 186, left + 116, 282, Wood) > 400, $"item {cell}'s picture");
            Assert.InRange(Count(shot, left + 10, 288, left + 126, 306, Bright), 25, 700);
        }
        // Two containers only: the third cell is the window's background.
        Assert.Equal(0, Count(shot, 672 + 20, 186, 672 + 116, 282, Wood));
    }

    public void Dispose() => _scratch.Dispose();
}
