/*
 * Starts the game without a window in a scratch folder and judges it from outside by exit code and
 * output: 0 for a run that finishes its frames, 2 for a command line it refuses.
 */
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    [Fact]
    public void HeadlessRunLoadsLevelZeroRunsTheFramesAndExitsCleanly()
    {
        var run = GameProcess.Run(["--headless", "--frames", "120"], _scratch.Path, TimeSpan.FromSeconds(60));

        // Checked before the exit code, so a hang is reported as a hang, with the game's errors as
        // the message.
        Assert.False(run.TimedOut, run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("frames: 120", run.Output);
        Assert.DoesNotContain("error:", run.Errors);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--level", "999")]
    [InlineData("--advance", "-1")]
    [InlineData("--advance")]
    [InlineData("--screenshot-width", "0")]
    public void BadCommandLinesExitWithUsageErrors(params string[] args)
    {
        var run = GameProcess.Run(["--headless", .. args], _scratch.Path, TimeSpan.FromSeconds(60));

        Assert.Equal(2, run.ExitCode);
        Assert.NotEmpty(run.Errors.Trim());
    }

    public void Dispose() => _scratch.Dispose();
}
