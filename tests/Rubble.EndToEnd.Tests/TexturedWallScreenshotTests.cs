using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The structure test level under Xvfb, intact and after the damage demo's scripted hits: the houses' front walls show
/// their textures, and round the holes the split plates show exactly the texture the intact wall showed there, so
/// a hole leaves no seams or stretched texels.
/// </summary>
public sealed class TexturedWallScreenshotTests(TexturedWallScreenshotTests.Shots shots) : IClassFixture<TexturedWallScreenshotTests.Shots>
{
    /// <summary>The level drawn intact and damaged, once for all the tests here.</summary>
    public sealed class Shots : IDisposable
    {
        // Enough frames for the scripted hits to reach all three houses.
        private const int Frames = 200;

        private readonly TempFolder _scratch = new();

        public Shots()
        {
            // Both from the damage demo's camera: two frames in, no scripted hit has removed a piece yet.
            Intact = Shoot("intact.png", 2, "--damage-demo");
            Damaged = Shoot("damaged.png", Frames, "--damage-demo");
        }

        public ScreenshotPng Intact { get; }
        public ScreenshotPng Damaged { get; }

        private ScreenshotPng Shoot(string name, int frames, params string[] extra)
        {
            Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
            var file = Path.Combine(_scratch.Path, name);
            string[] args = ["--level", GameProcess.LevelIndex("TestHouses").ToString(), "--frames", frames.ToString(), "--screenshot", file, .. extra];
            var run = GameProcess.Run(args, _scratch.Path, TimeSpan.FromSeconds(120), window: true);
            Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
            return ScreenshotPng.Read(file);
        }

        public void Dispose() => _scratch.Dispose();
    }

    public static TheoryData<string> Walls => new("brick", "siding", "plaster");

    // A box inside each house's front wall in the level's view, and the least pixel-to-pixel contrast its texture
    // shows there intact (a flat-coloured wall shows about 2 to 4).
    private static (int X0, int Y0, int X1, int Y1, double Contrast) Wall(string wall) => wall switch
    {
        "brick" => (115, 305, 330, 445, 15),
        "siding" => (530, 305, 750, 445, 15),
        _ => (950, 305, 1165, 445, 6),
    };

    private static int Sum((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    private static int Difference((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [MemberData(nameof(Walls))]
    public void IntactWallsShowTheirTexture(string wall)
    {
        var (x0, y0, x1, y1, contrast) = Wall(wall);
        var intact = shots.Intact;
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++) sum += Difference(intact[x, y], intact[x, y + 1]);
        }
        var mean = sum / ((x1 - x0) * (y1 - y0));

        Assert.True(mean >= contrast, $"the {wall} wall changes by {mean:0.0} from pixel to pixel: not textured");
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void RoundTheHolesTheDamagedWallShowsTheTextureOfTheIntactOne(string wall)
    {
        var (x0, y0, x1, y1, _) = Wall(wall);
        var (holes, same, changed) = (0, 0, 0);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (before, after) = (shots.Intact[x, y], shots.Damaged[x, y]);
                // A hole shows the dim inside where the lit wall was.
                if (Sum(before) - Sum(after) > 90) holes++;
                else if (Difference(before, after) <= 24) same++;
                else changed++;
            }
        }
        var area = (x1 - x0) * (y1 - y0);

        Assert.True(holes > area / 20, $"the {wall} wall has {holes} of {area} pixels in holes");
        // The rest is the wall as it was, apart from the holes' rims (their inner faces and edges).
        Assert.True(same > 3 * changed, $"the {wall} wall round its holes: {same} pixels as before, {changed} changed");
    }
}
