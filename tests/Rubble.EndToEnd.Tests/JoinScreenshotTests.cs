using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Rubble.TestSupport;
using Xunit;
using static Rubble.EndToEnd.Tests.Pixels;

namespace Rubble.EndToEnd.Tests;

/// <summary>Joining in the window under Xvfb (1280 x 720): the loading screen while the join runs, and another
/// player's avatar once it has.</summary>
public sealed class JoinScreenshotTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private static bool Red((byte R, byte G, byte B) c) => c.R > c.G + 60 && c.R > c.B + 60;

    [Fact]
    public void TheJoiningWindowShowsTheLoadingScreenWithItsText()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        // A server that takes the connection and never answers: the join waits on the loading screen.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var file = Path.Combine(_scratch.Path, "loading.png");
        var run = GameProcess.Run(["--join", $"127.0.0.1:{port}", "--nick", "viewer", "--frames", "30", "--screenshot", file],
            _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        var shot = ScreenshotPng.Read(file);

        // The screen is covered by the loading screen's dark ground, the main menu's panel and scene hidden under it.
        foreach (var (x, y) in new[] { (20, 20), (200, 360), (1260, 700), (900, 40) })
        {
            var c = shot[x, y];
            Assert.True(c.R < 30 && c.G < 32 && c.B < 38, $"at ({x}, {y}) the ground is {c}");
        }
        // The status text in the middle, and the bar under it.
        Assert.InRange(Count(shot, 340, 330, 940, 390, Bright), 300, 12000);
        Assert.Equal(0, Count(shot, 340, 180, 940, 300, Bright));
        var bar = shot[640, 410];
        Assert.True(bar.R > 190 && bar.G is > 110 and < 170 && bar.B < 80, $"the bar is {bar}");
    }

    [Fact]
    public void AFailedJoinShowsItsMessageBoxOverTheMenuWithNothingShowingThrough()
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        var file = Path.Combine(_scratch.Path, "failed.png");
        var run = GameProcess.Run(["--join", $"127.0.0.1:{LoopbackPorts.Unused()}", "--nick", "viewer", "--frames", "60", "--screenshot", file],
            _scratch.Path, TimeSpan.FromSeconds(120), window: true);
        Assert.False(run.TimedOut, "the game did not exit: " + run.Errors);
        var shot = ScreenshotPng.Read(file);

        // The box's text in its middle; left of it the box lies over the menu's buttons and the town, which stay hidden.
        Assert.InRange(Count(shot, 500, 300, 780, 360, Bright), 300, 6000);
        Assert.Equal(0, Count(shot, 335, 250, 410, 470, c => Math.Abs(c.R - 31) > 2 || Math.Abs(c.G - 33) > 2 || Math.Abs(c.B - 43) > 2));
    }

    [Fact]
    public void TheJoinedWindowShowsTheHostsAvatarWhereTheHostStands()
    {
        var (host, port) = HeadlessGame.Host("host", GameProcess.LevelIndex("TestHouses"));
        using var _ = host;
        host.Send("{ move: [40, 0, -8] }");
        using var window = new WindowSession("--join", $"127.0.0.1:{port}", "--nick", "viewer");
        window.WaitFor(l => l.StartsWith("loaded: ", StringComparison.Ordinal));
        var before = window.Screenshot();

        // The host steps in front of the viewer, who stands at the level's spawn point looking at the houses, and
        // faces it; its avatar follows within a few reports.
        host.Send("{ look: [0, 180, 0] }");
        host.Send("{ move: [0, 0, -4] }");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var after = window.Screenshot();
        while (Count(after, 540, 380, 740, 720, Red) < 2000 && DateTime.UtcNow < deadline) after = window.Screenshot();

        var red = Count(after, 540, 380, 740, 720, Red);
        Assert.True(red >= 2000 + Count(before, 540, 380, 740, 720, Red), $"{red} red pixels where the avatar stands");
        // Beside it the ground is as it was: what changed is the avatar.
        Assert.Equal(Count(before, 200, 500, 400, 700, Red), Count(after, 200, 500, 400, 700, Red));
    }

    /// <summary>The longest join here, paced for seconds: a class of its own so that it runs beside the others.</summary>
    public sealed class PacedJoin
    {
        [Fact]
        public void AJoinIntoALoggedWorldShowsTheStructuresTextWithItsPercentage()
        {
            // A host paced for slow links: 0.1 s a logged hit, so the percentages show for seconds.
            var (host, port) = HeadlessGame.Host("host", GameProcess.LevelIndex("TestHouses"), "--paced-join");
            using var _ = host;
            for (var i = 0; i < 100; i++) host.Send(string.Create(CultureInfo.InvariantCulture, $"{{ hit: [{-9.3 + i % 10 * 0.4:0.0}, {0.8 + i / 10 % 4 * 0.5:0.0}, -2.1] }}"));
            host.Ask("say: logged", "say: logged");
            using var game = new WindowSession("--join", $"127.0.0.1:{port}", "--nick", "viewer");
            game.WaitForLog(l => l.EndsWith("Loading: Loading Structures 40%", StringComparison.Ordinal));
            var shot = game.Screenshot();

            // The text, longer than the bare "Loading Structures", in the middle of the dark ground, and the bar under it.
            Assert.True(shot[20, 20] is { R: < 30, G: < 32, B: < 38 }, $"the ground is {shot[20, 20]}");
            Assert.InRange(Count(shot, 340, 330, 940, 390, Bright), 300, 12000);
            // Centred, the bare text ends near x 780; the percentage reaches beyond it.
            Assert.InRange(Count(shot, 795, 340, 830, 380, Bright), 20, 1000);
            var bar = shot[640, 410];
            Assert.True(bar.R > 190 && bar.G is > 110 and < 170 && bar.B < 80, $"the bar is {bar}");
        }
    }

    public void Dispose() => _scratch.Dispose();
}
