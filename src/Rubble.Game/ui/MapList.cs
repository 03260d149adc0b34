using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// The maps the main menu lists (content/maps.yaml), in order; the first is the default map of a hosted game.
/// Each entry names its level in content/levels.yaml and a picture under content/textures.
/// </summary>
public sealed class MapList : Asset
{
    public const string FileName = "maps.yaml";

    public List<MapEntry> Maps = new();

    /// <summary>The listed maps whose level exists, as <see cref="Map"/>s; an icon that cannot be read is left out (the
    /// button shows a placeholder), an entry whose level does not exist is skipped, each with a warning.</summary>
    public static List<Map> Read()
    {
        var list = (MapList)ContentLoader.LoadAsset(typeof(MapList), System.IO.Path.Combine(Assets.ContentRoot, FileName));
        var maps = new List<Map>();
        foreach (var entry in list.Maps)
        {
            var scene = LevelIndex(entry.Level);
            if (scene < 0)
            {
                Log.Warning($"Map '{entry.Name}' names the level '{entry.Level}', which content/levels.yaml does not list.");
                continue;
            }
            maps.Add(new Map { Name = entry.Name, scene = scene, mapIcon = Icon(entry) });
        }
        return maps;
    }

    private static int LevelIndex(string name)
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            if (Levels.NameOf(i) == name) return i;
        }
        return -1;
    }

    private static Texture? Icon(MapEntry entry)
    {
        try
        {
            if (Assets.TryLoad<Texture>(entry.Icon) is { } icon) return icon;
            Log.Warning($"Map '{entry.Name}' has no icon at content/textures/{entry.Icon}.png.");
        }
        catch (ContentException e)
        {
            Log.Warning($"Map '{entry.Name}': its icon cannot be used ({e.Message}).");
        }
        return null;
    }
}

/// <summary>One map of <see cref="MapList"/>: the name shown, the level's name and the icon's texture path.</summary>
[Serializable]
public sealed class MapEntry
{
    public string Name = "";
    public string Level = "";
    public string Icon = "";
}
