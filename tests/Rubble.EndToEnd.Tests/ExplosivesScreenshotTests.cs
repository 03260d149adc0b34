using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// Explosives and fire on the street map in a real window under Xvfb, through the viewing aids: dynamite planted on
/// an apartment block's ground floor blows out its facade, and a wooden house set on fire burns holes into itself
/// over a minute of game time. Each picture is compared with one from the same viewpoint before.
/// </summary>
[StartsFirst]
public sealed class ExplosivesScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private ScreenshotPng Shoot(string demo, int advance, string name, int frames = 3)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        // Each game has a folder of its own, for its settings and log.
        var folder = Directory.CreateDirectory(Path.Combine(_scratch.Path, name)).FullName;
        var file = Path.Combine(folder, name + ".png");
        var run = GameProcess.Run(["--frames", frames.ToString(), "--screenshot", file, "--level", GameProcess.LevelIndex("Street").ToString(),
            demo, "--advance", advance.ToString()], folder, TimeSpan.FromSeconds(240), window: true);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }

    /// <summary>Two pictures, each from a game of its own, the games side by side.</summary>
    private static (ScreenshotPng, ScreenshotPng) SideBySide(Func<ScreenshotPng> first, Func<ScreenshotPng> second)
    {
        ScreenshotPng? a = null, b = null;
        Parallel.Invoke(() => a = first(), () => b = second());
        return (a!, b!);
    }

    /// <summary>The share of sampled pixels of the region (fractions of the picture) that differ clearly between the two.</summary>
    private static double Changed(ScreenshotPng a, ScreenshotPng b, double left, double top, double right, double bottom)
    {
        int changed = 0, samples = 0;
        for (var y = (int)(top * a.Height); y < (int)(bottom * a.Height); y += 2)
        {
            for (var x = (int)(left * a.Width); x < (int)(right * a.Width); x += 2)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
                samples++;
            }
        }
        return changed / (double)samples;
    }

    /// <summary>Pixels of the flames' unlit orange.</summary>
    private static int Flames(ScreenshotPng shot)
    {
        var count = 0;
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                if (r > 230 && g is > 90 and < 150 && b < 60) count++;
            }
        }
        return count;
    }

    [Fact]
    public void DynamiteOnTheStreetBlowsOutTheFacadeOfAnApartmentBlock()
    {
        var (before, after) = SideBySide(() => Shoot("--blast-demo", 0, "before"), () => Shoot("--blast-demo", 8, "after"));

        // The lower floors in the middle of the view are blown out; the upper floors at the block's left end and
        // the building on the right stand as they were.
        var middle = Changed(before, after, 0.3, 0.3, 0.65, 0.6);
        var end = Changed(before, after, 0, 0.05, 0.1, 0.4);
        var right = Changed(before, after, 0.85, 0.1, 1, 0.5);
        Assert.True(middle > 0.3, $"{middle:P0} of the facade's middle changed");
        Assert.True(end < 0.02 && right < 0.02, $"{end:P0} of the block's end and {right:P0} of the building on the right changed");
    }

    [Fact]
    public void AWoodenHouseSetOnFireBurnsHolesIntoItselfOverAMinute()
    {
        // Half a second after it was lit, before its first tick.
        var (lit, burnt) = SideBySide(() => Shoot("--fire-demo", 0, "lit", frames: 30), () => Shoot("--fire-demo", 60, "burnt"));

        Assert.True(Flames(lit) > 600, $"{Flames(lit)} flame samples when lit");
        // The house's front (the middle of the view) is holed; the apartment block on the left is as it was.
        var house = Changed(lit, burnt, 0.4, 0.4, 0.6, 0.62);
        var block = Changed(lit, burnt, 0, 0.1, 0.2, 0.6);
        Assert.True(house > 0.15, $"{house:P0} of the house's front changed");
        Assert.True(block < 0.05, $"{block:P0} of the block changed");
    }

    public void Dispose() => _scratch.Dispose();
}
