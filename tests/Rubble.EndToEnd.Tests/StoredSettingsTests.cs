/*
 * Each test seeds settings.json in a scratch folder, runs the game there for three headless
 * frames, then judges it by the JSON it leaves in that same file. The seed must be written before
 * the run, since the file is read back only after the process has exited.
 */
using System.Text.Json.Nodes;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The executable applies the stored graphics choices when it starts, headless too.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string SettingsFile => Path.Combine(_scratch.Path, "settings.json");

    private JsonObject RunHeadless()
    {
        var run = GameProcess.Run(["--headless", "--frames", "3"], _scratch.Path, TimeSpan.FromSeconds(60));
        Assert.False(run.TimedOut, run.Errors);
        Assert.Equal(0, run.ExitCode);
        // A bad stored value must not be logged as an error, even when the exit code is 0.
        Assert.DoesNotContain("error:", run.Errors);
        return (JsonObject)JsonNode.Parse(File.ReadAllText(SettingsFile))!;
    }

    [Fact]
    public void AHeadlessStartAppliesTheStoredChoicesKeepingValidOnesAndReplacingStaleOnes()
    {
        // "Ultra" is the stale choice and comes back as "Full"; "Off" and 0.5 must survive
        // unchanged.
        File.WriteAllText(SettingsFile, """{ "texture quality": "Ultra", "anti-aliasing": "Off", "render scale": 0.5, "Port": "27015" }""");

        var stored = RunHeadless();

        Assert.Equal("Full", (string?)stored["texture quality"]);
        Assert.Equal("Off", (string?)stored["anti-aliasing"]);
        Assert.Equal(0.5, (double)stored["render scale"]!);
        Assert.Equal("27015", (string?)stored["Port"]);
        Assert.Equal("1", (string?)stored["StructuralCollapse"]);
        // One more than the 16 entries stored from defaults alone, because the seeded Port is
        // kept.
        Assert.Equal(17, stored.Count);
    }

    [Fact]
    public void ACorruptSettingsFileIsSetAsideAndTheDefaultsAreStored()
    {
        // Cut off after the colon, so it cannot parse as JSON.
        File.WriteAllText(SettingsFile, "{ \"render scale\": ");

        var stored = RunHeadless();

        Assert.True(File.Exists(SettingsFile + ".bad"));
        Assert.Equal(1.0, (double)stored["render scale"]!);
        Assert.Equal("On", (string?)stored["post proccesing"]);
        Assert.Equal("1", (string?)stored["StructuralCollapse"]);
        Assert.Equal(16, stored.Count);
    }

    public void Dispose() => _scratch.Dispose();
}
