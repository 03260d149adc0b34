/*
 * Runs the executable's hrusch command on building files in a scratch folder and checks the exit
 * code, the messages and the text left in the file. Copy brings in a committed building, Hrusch
 * runs the command on it, and the test reads the same file back. Exit code 1 stands for a file
 * that cannot be generated from, 2 for bad arguments.
 */
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The executable's authoring command that generates apartment blocks into their content files.</summary>
public sealed class HruschCommandTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private GameRun Hrusch(params string[] args) => GameProcess.Run(["hrusch", .. args], _scratch.Path, TimeSpan.FromSeconds(60));

    /// <summary>A copy of a building file of the repository's content, in the scratch folder.</summary>
    private string Copy(string building)
    {
        var text = File.ReadAllText(Path.Combine(GameProcess.ContentRoot(), "templates", "Buildings", building + ".yaml"));
        return _scratch.Write(building + ".yaml", text);
    }

    [Fact]
    public void ClearingAndGeneratingAgainWritesTheSameFileAndAnotherSeedAnotherBuilding()
    {
        var file = Copy("StreetB");
        var original = File.ReadAllText(file);

        var clear = Hrusch(file, "--clear");
        Assert.Equal(0, clear.ExitCode);
        Assert.DoesNotContain("template:", File.ReadAllText(file));
        Assert.Contains("0 blocks", clear.Output);

        var generate = Hrusch(file);
        Assert.True(generate.ExitCode == 0, generate.Errors);
        // Without --seed the run takes the seed kept in the file, which clearing must therefore
        // leave there. The result must equal the committed StreetB.yaml exactly, so a change to
        // what the generator writes needs that file regenerated too.
        Assert.Equal(original, File.ReadAllText(file));
        Assert.Contains("101 blocks, seed 7", generate.Output);

        var reseeded = Hrusch(file, "--seed", "12");
        Assert.Equal(0, reseeded.ExitCode);
        var text = File.ReadAllText(file);
        Assert.Contains("    seed: 12\n", text);
        Assert.NotEqual(original, text);
        // Split gives one piece more than there are matches, so equal lengths mean both seeds
        // yield the same number of template entries.
        Assert.Equal(original.Split("template:").Length, text.Split("template:").Length);
    }

    [Fact]
    public void RandomizeDrawsANewSeedBelow32767()
    {
        var file = Copy("StreetE");

        var run = Hrusch(file, "--randomize");

        Assert.Equal(0, run.ExitCode);
        // Single also fails the test when the seed line is missing or written twice.
        var seedLine = File.ReadAllLines(file).Single(l => l.StartsWith("    seed: ", StringComparison.Ordinal));
        // Both bounds are inclusive, so 32766 is the highest seed accepted.
        Assert.InRange(int.Parse(seedLine["    seed: ".Length..]), 0, 32766);
    }

    [Theory]
    [InlineData("name: Shed\n", "has no HruschGenerator")]
    [InlineData("name: Tower\ncomponents:\n  - type: HruschGenerator\n    seed: 3\n", "names no profile")]
    [InlineData("name: Tower\ncomponents:\n  - type: HruschGenerator\n    profile: Hrusch/Missing\n", "Hrusch/Missing")]
    public void AFileWithoutAGeneratorOrAProfileFailsAndIsLeftAsItWas(string text, string message)
    {
        var file = _scratch.Write("Building.yaml", text);

        var run = Hrusch(file);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "x", "file.yaml")]
    [InlineData("file.yaml", "--seed", "3", "--clear")]
    public void BadArgumentsExitWithTheUsage(params string[] args)
    {
        var run = Hrusch(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Rubble hrusch", run.Errors);
    }

    public void Dispose() => _scratch.Dispose();
}
