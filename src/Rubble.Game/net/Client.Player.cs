using System.Numerics;
using Rubble.Game.Items;
using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

// What the server tells the local player: structure damage to apply, the inventory mirror and the slot it chose.
public sealed partial class Client
{
    private void RegisterPlayerHandlers()
    {
        Handlers.On(StructureDamage, 7, static (f, c) => c.OnStructureDamage(f));
        Handlers.On(InventoryLength, 2, static (_, _) => LocalPlayer?.ClearInventory());
        Handlers.On(InventoryEntry, 6, static (f, _) => OnInventoryEntry(f));
        Handlers.On(SelectSlot, 2, static (f, c) => c.SelectLocalSlot(NetworkManager.stringToInt(f[1])));
    }

    /// <summary>Selects the slot on the local player, which reports it to the server; a client without a local
    /// player (a headless one) still reports it.</summary>
    private void SelectLocalSlot(int slot)
    {
        if (LocalPlayer is { } eye) eye.SelectSlot(slot);
        else SendPacketToServer(Messages.Slot(slot));
    }

    private static ILocalPlayer? LocalPlayer => GameState.Current.NetHooks.LocalPlayer();

    /// <summary>Asks the server to spawn the item of the pack at the position, when this device has a client.</summary>
    public static void RequestSpawn(string itemName, string pack, Vector3 position) =>
        NetworkManager.client?.SendPacketToServer(Messages.Spawn(itemName, pack, position));

    public const string NoDamageRadiusWarning = "Structure damage without a radius";
    public const string DamageOutOfBoundsWarning = "Structure damage deeper or wider than any of the game's own refused";

    /// <summary>The deepest damage a client applies: the game's own go to 6 (the axe); each step deeper can double
    /// the pieces a hit makes.</summary>
    public const int MaxDamageDepth = 8;

    /// <summary>The widest damage a client applies: the game's own reach 5 (dynamite; a fire 2 times its size).</summary>
    public const float MaxDamageRadius = 10;

    private void OnStructureDamage(string[] f)
    {
        // On the host the server has already applied the hit to this very scene.
        if (localClient && NetworkManager.server is { IsStarted: true }) return;
        // The damage works on the radius's two-decimal value; a sphere of none (or one that did not parse) is no hit.
        var radius = NetworkManager.stringToFloat(f[4]);
        if (NetworkManager.Truncate(radius) <= 0)
        {
            NetworkManager.Warning(NoDamageRadiusWarning);
            return;
        }
        // Damages run one after another: one without bounds would grow the scene without end and hold back every
        // later hit.
        var depth = NetworkManager.stringToInt(f[5]);
        if (!(radius <= MaxDamageRadius && depth <= MaxDamageDepth))
        {
            NetworkManager.Warning(DamageOutOfBoundsWarning);
            return;
        }
        Join.ApplyHit(f, radius, depth);
    }

    // Slots take the order of arrival whatever the index field says; an item the catalogue lacks adds no slot.
    private static void OnInventoryEntry(string[] f)
    {
        if (LocalPlayer is not { } eye || SpawnMenu.GetItem(f[2], f[3]) is not { } item) return;
        eye.AddToInventory(new InventoryWeapon(item, NetworkManager.stringToInt(f[4]), NetworkManager.stringToInt(f[5])));
    }
}
