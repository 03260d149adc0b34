using System.Globalization;
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Game.Authoring;

namespace Rubble;

/// <summary>
/// The sound authoring subcommand: "sound generate [NAME...]" synthesises the named sounds (all of them when none is
/// named), every variation of each, and writes them as content/sounds/NAME_K.wav in the content folder.
/// </summary>
internal static class SoundCommand
{
    public static string Usage =>
        $"usage: Rubble sound generate [NAME...]   (NAME one of: {string.Join(", ", SoundRecipes.All.Select(r => r.Name))})";

    public static int Run(IReadOnlyList<string> args) =>
        GenerateCommand.Run(args, Usage, "sound", SoundRecipes.Find, SoundRecipes.All, Write);

    private static void Write(SoundRecipes.Recipe recipe)
    {
        var folder = Path.Combine(Assets.ContentRoot, SoundRecipes.Folder);
        Directory.CreateDirectory(folder);
        var files = Enumerable.Range(1, recipe.Variations).AsParallel().AsOrdered()
            .Select(k => (Name: SoundRecipes.FileName(recipe, k), Bytes: Wav.Write(SoundRecipes.Generate(recipe, k), SoundClip.Rate)))
            .ToArray();
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {SoundRecipes.Folder}/{recipe.Name}: {recipe.Variations} x {recipe.Seconds:0.##} s, {files.Sum(f => f.Bytes.Length) / 1024} KiB"));
    }
}
