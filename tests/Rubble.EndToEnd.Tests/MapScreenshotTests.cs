using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The playable maps in a real window under Xvfb: each overview (the demo view, scaled down) shows sky above the ground and the
/// many colours of a dressed place; close up, dynamite on a wall of the suburb and of the test ground blows a hole
/// that the picture from the same viewpoint before does not show. (The street's blast is pictured by the explosives
/// screenshot tests.)
/// </summary>
public sealed class MapScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    public static TheoryData<string> Maps => new("Suburb", "Street", "TestGround");

    private ScreenshotPng Shoot(string map, string name, params string[] extra)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, name + ".png");
        string[] args = ["--level", GameProcess.LevelIndex(map).ToString(), "--screenshot", file, .. extra];
        var run = GameProcess.Run(args, _scratch.Path, TimeSpan.FromSeconds(180), window: true);
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit code {run.ExitCode}: {run.Errors}");
        return ScreenshotPng.Read(file);
    }

    /// <summary>Samples of a region (fractions of the picture), every second pixel each way.</summary>
    private static IEnumerable<(byte R, byte G, byte B)> Samples(ScreenshotPng shot, double left, double top, double right, double bottom)
    {
        for (var y = (int)(top * shot.Height); y < (int)(bottom * shot.Height); y += 2)
        {
            for (var x = (int)(left * shot.Width); x < (int)(right * shot.Width); x += 2) yield return shot[x, y];
        }
    }

    private static bool Sky((byte R, byte G, byte B) p) => p.B > 170 && p.B > p.R + 25;

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapsOverviewShowsSkyAboveGreenGroundAndTheManyColoursOfADressedPlace(string map)
    {
        // Scaled as the maps' pictures are: 640 pixels across, the height in proportion.
        var shot = Shoot(map, "overview", "--demo-view", "--frames", "5", "--screenshot-width", "640");
        Assert.Equal((640, 360), (shot.Width, shot.Height));

        var top = Samples(shot, 0, 0, 1, 0.1).ToList();
        Assert.True(top.Count(Sky) > top.Count * 0.6, $"{top.Count(Sky)} sky samples of {top.Count} along the top");
        var all = Samples(shot, 0, 0, 1, 1).ToList();
        var green = all.Count(p => p.G > p.R + 15 && p.G > p.B + 15);
        var red = all.Count(p => p.R > p.G + 50 && p.R > p.B + 50);
        Assert.True(green > all.Count / 20, $"{green} green samples (grass, hedges, trees) of {all.Count}");
        Assert.True(red > all.Count / 500, $"{red} red samples (brick, roof tiles, paint) of {all.Count}");
        // Colours in coarse bins of 32 levels a channel, each holding at least one sample in 500.
        var colours = all.GroupBy(p => (p.R / 32, p.G / 32, p.B / 32)).Count(g => g.Count() > all.Count / 500);
        Assert.True(colours >= 20, $"{colours} colours");
    }

    [Theory]
    [InlineData("Suburb")]
    [InlineData("TestGround")]
    public void DynamiteOnAWallOfTheMapBlowsAHoleSeenCloseUpThatWasNotThereBefore(string map)
    {
        var before = Shoot(map, "before", "--blast-demo", "--advance", "0", "--frames", "3");
        var after = Shoot(map, "after", "--blast-demo", "--advance", "8", "--frames", "3");

        // The wall fills the middle of the view; the sky at the top corners stays as it was.
        var middle = Changed(before, after, 0.35, 0.4, 0.65, 0.6);
        var sky = Changed(before, after, 0, 0, 0.15, 0.1) + Changed(before, after, 0.85, 0, 1, 0.1);
        Assert.True(middle > 0.3, $"{middle:P0} of the wall changed");
        Assert.True(sky < 0.02, $"{sky:P0} of the sky changed");
    }

    /// <summary>The share of sampled pixels of the region that differ clearly between the two pictures.</summary>
    private static double Changed(ScreenshotPng a, ScreenshotPng b, double left, double top, double right, double bottom)
    {
        var pairs = Samples(a, left, top, right, bottom).Zip(Samples(b, left, top, right, bottom)).ToList();
        var changed = pairs.Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 60);
        return changed / (double)pairs.Count;
    }

    public void Dispose() => _scratch.Dispose();
}
