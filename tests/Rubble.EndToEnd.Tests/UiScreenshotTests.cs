using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>The user-interface demo level as the window draws it under Xvfb (1280 x 720, canvas scale 1).</summary>
public sealed class UiScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private ScreenshotPng ShootInterfaceDemo()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, "ui.png");
        var run = GameProcess.Run(["--frames", "30", "--screenshot", file, "--level", GameProcess.LevelIndex("UiDemo").ToString()], _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        var log = Path.Combine(_scratch.Path, "rubble.log");
        Assert.DoesNotContain("user-interface font", (File.Exists(log) ? File.ReadAllText(log) : "") + run.Errors);
        return ScreenshotPng.Read(file);
    }

    [Fact]
    public void TheDemoPanelAndItsWidgetsAreDrawnOverTheScene()
    {
        var shot = ShootInterfaceDemo();

        // The panel covers the left of the screen with a dark, nearly opaque ground; the scene stays visible beside it.
        var margin = shot[392, 360];
        Assert.True(margin.R < 70 && margin.G < 70 && margin.B < 80, $"the panel's ground is {margin}");
        var sky = shot[900, 40];
        Assert.True(sky.B > sky.R + 30, $"the sky right of the panel is {sky}");

        AssertNear((0x3A, 0x6E, 0xA5), shot[46, 90], "the button");
        AssertNear((0x4F, 0xA3, 0xE0), shot[60, 182], "the slider's fill up to 40 of 100");
        AssertNear((0x4C, 0x51, 0x5C), shot[250, 182], "the slider's track beyond the value");
        AssertNear((237, 240, 245), shot[370, 256], "the input field");

        // Text is drawn: light glyphs in the title, on the button and in the scroll view's first lines, none in
        // an empty stretch of the panel.
        Assert.InRange(Count(shot, 36, 36, 220, 66, Bright), 150, 2500);
        Assert.InRange(Count(shot, 70, 90, 160, 118, Bright), 60, 1500);
        Assert.InRange(Count(shot, 40, 350, 120, 400, Bright), 60, 1500);
        Assert.Equal(0, Count(shot, 300, 330, 380, 340, Bright));
    }

    public void Dispose() => _scratch.Dispose();
}
