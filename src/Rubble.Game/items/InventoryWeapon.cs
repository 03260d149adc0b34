namespace Rubble.Game.Items;

/// <summary>One inventory slot: the catalogue entry, the weapon definition of that name, and the ammunition counts.</summary>
public sealed class InventoryWeapon
{
    /// <summary>None when the catalogue has no weapon definition of the entry's name.</summary>
    public readonly WeaponObject? WeaponObject;
    public readonly ItemObject ItemObject;
    public int MagAmmo;
    public int Ammo;

    public InventoryWeapon(ItemObject item, int magAmmo, int ammo)
    {
        ItemObject = item;
        WeaponObject = SpawnMenu.GetWeapon(item.ItemName, item.addon);
        MagAmmo = magAmmo;
        Ammo = ammo;
    }

    public override string ToString() => ItemObject.ItemName;
}
