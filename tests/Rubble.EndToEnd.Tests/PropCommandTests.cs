/*
 * Runs the game's prop subcommand as a separate process on a scratch content folder and checks its
 * exit codes, its messages and the template it rewrites. The constructor fills that folder with
 * the chair's template, the prop materials and a texture from the repository, whose own files stay
 * untouched. xUnit builds a new instance for each test, so neither test sees what the other wrote.
 */
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The prop authoring subcommand rewriting a copy of the chair's template in a content folder of its own.</summary>
public sealed class PropCommandTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string Template => Path.Combine(_scratch.Path, "content", "templates", "Props", "Chair.yaml");

    public PropCommandTests()
    {
        var repo = GameProcess.ContentRoot();
        // File.Copy does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(Template)!);
        File.Copy(Path.Combine(repo, "templates", "Props", "Chair.yaml"), Template);
        foreach (var material in Directory.GetFiles(Path.Combine(repo, "materials", "Props")))
            _scratch.Write(Path.Combine("content", "materials", "Props", Path.GetFileName(material)), File.ReadAllText(material));
        // The wood materials' grain.
        var surfaces = Path.Combine(_scratch.Path, "content", "textures", "Surfaces");
        // The picture is copied as a file, unlike the materials above, because a PNG would not
        // survive being read and written as text.
        Directory.CreateDirectory(surfaces);
        File.Copy(Path.Combine(repo, "textures", "Surfaces", "WoodGrain.png"), Path.Combine(surfaces, "WoodGrain.png"));
    }

    private GameRun Prop(string verb) =>
        GameProcess.Run(["prop", verb, "Props/Chair"], _scratch.Path, TimeSpan.FromSeconds(60), content: Path.Combine(_scratch.Path, "content"));

    /// <summary>
    /// Divides the length lost by removing the part by the part's own length: eight times the 14
    /// characters of "tag: PropPiece" shorten the text by 112, and 112 / 14 = 8. The part must not
    /// be empty.
    /// </summary>
    private static int Occurrences(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [Fact]
    public void DeconstructingStripsThePiecesAndConstructingMakesEveryMeshAPieceWithAConvexCollider()
    {
        // Stripped first, so that the pieces counted further down come from the construct run and
        // not from the copied template.
        var removed = Prop("deconstruct");
        Assert.True(removed.ExitCode == 0, removed.Errors);
        var bare = File.ReadAllText(Template);
        Assert.Equal(0, Occurrences(bare, "PropPiece"));
        Assert.Equal(0, Occurrences(bare, "ConvexMeshCollider"));
        Assert.Contains("Pieces: []", bare);
        // The comment at the head of the template has to survive the rewriting.
        Assert.StartsWith("# A wooden chair", bare);

        var built = Prop("construct");
        Assert.True(built.ExitCode == 0, built.Errors);
        Assert.Contains("constructed Props/Chair: 8 pieces", built.Output);
        var text = File.ReadAllText(Template);
        // Equal counts of tags, colliders and mesh references stand for one of each per piece.
        Assert.Equal(8, Occurrences(text, "tag: PropPiece"));
        Assert.Equal(8, Occurrences(text, "type: ConvexMeshCollider"));
        Assert.Equal(8, Occurrences(text, "instance: !ref "));
        Assert.Contains("instance: !ref Rail", text);
        // Links are authored afterwards; the file still loads, so a second run reads it again.
        Assert.Equal(0, Occurrences(text, "connectedTo"));
        Assert.Equal(0, Prop("construct").ExitCode);
    }

    [Fact]
    public void AWrongVerbOrATemplateWithoutAPropIsRefused()
    {
        // A wrong verb exits with 2, a template that cannot be worked on with 1.
        Assert.Equal(2, GameProcess.Run(["prop", "rebuild", "Props/Chair"], _scratch.Path, TimeSpan.FromSeconds(60)).ExitCode);
        _scratch.Write(Path.Combine("content", "templates", "Plain.yaml"), "name: Plain\n");
        var run = GameProcess.Run(["prop", "construct", "Plain"], _scratch.Path, TimeSpan.FromSeconds(60), content: Path.Combine(_scratch.Path, "content"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("has no BreakableProp", run.Errors);
    }

    public void Dispose() => _scratch.Dispose();
}
