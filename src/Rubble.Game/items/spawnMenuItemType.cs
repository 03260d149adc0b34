namespace Rubble.Game.Items;

/// <summary>The spawn menu tab an item is listed under; weapons can be picked up.</summary>
public enum spawnMenuItemType
{
    Prop = 0,
    Weapon = 1,
    Entity = 2,
}
