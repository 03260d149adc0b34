using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The main menu as the window draws it under Xvfb (1280 x 720, canvas scale 1): the side panel over the scene, and
/// each window opened by clicks of an input script, over the dimmed menu.
/// </summary>
public sealed class MainMenuScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    // The side panel's buttons, as clicks of an input script see them (origin bottom left).
    private const string ClickPlay = "5 button down Left 250 433\n6 button up Left\n";
    private const string ClickMultiplayer = "5 button down Left 250 371\n6 button up Left\n";
    private const string ClickSettings = "5 button down Left 250 309\n6 button up Left\n";
    // The multiplayer window's "host a game" choice.
    private const string ClickHostChoice = "12 button down Left 470 360\n13 button up Left\n";

    private static readonly (byte, byte, byte) Orange = (0xC7, 0x77, 0x2A), Blue = (0x2E, 0x4A, 0x75), Grey = (0x3B, 0x3F, 0x48);
    private static readonly (byte, byte, byte) TitleBar = (0x25, 0x40, 0x6B);

    private ScreenshotPng Shoot(string script)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, "menu.png");
        var scriptFile = Path.Combine(_scratch.Path, "clicks.txt");
        File.WriteAllText(scriptFile, script);
        var run = GameProcess.Run(["--frames", "30", "--screenshot", file, "--input-script", scriptFile], _scratch.Path,
            TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }

    private static bool Greenish((byte R, byte G, byte B) p) => p.G > p.R + 15 && p.G > p.B + 15;

    [Fact]
    public void TheMainMenuShowsItsPanelOfButtonsOverTheSceneWithTheVersion()
    {
        var shot = Shoot("");

        AssertNear(Orange, shot[250, 287], "the play button");
        AssertNear(Blue, shot[250, 349], "the multiplayer button");
        AssertNear(Blue, shot[250, 411], "the settings button");
        AssertNear(Blue, shot[250, 473], "the controls button");
        AssertNear(Blue, shot[250, 535], "the console button");
        AssertNear(Grey, shot[250, 597], "the quit button");
        var panel = shot[80, 650];
        Assert.True(panel.R < 40 && panel.G < 40 && panel.B < 45, $"the panel's ground is {panel}");
        AssertNear((237, 240, 245), shot[380, 200], "the nickname field");
        // The scene beside the panel: grass below the horizon.
        Assert.True(Count(shot, 1000, 600, 1200, 700, Greenish) > 15000, "the ground is not green");

        Assert.InRange(Count(shot, 96, 60, 330, 122, Bright), 800, 6000); // the title
        Assert.InRange(Count(shot, 110, 275, 180, 300, Bright), 40, 800); // "PLAY"
        Assert.InRange(Count(shot, 96, 676, 150, 694, p => p.R > 110), 20, 400); // "V 0.1.0"
        // Nothing between the last button and the version.
        Assert.Equal(0, Count(shot, 96, 630, 400, 670, Bright));
    }

    [Fact]
    public void PlayOpensTheMapWindowWithAButtonAndIconPerMapOverTheDimmedMenu()
    {
        var shot = Shoot(ClickPlay);

        AssertNear(TitleBar, shot[600, 90], "the map window's title bar");
        AssertNear(((byte)(Orange.Item1 * 0.45), (byte)(Orange.Item2 * 0.45), (byte)(Orange.Item3 * 0.45)), shot[150, 287], "the dimmed play button");
        // Each button: an icon from the map's level (sky above ground), its name in light text to the right.
        // Three of the four fit; the fourth is scrolled to.
        foreach (var top in new[] { 168, 330, 492 })
        {
            var sky = shot[412, top + 12];
            Assert.True(sky.B > sky.R + 40, $"the icon's sky at {top} is {sky}");
            Assert.True(Count(shot, 300, top + 100, 524, top + 126, Greenish) > 2000, $"the icon's ground at {top}");
            Assert.InRange(Count(shot, 556, top + 45, 760, top + 80, Bright), 150, 2500);
        }
    }

    [Fact]
    public void TheHostPanelShowsTheNicknamePortCollapseSwitchAndChosenMapWithTheAddressLine()
    {
        var shot = Shoot(ClickMultiplayer + ClickHostChoice);

        AssertNear(TitleBar, shot[700, 150], "the multiplayer window's title bar");
        AssertNear(Orange, shot[880, 520], "the host button");
        AssertNear(Grey, shot[380, 520], "the back button");
        AssertNear((237, 240, 245), shot[960, 212], "the nickname field");
        AssertNear((237, 240, 245), shot[960, 266], "the port field");
        AssertNear((0x3A, 0x6E, 0xA5), shot[778, 301], "the collapse switch's left arrow");
        AssertNear((0x3A, 0x6E, 0xA5), shot[950, 301], "the collapse switch's right arrow");
        Assert.InRange(Count(shot, 306, 302, 480, 322, Bright), 150, 2500); // "STRUCTURAL COLLAPSE:"
        Assert.InRange(Count(shot, 850, 302, 900, 322, Bright), 30, 600); // "ON"
        AssertNear((0x3A, 0x5C, 0x8F), shot[830, 416], "the change-map button");
        Assert.True(Count(shot, 306, 424, 474, 452, Greenish) > 1500, "the chosen map's icon");
        Assert.InRange(Count(shot, 686, 250, 760, 266, p => p.R < 60), 40, 600); // "26000" typed in the port field
        Assert.InRange(Count(shot, 560, 566, 720, 588, p => p.R > 120), 60, 1500); // "Your IP: ..."
        // The choice between hosting and joining is gone.
        Assert.Equal(0, Count(shot, 330, 420, 620, 470, p => p == Blue));
    }

    [Fact]
    public void SettingsOpensTheSettingsWindowOverTheDimmedMenu()
    {
        var shot = Shoot(ClickSettings);

        AssertNear(TitleBar, shot[600, 56], "the settings window's title bar");
        AssertNear((0x3A, 0x6E, 0xA5), shot[430, 153], "an option's arrow");
        var dimmed = shot[100, 650];
        Assert.True(dimmed.R < 20 && dimmed.G < 20, $"the dimmed panel is {dimmed}");
        Assert.InRange(Count(shot, 144, 44, 260, 68, Bright), 100, 1500); // "SETTINGS"
    }

    public void Dispose() => _scratch.Dispose();
}
