using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using static Rubble.Game.Net.Server;

namespace Rubble.Game.Net;

/// <summary>
/// The join, from connection to loaded player: admission (its deadlines and the bound on silent connections per
/// address), the map announced to a named player, the avatar and spawn point once its map has loaded, and the
/// world-state transfer that brings it up to date in steps paced for the client's per-frame limit. Each player's
/// join state lives here; the transfer runs as a routine of the <see cref="Server"/> it belongs to.
/// </summary>
public sealed partial class ServerJoins(Server server)
{
    private sealed class JoinState
    {
        public JoinStage Stage;

        /// <summary>Game time the connection arrived, and was named (infinite until then): the join's deadlines.</summary>
        public float ArrivedAt;
        public float NamedAt = float.PositiveInfinity;

        /// <summary>The connection's address group (<see cref="AddressGroup"/>), for the bound on silent connections.</summary>
        public string Address = "";

        /// <summary>The players this one has been told about with "playerInit", each once.</summary>
        public readonly List<NetworkPlayer> Known = new();

        /// <summary>The logged hits its transfer has sent (or told by the structures' states).</summary>
        public int Replayed;

        /// <summary>Its "caps" has arrived (one counts); whether it named the structure states, and collapse.</summary>
        public bool CapabilitiesTold;
        public bool StructureStates;
        public bool Collapse;

        /// <summary>The collapse messages its transfer has sent.</summary>
        public int CollapseTold;
    }

    private readonly ConditionalWeakTable<NetworkPlayer, JoinState> _joins = new();

    /// <summary>Registers the join's messages with the server's dispatch and follows the players it names.</summary>
    public void Register()
    {
        server.Dispatch.PlayerNamed += OnNewPlayerInitialized;
        server.Dispatch.Handlers.On(Protocol.MapLoaded, 1, (_, p) => OnPlayerMapLoaded(p));
        server.Dispatch.Handlers.On(Protocol.Capabilities, 2, OnCapabilities);
    }

    /// <summary>The extensions a client understands, told once before its map has loaded; unknown names are ignored.</summary>
    private void OnCapabilities(string[] f, NetworkPlayer player)
    {
        var join = JoinOf(player);
        if (join.CapabilitiesTold || join.Stage >= JoinStage.MapLoaded || player.loaded)
        {
            ServerDispatch.ReportSenderFault(player, "sent caps out of turn");
            return;
        }
        join.CapabilitiesTold = true;
        join.StructureStates = Names(f, Protocol.StructureStateExtension);
        join.Collapse = Names(f, Protocol.CollapseExtension);
    }

    private static bool Names(string[] caps, string extension) => Array.IndexOf(caps, extension, 1, Math.Min(caps.Length - 1, MaxCapabilities)) > 0;

    /// <summary>Whether the player named collapse in its "caps": it is told what falls.</summary>
    public bool TellsCollapseTo(NetworkPlayer player) => JoinOf(player).Collapse;

    private JoinState JoinOf(NetworkPlayer player) => _joins.GetOrCreateValue(player);

    /// <summary>How far the player's join has come.</summary>
    public JoinStage StageOf(NetworkPlayer player) => player.loaded ? JoinStage.Loaded : JoinOf(player).Stage;

    /// <summary>Whether the player has loaded its map: from then on it receives the broadcasts about network objects.
    /// Before, a replica would be lost with the level it was made in, so objects made meanwhile arrive through the transfer.</summary>
    public bool HasLoadedMap(NetworkPlayer player) => StageOf(player) >= JoinStage.MapLoaded;

    /// <summary>A player has named itself: it is told which map to load.</summary>
    public void OnNewPlayerInitialized(NetworkPlayer player)
    {
        JoinOf(player).NamedAt = Time.Now;
        var map = ServerProperties.serverMap;
        if (map == null)
        {
            NetworkManager.Warning(NoMapWarning);
            return;
        }
        JoinOf(player).Stage = JoinStage.MapSent;
        server.SendPacketTo(player, map.CustomMapFile != null ? Messages.MapCustom(map.mapFileCheksum) : Messages.MapScene(map.scene));
    }

    /// <summary>
    /// The player's map has loaded: the avatar is made, the player is sent to a spawn point and the transfer starts
    /// (its first step is a pause). The host's own player shares the server's scene, so it has the world already:
    /// its transfer, the same messages in the same order, goes in this frame, and its join ends with it. Only the
    /// first "mapLoaded" after the map counts.
    /// </summary>
    public void OnPlayerMapLoaded(NetworkPlayer player)
    {
        var join = JoinOf(player);
        if (player.Kicked || join.Stage != JoinStage.MapSent)
        {
            ServerDispatch.ReportSenderFault(player, "sent mapLoaded out of turn");
            return;
        }
        join.Stage = JoinStage.MapLoaded;
        var avatar = SceneObject.Instantiate(Assets.Load<SceneObject>(PlayerServerInstancePath));
        // The host's own view shows the local client's avatars, not the server's copies standing in the same place.
        NetworkManager.AssignLayer(avatar, StaticVars.ServerPropLayer);
        if (avatar.GetComponent<NetworkPlayerInstance>() is { } instance) instance.reference = player;
        player.PlayerInstance = avatar;
        Warp(player, MapManager.insatnce is { } map ? map.GetRandomRespawnPoint() : NoSpawnPoint());
        if (ReferenceEquals(player, server.localClient)) RunWithoutPauses(Transfer(player, server.Replication.Objects.Count));
        else server.StartRoutine(sendDataToPlayer(player));
    }

    private static void RunWithoutPauses(IEnumerator steps)
    {
        while (steps.MoveNext())
        {
        }
    }

    private static Vector3 NoSpawnPoint()
    {
        NetworkManager.Warning(MapManager.NoSpawnPointsWarning);
        return Vector3.Zero;
    }

    /// <summary>Sends the player to a position; the server does not record it.</summary>
    public void Warp(NetworkPlayer player, Vector3 position) => server.SendPacketTo(player, Messages.Warp(position));
}
