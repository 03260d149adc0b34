using System.Numerics;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// The names and constants callers and tests know the server's work by, the work forwarded to the collaborator
// that does it.
public sealed partial class Server
{
    // ----- the join (ServerJoins) -----

    public const string PlayerServerInstancePath = "Server/PlayerServerInstance";
    public const string NoMapWarning = "The server has no map to announce";

    public const string LoadingStructuresText = "Loading Structures";
    public const string LoadingNetworkObjectsText = "Loading Network Objects";
    public const string LoadingPropertiesText = "Loading Server Properties";
    public const string LoadingPlayersText = "Loading Players";
    public const string DoneText = "Done";

    /// <summary>The pause after "Done" before the player is loaded.</summary>
    public const float FinalPause = 1f;

    /// <summary>Extensions names read from one "caps" at most; the rest are ignored.</summary>
    public const int MaxCapabilities = 16;

    /// <summary>Bytes that may wait for a joining player before its transfer lets a frame pass: about four of the
    /// client's packets, far below the transport's queue, so a receiver that falls behind holds the transfer back
    /// instead of filling the queue until the connection is closed.</summary>
    public const int TransferBytesAhead = 64 * 1024;

    /// <summary>Steps one transfer takes in a frame at most, so that several joins at once leave the host's frame short.</summary>
    public const int TransferStepsPerFrame = 512;

    /// <summary>Logged hits from which a joining player that understands structure states is told them.</summary>
    public const int StatesFromHits = 64;

    /// <summary>How long the states wait for the damages under way to finish before the transfer replays the log.</summary>
    public const float StatesSettleSeconds = 3f;

    /// <summary>Seconds a connection has to send its nickname.</summary>
    public const float NicknameDeadline = 10;

    /// <summary>Seconds a named player has to load the map and say "mapLoaded" (slow machines load slowly).</summary>
    public const float MapLoadDeadline = 180;

    /// <summary>Connections without a name one address (an IPv6 network of 64 bits) holds at most.</summary>
    public const int MaxUnnamedPerAddress = 64;

    public const string NoNicknameReason = "No nickname within 10 s";
    public const string MapNotLoadedReason = "The map did not load in time";
    public const string TooManyUnnamedReason = "Too many connections from your address";

    /// <summary>How far a player's join has come.</summary>
    public enum JoinStage
    {
        /// <summary>Connected; no map announced yet.</summary>
        Connected,
        /// <summary>Named and told the map; its "mapLoaded" is awaited.</summary>
        MapSent,
        /// <summary>Its map has loaded: avatar, spawn point, transfer under way.</summary>
        MapLoaded,
        /// <summary>The transfer has completed.</summary>
        Loaded,
    }

    /// <inheritdoc cref="ServerJoins.StageOf"/>
    public JoinStage StageOf(NetworkPlayer player) => Joins.StageOf(player);

    /// <inheritdoc cref="ServerJoins.HasLoadedMap"/>
    public bool HasLoadedMap(NetworkPlayer player) => Joins.HasLoadedMap(player);

    /// <inheritdoc cref="ServerJoins.IsFull"/>
    internal bool IsFull() => Joins.IsFull();

    // ----- the outbox, inventories, damage, dispatch and replication -----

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

    /// <summary>The handlers of client messages by keyword (see <see cref="ServerDispatch.Handlers"/>).</summary>
    public PacketDispatcher<NetworkPlayer> Handlers => Dispatch.Handlers;

    /// <inheritdoc cref="ServerDispatch.PlayerNamed"/>
    public event Action<NetworkPlayer>? PlayerNamed
    {
        add => Dispatch.PlayerNamed += value;
        remove => Dispatch.PlayerNamed -= value;
    }

    /// <inheritdoc cref="ServerDispatch.ThrowFor"/>
    public void ThrowFor(NetworkPlayer player, ItemObject item) => Dispatch.ThrowFor(player, item);

    /// <summary>The material every server copy of a network object is drawn with.</summary>
    public const string ServerMaterialPath = "Server/ServerInstance";

    /// <summary>Every object the server has initialised (see <see cref="ServerReplication.Objects"/>).</summary>
    public List<NetworkObject> netObjects => Replication.Objects;

    /// <inheritdoc cref="ServerReplication.InitializeNetworkObject"/>
    public void InitializeNetworkObject(NetworkObject o) => Replication.InitializeNetworkObject(o);

    /// <inheritdoc cref="ServerReplication.UpdateNetObjsTransform"/>
    public void UpdateNetObjsTransform() => Replication.UpdateNetObjsTransform();

    /// <inheritdoc cref="ServerReplication.OnNetObjDestroyed"/>
    public void OnNetObjDestroyed(NetworkObject o) => Replication.OnNetObjDestroyed(o);

    /// <summary>The first of the server's objects with the id (possibly destroyed), or null.</summary>
    public static NetworkObject? GetNetworkObject(int id) => NetworkManager.server?.netObjects.Find(o => o.NetworkId == id);
}
