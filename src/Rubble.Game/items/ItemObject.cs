using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Items;

/// <summary>One catalogue entry: what the spawn menu shows and the template a spawn creates. A file under
/// content/data (the database lists them by path).</summary>
public sealed class ItemObject : DataAsset
{
    /// <summary>The key of every lookup and the text of its button; never contains ":".</summary>
    public string ItemName = "";

    public bool ShowInSpawnMenu = true;

    /// <summary>Compared without regard to letter case.</summary>
    public string Category = "";

    public spawnMenuItemType Type = spawnMenuItemType.Prop;

    public Texture? Icon;

    /// <summary>The content pack; empty for the game's own entries.</summary>
    public string addon = "";

    /// <summary>The template a spawn copies.</summary>
    public SceneObject? Object;

    public override string ToString() => ItemName;
}
