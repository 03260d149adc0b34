using Rubble.Engine.Assets;

namespace Rubble.Engine.Ui;

/// <summary>
/// An image file under content/textures, named by its path without extension ("Icons/Hammer" is
/// content/textures/Icons/Hammer.png). The drawing backend loads the pixels; the engine only names the file.
/// </summary>
public sealed class Picture : Asset
{
    /// <summary>The image file's full path.</summary>
    public string File { get; private init; } = "";

    /// <summary>The picture at an asset path, or null when there is no such file.</summary>
    public static Picture? FromPath(string path)
    {
        var file = System.IO.Path.Combine(Assets.Assets.ContentRoot, "textures", path + ".png");
        return System.IO.File.Exists(file) ? new Picture { File = file, Path = path } : null;
    }

    /// <summary>Lets content files name pictures by path; the engine does it at start-up.</summary>
    internal static void RegisterLoader() => Assets.Assets.RegisterLoader(FromPath);
}
