using Rubble.Game.Items;

namespace Rubble.Game.Net;

/// <summary>
/// The local player as the server's inventory messages change it. The player supplies it (<see cref="GameState"/>),
/// so that the network names none of the player.
/// </summary>
public interface ILocalPlayer
{
    /// <summary>The server's inventory starts again: every slot goes.</summary>
    void ClearInventory();

    /// <summary>The server's next inventory entry: a slot after the last.</summary>
    void AddToInventory(InventoryWeapon weapon);

    /// <summary>Selects a slot, shows its weapon in the hands and tells the server.</summary>
    void SelectSlot(int slot);
}
