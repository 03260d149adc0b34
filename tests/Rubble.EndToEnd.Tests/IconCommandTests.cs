/*
 * Runs the icon command against a scratch copy of the content folder, so that the committed
 * pictures stay as the reference. CopyContent must come before Run, which passes the copy as the
 * content root; the results are then compared with the committed pictures or read from the exit
 * code and errors.
 */
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The icon authoring subcommand, drawing into a copy of the content folder.</summary>
public sealed class IconCommandTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string Content => Path.Combine(_scratch.Path, "content");

    private string Icon(string name) => Path.Combine(Content, "textures", "Icons", name + ".png");

    private static string Committed(string name) => Path.Combine(GameProcess.ContentRoot(), "textures", "Icons", name + ".png");

    private GameRun Run(params string[] args) =>
        GameProcess.Run(["icon", .. args], _scratch.Path, TimeSpan.FromSeconds(120), content: Content);

    private void CopyContent()
    {
        foreach (var file in Directory.GetFiles(GameProcess.ContentRoot(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, Path.GetRelativePath(GameProcess.ContentRoot(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Without overwrite this throws if the target exists, so a test can call CopyContent
            // only once.
            File.Copy(file, target);
        }
    }

    [Fact]
    public void TheNamedItemsPictureIsRedrawnAsCommittedAndTheOthersAreLeftAlone()
    {
        CopyContent();
        // Both pictures start out as the crate's: Chair must change back to its own, which proves
        // it was redrawn, and Fire, which is not asked for, must stay a crate.
        File.Copy(Committed("Crate"), Icon("Chair"), overwrite: true);
        File.Copy(Committed("Crate"), Icon("Fire"), overwrite: true);

        var run = Run("generate", "chair", "Glass Table");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("wrote Icons/Chair: Chair", run.Output);
        Assert.Contains("wrote Icons/GlassTable: Glass Table", run.Output);
        // Compared byte for byte, so a change to the drawing or the PNG encoding needs the
        // committed pictures redrawn.
        Assert.Equal(File.ReadAllBytes(Committed("Chair")), File.ReadAllBytes(Icon("Chair")));
        Assert.Equal(File.ReadAllBytes(Committed("Crate")), File.ReadAllBytes(Icon("Fire")));
    }

    [Fact]
    public void AnItemWithoutMeshesAnUnknownItemOrNoVerbIsRefusedWithTheUsage()
    {
        CopyContent();

        var fire = Run("generate", "Fire");
        var unknown = Run("generate", "Piano");
        var noVerb = Run();

        Assert.Equal(2, fire.ExitCode);
        Assert.Contains("no drawable catalogue item 'Fire'", fire.Errors);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("usage: Rubble icon generate", unknown.Errors);
        Assert.Equal(2, noVerb.ExitCode);
        Assert.Contains("usage: Rubble icon generate", noVerb.Errors);
    }

    public void Dispose() => _scratch.Dispose();
}
