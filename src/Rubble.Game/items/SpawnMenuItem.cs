using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Items;

/// <summary>One registered spawn menu entry, known by its pack and name together.</summary>
public sealed class SpawnMenuItem(string itemName, string category, string addon, spawnMenuItemType type, SceneObject? obj, Texture? icon)
{
    public readonly string ItemName = itemName;
    public readonly string Category = category;
    public readonly string Addon = addon;
    public readonly spawnMenuItemType Type = type;
    public readonly SceneObject? Object = obj;
    public readonly Texture? Icon = icon;

    /// <summary>The button built for it.</summary>
    public SceneObject? spawnMenuUiButton;
}
