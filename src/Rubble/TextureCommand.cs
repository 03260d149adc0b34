using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Game.Authoring;

namespace Rubble;

/// <summary>
/// The texture authoring subcommand: "texture generate [NAME...]" makes the named surface textures (all of them when
/// none is named) and writes each as content/textures/Surfaces/NAME.png in the content folder.
/// </summary>
internal static class TextureCommand
{
    public static string Usage =>
        $"usage: Rubble texture generate [NAME...]   (NAME one of: {string.Join(", ", SurfaceTextures.All.Select(k => k.Name))})";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "generate")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var kinds = new List<SurfaceTextures.Kind>();
        foreach (var name in args.Skip(1))
        {
            if (SurfaceTextures.Find(name) is not { } kind)
            {
                Console.Error.WriteLine($"no surface texture '{name}'\n{Usage}");
                return 2;
            }
            kinds.Add(kind);
        }
        foreach (var kind in kinds.Count > 0 ? kinds : SurfaceTextures.All) Write(kind);
        return 0;
    }

    private static void Write(SurfaceTextures.Kind kind)
    {
        var path = $"{SurfaceTextures.Folder}/{kind.Name}";
        var file = Assets.FileFor(typeof(Texture), path)!;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var png = SurfaceTextures.Generate(kind).ToPng();
        File.WriteAllBytes(file, png);
        Console.WriteLine($"wrote {path}: {kind.Size} x {kind.Size}, {png.Length / 1024} KiB");
    }
}
