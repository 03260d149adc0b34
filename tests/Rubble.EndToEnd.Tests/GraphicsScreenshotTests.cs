using System.Text.Json.Nodes;
using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>The settings window, the console and reflections as the window draws them under Xvfb (1280 x 720).</summary>
public sealed class GraphicsScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string SettingsFile => Path.Combine(_scratch.Path, "settings.json");

    private ScreenshotPng Shoot(params string[] args)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, "shot.png");
        File.Delete(file);
        var run = GameProcess.Run(["--frames", "20", "--screenshot", file, .. args], _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }


    [Fact]
    public void TheSettingsWindowShowsItsRowsWithTheStoredChoices()
    {
        File.WriteAllText(SettingsFile, """{ "texture quality": "Half", "render scale": 0.5, "Nickname": "Builder" }""");

        var shot = Shoot("--settings-demo");

        AssertNear((0x25, 0x40, 0x6B), shot[300, 36], "the title bar");
        AssertNear((0x3A, 0x6E, 0xA5), shot[430, 144], "an option's left arrow");
        AssertNear((0x3A, 0x6E, 0xA5), shot[1109, 288], "an option's right arrow");
        AssertNear((237, 240, 245), shot[600, 634], "the nickname field");
        // Render scale 0.5 sits at the left end of its 0.5 to 1.5 track; detail density 1 fills its track.
        AssertNear((77, 82, 92), shot[440, 345], "the render scale track, empty at 0.5");
        AssertNear((0x4F, 0xA3, 0xE0), shot[1000, 345], "the detail density fill");
        // Labels and values are drawn: light glyphs in the title, a label, a value; none in an empty stretch.
        Assert.InRange(Count(shot, 144, 44, 250, 68, Bright), 150, 2500);
        Assert.InRange(Count(shot, 158, 142, 300, 164, Bright), 150, 2500);
        Assert.InRange(Count(shot, 490, 240, 540, 260, Bright), 40, 1000);
        Assert.Equal(0, Count(shot, 300, 422, 600, 452, Bright));
        // The dark nickname text on the light field.
        Assert.InRange(Count(shot, 420, 634, 500, 654, p => p.R < 90 && p.G < 90 && p.B < 90), 40, 1200);

        var stored = (JsonObject)JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        Assert.Equal("Half", (string?)stored["texture quality"]);
        Assert.Equal(0.5, (double)stored["render scale"]!);
        Assert.Equal("Builder", (string?)stored["Nickname"]);
        Assert.Equal("1", (string?)stored["StructuralCollapse"]);
        Assert.Equal(17, stored.Count);
    }

    [Fact]
    public void TheSoundRowsShowTheStoredVolumesBesideTheirLabels()
    {
        File.WriteAllText(SettingsFile, """{ "master volume": 0, "effects volume": 55, "mute when unfocused": "Off" }""");

        var shot = Shoot("--settings-demo");

        (byte, byte, byte) track = (77, 82, 92), fill = (0x4F, 0xA3, 0xE0), arrow = (0x3A, 0x6E, 0xA5);
        AssertNear(track, shot[500, 506], "the master volume track, empty at 0");
        AssertNear(fill, shot[440, 554], "the effects volume fill below 55");
        AssertNear(track, shot[545, 554], "the effects volume track above 55");
        AssertNear(fill, shot[1000, 506], "the interface volume fill, full at 100");
        AssertNear(arrow, shot[926, 545], "the mute switch's left arrow");
        AssertNear(arrow, shot[1098, 545], "the mute switch's right arrow");
        // The heading, each row's label and value are drawn inside the window: light glyphs there.
        Assert.InRange(Count(shot, 144, 454, 204, 472, p => p.B > 180 && p.R < 120), 40, 800);
        foreach (var (x0, y0, x1, y1) in new[] { (158, 496, 290, 516), (158, 544, 280, 564), (666, 496, 822, 516), (666, 544, 850, 564) })
            Assert.InRange(Count(shot, x0, y0, x1, y1, Bright), 100, 2500);
        foreach (var (x0, y0, x1, y1) in new[] { (480, 496, 620, 516), (580, 544, 620, 564), (1090, 496, 1130, 516), (1000, 544, 1045, 564) })
            Assert.InRange(Count(shot, x0, y0, x1, y1, Bright), 20, 1000);
    }

    [Fact]
    public void TheConsoleShowsReportsInTheirColours()
    {
        var shot = Shoot("--console-demo");

        AssertNear((0x25, 0x40, 0x6B), shot[900, 30], "the title bar");
        static bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 180 && p.B < 90;
        static bool Red((byte R, byte G, byte B) p) => p.R > 200 && p.G < 70 && p.B < 70;
        // Line 1 a white report, line 2 a yellow warning, line 3 a red error, lines 4 and 5 one long report.
        Assert.InRange(Count(shot, 770, 72, 1240, 92, Bright), 150, 3000);
        Assert.Equal(0, Count(shot, 770, 72, 1240, 92, Yellow));
        Assert.InRange(Count(shot, 770, 93, 1240, 113, Yellow), 100, 3000);
        Assert.InRange(Count(shot, 770, 114, 1240, 134, Red), 100, 3000);
        Assert.Equal(0, Count(shot, 770, 114, 1240, 134, Bright));
        Assert.InRange(Count(shot, 770, 135, 1240, 155, Bright), 150, 3000);
        Assert.InRange(Count(shot, 770, 156, 1240, 176, Bright), 150, 3000);
        // The echoed "help" and its two lines of answer; the engine's own log line is not among them: below, nothing.
        Assert.InRange(Count(shot, 770, 198, 1240, 239, Bright), 200, 4000);
        Assert.Equal(0, Count(shot, 770, 242, 1240, 340, p => p.R > 120 || p.G > 120 || p.B > 120));
    }

    [Fact]
    public void AChromeBallReflectsSkyAboveGroundBelowAndTheBoxesOnTheirSides()
    {
        var shot = Shoot("--level", GameProcess.LevelIndex("Reflections").ToString());

        // The ball sits at the centre of the view with a radius of about 104 pixels.
        var (cx, cy, r) = (640, 360, 96);
        bool Inside(int x, int y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;
        int InBall(int x0, int x1, Func<(byte R, byte G, byte B), bool> test)
        {
            var count = 0;
            for (var y = cy - r; y < cy + r; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    if (Inside(x, y) && test(shot[x, y])) count++;
                }
            }
            return count;
        }
        static bool Red((byte R, byte G, byte B) p) => p.R > 150 && p.G < 80 && p.B < 80;
        static bool Blue((byte R, byte G, byte B) p) => p.B > 150 && p.R < 80 && p.G < 80;

        var top = shot[cx, cy - 70];
        Assert.True(top.B > top.R + 30, $"the top of the ball reflects the sky: {top}");
        var bottom = shot[cx + 10, cy + 80];
        Assert.True(bottom.R + 10 >= bottom.B, $"the bottom of the ball reflects the ground: {bottom}");
        Assert.True(InBall(cx, cx + r, Red) > 40, "the red box at +X shows on the ball's right");
        Assert.Equal(0, InBall(cx - r, cx, Red));
        Assert.True(InBall(cx - r, cx, Blue) > 40, "the blue box at -X shows on the ball's left");
        Assert.Equal(0, InBall(cx, cx + r, Blue));
    }

    [Fact]
    public void AStoredGraphicsChoiceIsInForceFromTheFirstFrame()
    {
        var level = GameProcess.LevelIndex("Reflections").ToString();
        var graded = Shoot("--level", level);
        File.WriteAllText(SettingsFile, """{ "post proccesing": "Off" }""");
        var plain = Shoot("--level", level);

        // The post pass darkens the corners (a vignette); without it the sky's corner is as bright as the sky.
        var (withPass, without) = (graded[4, 4], plain[4, 4]);
        Assert.True(without.B > withPass.B + 20, $"the corner is {withPass} with post-processing and {without} without");
    }

    public void Dispose() => _scratch.Dispose();
}
