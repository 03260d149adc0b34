using Rubble.TestSupport;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// A content folder for sound tests: the repository's content, linked, with every sound a test tone of its own
/// (so the recording tells which was heard) and levels of the test's own appended to the level list.
/// </summary>
public sealed class SoundContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public SoundContent(params (string Name, string Yaml)[] levels)
    {
        var repo = GameProcess.ContentRoot();
        foreach (var entry in Directory.EnumerateFileSystemEntries(repo))
        {
            var name = System.IO.Path.GetFileName(entry);
            if (name is "sounds" or "levels" or "levels.yaml") continue;
            Link(entry, System.IO.Path.Combine(Path, name));
        }
        foreach (var file in Directory.GetFiles(System.IO.Path.Combine(repo, "levels")))
            Link(file, System.IO.Path.Combine(Path, "levels", System.IO.Path.GetFileName(file)));
        foreach (var (name, yaml) in levels) _folder.Write($"levels/{name}.yaml", yaml);
        var list = File.ReadAllText(System.IO.Path.Combine(repo, "levels.yaml")).TrimEnd() + "\n";
        _folder.Write("levels.yaml", list + string.Concat(levels.Select(l => $"  - {l.Name}\n")));
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "sounds"));
        foreach (var sound in TestClips.SoundNames)
            File.WriteAllBytes(System.IO.Path.Combine(Path, "sounds", sound + "_1.wav"), TestClips.ToneWav(sound));
    }

    public string Path => _folder.Path;

    /// <summary>The index a level has in this folder's list.</summary>
    public int LevelIndex(string name) =>
        File.ReadAllLines(System.IO.Path.Combine(Path, "levels.yaml")).Select(l => l.Trim())
            .Where(l => l.StartsWith("- ", StringComparison.Ordinal)).Select(l => l[2..].Trim()).ToList().IndexOf(name);

    private static void Link(string target, string link)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(link)!);
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
    }

    public void Dispose() => _folder.Dispose();
}
