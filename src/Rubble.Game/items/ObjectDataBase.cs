using Rubble.Engine.Content;

namespace Rubble.Game.Items;

/// <summary>The authored item database ("DataBase"): every spawnable or carriable item and every weapon.</summary>
public sealed class ObjectDataBase : DataAsset
{
    public const string AssetPath = "DataBase";

    public List<ItemObject> Items = new();
    public List<WeaponObject> Weapons = new();
}
