using Rubble.Engine.Scene;

namespace Rubble.Game.Items;

/// <summary>Marks a spawned object with the catalogue entry it was made from.</summary>
public sealed class ItemObjInstance : Component
{
    public ItemObject? itemObject;
}
