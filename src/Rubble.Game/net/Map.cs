using Rubble.Engine.Rendering;

namespace Rubble.Game.Net;

/// <summary>A map a game can be hosted on: a level of the game by its index, or a custom map file.</summary>
[Serializable]
public sealed class Map
{
    public string Name = "";

    public Texture? mapIcon;

    /// <summary>The level's index, sent in the "map" message.</summary>
    public int scene;

    /// <summary>The custom map file; null for the game's own maps.</summary>
    public string? CustomMapFile;

    /// <summary>The custom map's checksum text, announced in place of a scene index.</summary>
    public string mapFileCheksum = "";

    /// <summary>The map of the game's own level with the index.</summary>
    public static Map ForScene(int scene, string name = "") => new() { scene = scene, Name = name };

    public override string ToString() => CustomMapFile == null ? $"{Name} (level {scene})" : $"{Name} ({CustomMapFile})";
}
