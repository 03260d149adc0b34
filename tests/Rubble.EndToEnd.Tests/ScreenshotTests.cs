using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The game in a real window under Xvfb: what the screenshot mode saves is what a player would see.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private ScreenshotPng Shoot(int frames, int? level = null)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, "shots", "shot.png");
        string[] args = ["--frames", frames.ToString(), "--screenshot", file];
        if (level is { } l) args = [.. args, "--level", l.ToString()];
        var run = GameProcess.Run(args, _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(file), "no screenshot was written: " + run.Output + run.Errors);
        return ScreenshotPng.Read(file);
    }

    [Fact]
    public void DemoLevelScreenshotHasTheWindowSizeAndShowsAScene()
    {
        var shot = Shoot(20);

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < shot.Height; y += 8)
        {
            for (var x = 0; x < shot.Width; x += 8) colours.Add(shot[x, y]);
        }
        // A lit, textured, shadowed scene has many shades; a failed draw is one flat colour or a handful.
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours in the picture");
        // The sky is above the ground: the top row is bluish, the bottom row is not sky.
        var top = shot[shot.Width / 2, 5];
        Assert.True(top.B > top.R, $"the top of the picture is {top}, not sky");
        Assert.NotEqual(top, shot[shot.Width / 2, shot.Height - 5]);
    }

    [Fact]
    public void CubeAtPlusXShowsOnTheRightAndCubeAtMinusXOnTheLeft()
    {
        var shot = Shoot(3, GameProcess.LevelIndex("Render"));

        var (redLeft, redRight, blueLeft, blueRight) = (0, 0, 0, 0);
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                var right = x >= shot.Width / 2;
                if (r > 150 && g < 80 && b < 80)
                {
                    if (right) redRight++;
                    else redLeft++;
                }
                if (b > 150 && r < 80 && g < 80)
                {
                    if (right) blueRight++;
                    else blueLeft++;
                }
            }
        }
        Assert.True(redRight > 500, $"red pixels: {redRight} right, {redLeft} left");
        Assert.Equal(0, redLeft);
        Assert.True(blueLeft > 500, $"blue pixels: {blueLeft} left, {blueRight} right");
        Assert.Equal(0, blueRight);
    }

    [Fact]
    public void SkinnedLimbIsDrawnBentByItsAnimatedBones()
    {
        // Half a second in, the animator has bent the limb's upper bone by 50 degrees.
        var shot = Shoot(30, GameProcess.LevelIndex("Skinning"));

        var limb = new List<(int X, int Y)>();
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                if (r > 80 && g < 0.6 * r && b < 0.4 * r) limb.Add((x, y));
            }
        }
        Assert.True(limb.Count > 2000, $"only {limb.Count} pixels of the limb's orange");
        var (top, bottom) = (limb.Min(p => p.Y), limb.Max(p => p.Y));
        var upperX = limb.Where(p => p.Y < (top + bottom) / 2).Average(p => p.X);
        var footX = limb.Where(p => p.Y > bottom - (bottom - top) / 4).Average(p => p.X);
        // The foot stands upright in the middle of the picture; the upper half leans to one side of it (drawn rigid,
        // both would lie on one vertical line).
        Assert.InRange(footX, shot.Width / 2 - 20, shot.Width / 2 + 20);
        Assert.True(Math.Abs(upperX - footX) > 30, $"the upper half is at x = {upperX:0}, the foot at x = {footX:0}: not bent");
    }

    [Fact]
    public void UnwritableScreenshotPathFailsWithAMessage()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var blocker = Path.Combine(_scratch.Path, "file");
        File.WriteAllText(blocker, "not a folder");
        var run = GameProcess.Run(["--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png")], _scratch.Path,
            TimeSpan.FromSeconds(120), window: true);

        Assert.False(run.TimedOut);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Screenshot failed", run.Errors + run.Output);
    }

    public void Dispose() => _scratch.Dispose();
}
