using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The street map in a real window under Xvfb: its apartment blocks are drawn with their glazing and balconies.</summary>
public sealed class StreetScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    [Fact]
    public void TheStreetShowsApartmentBlocksWithWindowsAndColouredBalconiesAboveTheRoad()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var index = GameProcess.LevelIndex("Street");
        var file = Path.Combine(_scratch.Path, "street.png");
        var run = GameProcess.Run(["--frames", "5", "--screenshot", file, "--level", index.ToString()], _scratch.Path,
            TimeSpan.FromSeconds(180), window: true);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit code {run.ExitCode}: {run.Errors}");
        var shot = ScreenshotPng.Read(file);

        // Above the horizon there is only sky, trees and the blocks: count the blocks' glass and balcony colours there.
        int glass = 0, red = 0, yellow = 0, sky = 0;
        for (var y = 0; y < shot.Height / 2; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                if (r < 90 && b >= 55 && b < 140 && b > r + 15) glass++;
                else if (r > g + 60 && r > b + 60) red++;
                else if (r > 90 && r >= g && g > r * 0.8 && b < g * 0.6) yellow++;
                else if (b > 170 && b > r + 25) sky++;
            }
        }
        var samples = shot.Width / 2 * (shot.Height / 4);
        Assert.True(glass > samples / 100, $"{glass} glass samples of {samples}");
        Assert.True(red > samples / 1000, $"{red} red balcony samples of {samples}");
        Assert.True(yellow > samples / 1000, $"{yellow} yellow balcony samples of {samples}");
        Assert.True(sky > samples / 20 && sky < samples * 3 / 4, $"{sky} sky samples of {samples}");
    }

    public void Dispose() => _scratch.Dispose();
}
