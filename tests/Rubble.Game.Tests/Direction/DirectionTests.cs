/*
 * Enforces the order of the game's folders by reading their source as text. ReadFolders turns the
 * files into SourceFile records, BackEdges asks SourceReferences which namespaces each one names,
 * and a name that stands later in Layers than the file's own is an error. That only works if
 * folder and namespace agree, which a test of its own checks. The theory at the end tries the
 * reader itself on single lines of code.
 */
using System.Runtime.CompilerServices;
using Xunit;

namespace Rubble.Game.Tests.Direction;

/// <summary>
/// The game's folders form one order: a folder's code may name what lies below it, never what lies above. The
/// files directly in src/Rubble.Game (the state objects and the start-up) are the composition root beside the order.
/// </summary>
public sealed class DirectionTests
{
    /// <summary>From the bottom up, as the README's architecture section draws them.</summary>
    private static readonly string[] Layers = ["Meshes", "Items", "World", "Net", "Player", "Sound", "Ui", "Authoring"];

    /// <summary>
    /// The compiler fills in the path of this source file, so callers leave the argument out. Three
    /// steps up lead from Direction to the root of the repository. The path is that of the build,
    /// so the tests need the sources still in place there.
    /// </summary>
    private static string GameSource([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Rubble.Game"));

    /// <summary>
    /// Starts from the subfolders, which leaves out the files directly in the game's folder. The
    /// slashes are made uniform because the test of the namespaces compares the path with the
    /// folder name and "/".
    /// </summary>
    private static List<SourceFile> ReadFolders() =>
        Directory.GetDirectories(GameSource())
            .Where(d => Path.GetFileName(d) is not ("bin" or "obj"))
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories))
            .Select(f => SourceFile.Read(Path.GetRelativePath(GameSource(), f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToList();

    [Fact]
    public void EveryGameFolderHasAPlaceInTheOrderAndDeclaresItsOwnNamespace()
    {
        // A file without a "namespace Rubble.Game.X;" line, or with a deeper one such as
        // Rubble.Game.Ui.Menus, reads as an empty namespace and is listed here. Case is ignored,
        // so the folder "ui" suits the namespace Ui.
        var misplaced = ReadFolders()
            .Where(f => !Layers.Contains(f.Namespace) || !f.Path.StartsWith(f.Namespace + "/", StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{f.Path} declares Rubble.Game.{f.Namespace}");
        Assert.Empty(misplaced);
    }

    [Fact]
    public void NoFolderNamesOneAboveIt()
    {
        var backEdges = BackEdges(ReadFolders()).Select(e => $"{e.Key} ({e.Value})").ToList();
        // Shows all the back edges at once instead of stopping at the first.
        Assert.True(backEdges.Count == 0, "Back edges:\n" + string.Join("\n", backEdges));
    }

    /// <summary>"folder/File.cs -> Layer" for every file that names a layer above its own, with the names it uses.</summary>
    private static Dictionary<string, string> BackEdges(List<SourceFile> files)
    {
        // Collected from all files before any is examined, because a file may name a type that
        // another one declares.
        var types = SourceReferences.TopLevelTypes(files);
        var edges = new Dictionary<string, string>();
        // A World file (place 2) that names Net (3) is an edge; a Ui file (6) that names World is
        // not. A namespace missing from Layers has place -1, so every layer it names counts as
        // above it.
        foreach (var file in files)
        foreach (var (target, names) in SourceReferences.Of(file, types, Layers))
            if (Array.IndexOf(Layers, target) > Array.IndexOf(Layers, file.Namespace))
                edges[$"{file.Path} -> {target}"] = string.Join(", ", names);
        return edges;
    }

    [Theory]
    [InlineData("using Rubble.Game.Net;", "Net")]
    [InlineData("var s = NetworkManager.server;", "Net")]
    [InlineData("var t = Net.Client.PlayerTag;", "Net")]
    [InlineData("var b = Rubble.Game.Ui.LoadingManager.IsLoading;", "Ui")]
    [InlineData("Log.Warning($\"{NetworkManager.Port} ports\");", "Net")]
    [InlineData("var text = \"NetworkManager\"; // LoadingManager", "")]
    [InlineData("/* Rubble.Game.Ui */ var p = output.NetworkManager;", "")]
    [InlineData("var c = '\"'; var d = @\"a\"\"NetworkManager\";", "")]
    [InlineData("Log.Warning($\"{{NetworkManager}} {x:0.0}\");", "")]
    [InlineData("enum Kind { LoadingManager = 0, NetworkManager }", "")]
    [InlineData("public SceneObject? LoadingManager;", "")]
    [InlineData("public static IScreen LoadingManager => null;", "")]
    [InlineData("void Show(int[] LoadingManager, Vector3 NetworkManager) { }", "")]
    [InlineData("public LoadingManager? Screen;", "Ui")]
    [InlineData("var m = x as LoadingManager;", "Ui")]
    [InlineData("var m = new LoadingManager { };", "Ui")]
    [InlineData("var all = new List<LoadingManager>();", "Ui")]
    [InlineData("Func<int, NetworkManager> f = null;", "Net")]
    public void TheReaderFindsNamesInCodeAndNotInCommentsTextOrMembers(string line, string expected)
    {
        // Two small files declare the types that the rows mention, and the row's line becomes the
        // body of a class in World. Nothing is compiled, so a row need not be valid there, such as
        // a using line inside a class.
        var net = SourceFile.Read("net/NetworkManager.cs", "namespace Rubble.Game.Net;\npublic sealed class NetworkManager { }");
        var ui = SourceFile.Read("ui/LoadingManager.cs", "namespace Rubble.Game.Ui;\npublic sealed class LoadingManager { }");
        // The line break after the row's text keeps a trailing // comment from swallowing the
        // closing brace.
        var world = SourceFile.Read("world/Sample.cs", "namespace Rubble.Game.World;\ninternal static class Sample\n{\n" + line + "\n}");
        var references = SourceReferences.Of(world, SourceReferences.TopLevelTypes([net, ui, world]), Layers);
        // No row expects more than one namespace, so the order of the keys doesn't matter; an
        // empty string means that nothing was found.
        Assert.Equal(expected, string.Join(",", references.Keys));
    }
}
