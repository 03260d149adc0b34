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

    public static int Run(IReadOnlyList<string> args) =>
        GenerateCommand.Run(args, Usage, "surface texture", SurfaceTextures.Find, SurfaceTextures.All, Write);

    private static void Write(SurfaceTextures.Kind kind)
    {
        var path = $"{SurfaceTextures.Folder}/{kind.Name}";
        var png = SurfaceTextures.Generate(kind).ToPng();
        GenerateCommand.WriteTexture(path, png);
        Console.WriteLine($"wrote {path}: {kind.Size} x {kind.Size}, {png.Length / 1024} KiB");
    }
}
