using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.Net;

/// <summary>
/// The players' inventories on the server: pickup, drop and slot selection, the inventory messages, and the held
/// weapon mirrored on the view model of the player's avatar, which carries out the player's tool actions.
/// </summary>
public sealed class ServerInventories(Server server)
{
    /// <summary>Registers the inventory messages with the server's dispatch.</summary>
    public void Register()
    {
        server.Dispatch.OnAction(Protocol.Pickup, 2, (f, p) => OnPlayerPickedItem(p, SenderInt(p, f[1])));
        server.Dispatch.OnAction(Protocol.Slot, 2, (f, p) => OnPlayerSelectedSlot(p, SenderInt(p, f[1])));
        server.Dispatch.OnAction(Protocol.DropHeld, 1, (_, p) => DropPlayerItem(p, p.selectedSlot));
    }

    private static int SenderInt(NetworkPlayer player, string text)
    {
        if (NetworkManager.TryParseInt(text, out var v)) return v;
        ServerDispatch.ReportSenderFault(player, "invalid string to int " + text);
        return 0;
    }

    /// <summary>
    /// The player takes the weapon with the network id: it leaves the world unless the player already carries that
    /// item, and the inventory is sent back either way. An object already waiting for its end-of-frame removal is
    /// gone, so two pickups of one object in one frame give one weapon.
    /// </summary>
    public void OnPlayerPickedItem(NetworkPlayer player, int netId)
    {
        var o = Server.GetNetworkObject(netId);
        var item = Component.IsAlive(o) && !o!.SceneObject.IsDestroyPending ? o.GetComponent<ItemObjInstance>()?.itemObject : null;
        if (item is not { Type: spawnMenuItemType.Weapon })
        {
            NetworkManager.Warning(player.Name + " Tried picking up invalid or unexisting item");
            return;
        }
        if (!Server.InReach(player, o!.Transform.Position))
        {
            ServerDispatch.ReportSenderFault(player, "tried picking up item " + netId + ", which is out of reach");
            return;
        }
        if (!player.HasItem(item))
        {
            SceneObject.Destroy(o.SceneObject);
            player.weapons.Add(new InventoryWeapon(item, 0, 0));
        }
        UpdatePlayerInventory(player);
    }

    /// <summary>Drops the slot's weapon one unit in front of the player and moves the selection to the slot before it.</summary>
    public void DropPlayerItem(NetworkPlayer player, int slot)
    {
        if (slot < 0 || player.weapons.Count == 0 || !SceneObject.IsAlive(player.PlayerInstance)) return;
        slot = Math.Clamp(slot, 0, player.weapons.Count - 1);
        var ahead = player.PlayerInstance!.Transform.Forward;
        SpawnMenu.SpawnItem(player.weapons[slot].ItemObject, player.Position + ahead, init: true);
        player.weapons.RemoveAt(slot);
        UpdatePlayerInventory(player);
        SelectPlayerSlot(player, player.weapons.Count > 0 ? Math.Clamp(slot - 1, 0, player.weapons.Count - 1) : 0);
    }

    /// <summary>The player selected a slot: clamped into the inventory (the lower bound first, so an empty inventory
    /// gives -1 for any slot that is not negative), and shown on the avatar.</summary>
    public void OnPlayerSelectedSlot(NetworkPlayer player, int slot)
    {
        player.selectedSlot = slot < 0 ? 0 : Math.Min(slot, player.weapons.Count - 1);
        UpdatePlayerViewmodel(player);
    }

    /// <summary>
    /// The server chooses the player's slot: it tells the player, records the slot (so a second drop before the
    /// player's echo drops what the player now holds) and shows it on the avatar.
    /// </summary>
    public void SelectPlayerSlot(NetworkPlayer player, int slot)
    {
        server.SendPacketTo(player, Messages.SlcSlot(slot));
        player.selectedSlot = player.weapons.Count == 0 ? 0 : Math.Clamp(slot, 0, player.weapons.Count - 1);
        UpdatePlayerViewmodel(player);
    }

    /// <summary>Sends the player its whole inventory: the count, then one entry per slot in slot order.</summary>
    public void UpdatePlayerInventory(NetworkPlayer player)
    {
        server.SendPacketTo(player, Messages.InvLength(player.weapons.Count));
        for (var i = 0; i < player.weapons.Count; i++)
        {
            var w = player.weapons[i];
            server.SendPacketTo(player, Messages.Inv(i, w.ItemObject.ItemName, w.ItemObject.addon, w.MagAmmo, w.Ammo));
        }
    }

    /// <summary>Shows the held weapon on the view model of the player's avatar, between the holster and take events.</summary>
    public static void UpdatePlayerViewmodel(NetworkPlayer player)
    {
        if (ViewModelOf(player) is not { } viewModel) return;
        viewModel.SendMessage("OnWeaponHolstered");
        var show = GameState.Current.NetHooks.ShowHeldWeapon;
        if (player.weapons.Count == 0) show(viewModel, null);
        else if (player.selectedSlot >= 0) show(viewModel, player.weapons[Math.Clamp(player.selectedSlot, 0, player.weapons.Count - 1)].WeaponObject);
        viewModel.SendMessage("OnWeaponTaken");
    }

    /// <summary>
    /// The end of a join: the player is given the starting weapon in a new slot, is sent its inventory and has
    /// slot 0 selected.
    /// </summary>
    public void GiveStartingInventory(NetworkPlayer player)
    {
        if (SpawnMenu.GetItem(Server.StartingWeapon, "") is { } hammer) player.weapons.Add(new InventoryWeapon(hammer, 0, 0));
        else NetworkManager.Error("The catalogue has no item named " + Server.StartingWeapon);
        UpdatePlayerInventory(player);
        SelectPlayerSlot(player, 0);
    }

    /// <summary>The view model object of the player's avatar, or null without one.</summary>
    public static SceneObject? ViewModelOf(NetworkPlayer player) =>
        SceneObject.IsAlive(player.PlayerInstance) && player.PlayerInstance!.GetComponent<NetworkPlayerInstance>()?.ViewModelManager is { } vm && SceneObject.IsAlive(vm)
            ? vm
            : null;
}
