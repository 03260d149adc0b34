using Rubble.Engine.Content;

namespace Rubble.Game.Items;

/// <summary>A weapon definition of the catalogue, found by name; its item entry carries the spawnable object.</summary>
public sealed class WeaponObject : DataAsset
{
    public string WeaponName = "";

    /// <summary>The catalogue entry a dropped or picked-up copy of the weapon is.</summary>
    public ItemObject? Item;

    public override string ToString() => WeaponName;
}
