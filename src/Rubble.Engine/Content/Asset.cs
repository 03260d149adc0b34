namespace Rubble.Engine.Content;

/// <summary>
/// A content asset loaded by path. A subclass names the folder under content/ that holds its files with
/// <see cref="AssetFolderAttribute"/>; its YAML file is a mapping of field names to values, like a component's.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset path it was loaded from ("Materials/Brick"), or the name given in code.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The last segment of the path.</summary>
    public string AssetName => Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path;

    /// <summary>Called once after the fields have been read from the file.</summary>
    protected virtual void OnLoaded() { }

    internal void NotifyLoaded() => OnLoaded();
}

/// <summary>Plain data authored as content (the item database, option lists); files under content/data.</summary>
[AssetFolder("data")]
public abstract class DataAsset : Asset
{
}

/// <summary>The folder under content/ and the file extension of an asset type's files.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AssetFolderAttribute(string folder) : Attribute
{
    public string Folder { get; } = folder;
    public string Extension { get; init; } = ".yaml";
}

/// <summary>A content file could not be read: names the file, the line and what was expected.</summary>
public sealed class ContentException(string file, int line, int column, string message)
    : Exception($"{file}:{line}:{column}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string Problem { get; } = message;
}
