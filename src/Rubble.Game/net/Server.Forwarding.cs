using System.Numerics;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// The names callers and tests know the server's work by, each forwarded to the collaborator that does it.
public sealed partial class Server
{
    /// <summary>Payload bytes handed to the transport for remote players since the server was made (load figures).</summary>
    public long SentBytes => Outbox.SentBytes;

    /// <summary>Hands every queued packet to the transport (see <see cref="ServerOutbox.Flush()"/>).</summary>
    public void FlushOutbox() => Outbox.Flush();

    /// <summary>The catalogue item every player is given in slot 0 when it joins.</summary>
    public const string StartingWeapon = "Sledgehammer";

    /// <summary>
    /// How far from its last reported position a player may claim to reach: the look ray's 3 units from the eye,
    /// the eye's 1.6 units above the reported body position, 0.6 units of walking between two reports at 6 units a
    /// second, and a little more for the object's size.
    /// </summary>
    public const float ReachTolerance = 6;

    /// <summary>
    /// How far from its last reported position a remote player may ask for a spawn: the fire ball's 6 units along the
    /// look ray from the eye (the spawn menu's 3, a thrown explosive's start at the eye), the eye's 1.6 units above
    /// the body, 0.6 units of walking between two reports, and a little more for the object's size.
    /// </summary>
    public const float SpawnReachTolerance = 9;

    /// <summary>Whether the point lies within <see cref="ReachTolerance"/> of the player's last reported position.</summary>
    public static bool InReach(NetworkPlayer player, Vector3 point) =>
        Vector3.DistanceSquared(player.Position, point) <= ReachTolerance * ReachTolerance;

    /// <inheritdoc cref="ServerInventories.OnPlayerPickedItem"/>
    public void OnPlayerPickedItem(NetworkPlayer player, int netId) => Inventories.OnPlayerPickedItem(player, netId);

    /// <inheritdoc cref="ServerInventories.DropPlayerItem"/>
    public void DropPlayerItem(NetworkPlayer player, int slot) => Inventories.DropPlayerItem(player, slot);

    /// <inheritdoc cref="ServerInventories.OnPlayerSelectedSlot"/>
    public void OnPlayerSelectedSlot(NetworkPlayer player, int slot) => Inventories.OnPlayerSelectedSlot(player, slot);

    /// <inheritdoc cref="ServerInventories.SelectPlayerSlot"/>
    public void SelectPlayerSlot(NetworkPlayer player, int slot) => Inventories.SelectPlayerSlot(player, slot);

    /// <inheritdoc cref="ServerInventories.UpdatePlayerInventory"/>
    public void UpdatePlayerInventory(NetworkPlayer player) => Inventories.UpdatePlayerInventory(player);

    /// <inheritdoc cref="ServerInventories.UpdatePlayerViewmodel"/>
    public void UpdatePlayerViewmodel(NetworkPlayer player) => ServerInventories.UpdatePlayerViewmodel(player);

    /// <inheritdoc cref="ServerInventories.GiveStartingInventory"/>
    public void GiveStartingInventory(NetworkPlayer player) => Inventories.GiveStartingInventory(player);

    /// <summary>Every structure hit of a player's tool (see <see cref="ServerDamage.Log"/>).</summary>
    public List<cachedDamage> cachedDamages => Damage.Log;

    /// <summary>Ids of structures that have disappeared completely.</summary>
    public List<int> destroyedStructures => Damage.DestroyedStructures;

    /// <inheritdoc cref="ServerDamage.DamageStructure"/>
    public void DamageStructure(Vector3 point, float radius, int depth, bool flameableOnly, Vector3 direction) =>
        Damage.DamageStructure(point, radius, depth, flameableOnly, direction);

    /// <inheritdoc cref="ServerDamage.sendStructureDamageInfo"/>
    public void sendStructureDamageInfo(NetworkPlayer player, cachedDamage damage) => Damage.sendStructureDamageInfo(player, damage);

    /// <summary>The handlers of client messages by keyword (see <see cref="ServerDispatch.Handlers"/>).</summary>
    public PacketDispatcher<NetworkPlayer> Handlers => Dispatch.Handlers;

    /// <inheritdoc cref="ServerDispatch.PlayerNamed"/>
    public event Action<NetworkPlayer>? PlayerNamed
    {
        add => Dispatch.PlayerNamed += value;
        remove => Dispatch.PlayerNamed -= value;
    }

    /// <inheritdoc cref="ServerDispatch.SendPositionToPlayer(NetworkPlayer, NetworkPlayer)"/>
    public void SendPositionToPlayer(NetworkPlayer f, NetworkPlayer r) => Dispatch.SendPositionToPlayer(f, r);

    /// <inheritdoc cref="ServerDispatch.UndoPlayerLastAction"/>
    public void UndoPlayerLastAction(NetworkPlayer player) => Dispatch.UndoPlayerLastAction(player);

    /// <inheritdoc cref="ServerDispatch.ThrowFor"/>
    public void ThrowFor(NetworkPlayer player, ItemObject item) => Dispatch.ThrowFor(player, item);

    /// <summary>The material every server copy of a network object is drawn with.</summary>
    public const string ServerMaterialPath = "Server/ServerInstance";

    /// <summary>Every object the server has initialised (see <see cref="ServerReplication.Objects"/>).</summary>
    public List<NetworkObject> netObjects => Replication.Objects;

    /// <inheritdoc cref="ServerReplication.InitializeNetworkObject"/>
    public void InitializeNetworkObject(NetworkObject o) => Replication.InitializeNetworkObject(o);

    /// <inheritdoc cref="ServerReplication.GenerateNetId"/>
    public int GenerateNetId() => Replication.GenerateNetId();

    /// <inheritdoc cref="ServerReplication.UpdateNetObjsTransform"/>
    public void UpdateNetObjsTransform() => Replication.UpdateNetObjsTransform();

    /// <inheritdoc cref="ServerReplication.UpdateNetObj(NetworkObject)"/>
    public void UpdateNetObj(NetworkObject o) => Replication.UpdateNetObj(o);

    /// <inheritdoc cref="ServerReplication.sendNOpos"/>
    public void sendNOpos(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOpos(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNOrot"/>
    public void sendNOrot(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOrot(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNOscl"/>
    public void sendNOscl(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOscl(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNetObjdata"/>
    public void sendNetObjdata(NetworkObject o, NetworkPlayer r) => Replication.sendNetObjdata(o, r);

    /// <inheritdoc cref="ServerReplication.SendPieceStackData"/>
    public void SendPieceStackData(propPieceStack s, NetworkPlayer? r) => Replication.SendPieceStackData(s, r);

    /// <inheritdoc cref="ServerReplication.OnNetObjDestroyed"/>
    public void OnNetObjDestroyed(NetworkObject o) => Replication.OnNetObjDestroyed(o);

    /// <summary>The first of the server's objects with the id (possibly destroyed), or null.</summary>
    public static NetworkObject? GetNetworkObject(int id) => NetworkManager.server?.netObjects.Find(o => o.NetworkId == id);
}
