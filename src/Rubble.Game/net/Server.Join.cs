using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Player;
using Rubble.Game.Ui;

namespace Rubble.Game.Net;

// The join: the map announced to a named player, the avatar and spawn point once its map has loaded, and the
// world-state transfer that brings it up to date in steps paced for the client's per-frame limit.
//
// The transfer walks lists that change during its pauses. Append-only lists (destroyed structures, the damage
// log, network objects) are walked by position with their count read at every turn; the players by a copy taken
// when the step begins, each checked to be still connected at its turn. Objects initialised after the player's
// "mapLoaded" reach it through their own "initNO", so the transfer describes only those that existed then, and a
// departed player is not announced (it already produced "playerLeft"). The transfer stops as soon as its player
// leaves or is kicked, so no remaining player is shown an avatar that no "playerLeft" would remove.
public sealed partial class Server
{
    public const string PlayerServerInstancePath = "Server/PlayerServerInstance";
    public const string NoMapWarning = "The server has no map to announce";

    public const string LoadingStructuresText = "Loading Structures";
    public const string LoadingNetworkObjectsText = "Loading Network Objects";
    public const string LoadingPropertiesText = "Loading Server Properties";
    public const string LoadingPlayersText = "Loading Players";
    public const string DoneText = "Done";

    /// <summary>The pause after "Done" before the player is loaded.</summary>
    public const float FinalPause = 1f;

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

        /// <summary>Its "caps" has arrived (one counts); whether it named the structure states.</summary>
        public bool CapabilitiesTold;
        public bool StructureStates;
    }

    [NonSerialized] private readonly ConditionalWeakTable<NetworkPlayer, JoinState> _joins = new();

    private void RegisterJoinMessages()
    {
        PlayerNamed += OnNewPlayerInitialized;
        Handlers.On(Protocol.MapLoaded, 1, (_, p) => OnPlayerMapLoaded(p));
        Handlers.On(Protocol.Capabilities, 2, OnCapabilities);
    }

    /// <summary>Extensions names read from one "caps" at most; the rest are ignored.</summary>
    public const int MaxCapabilities = 16;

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
        join.StructureStates = Array.IndexOf(f, Protocol.StructureStateExtension, 1, Math.Min(f.Length - 1, MaxCapabilities)) > 0;
    }

    private JoinState JoinOf(NetworkPlayer player) => _joins.GetOrCreateValue(player);

    /// <summary>How far the player's join has come.</summary>
    public JoinStage StageOf(NetworkPlayer player) => player.loaded ? JoinStage.Loaded : JoinOf(player).Stage;

    /// <summary>Whether the player has loaded its map: from then on it receives the broadcasts about network objects.
    /// Before, a replica would be lost with the level it was made in, so objects made meanwhile arrive through the transfer.</summary>
    public bool HasLoadedMap(NetworkPlayer player) => StageOf(player) >= JoinStage.MapLoaded;

    /// <summary>Sends a packet about network objects ("destroyNO", "pDs", "bpDestroy") to every player that has loaded its map.</summary>
    public void SendObjectPacketToAll(string packet)
    {
        foreach (var player in ConnectedPlayers)
        {
            if (HasLoadedMap(player)) SendPacketTo(player, packet);
        }
    }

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
        SendPacketTo(player, map.CustomMapFile != null ? Messages.MapCustom(map.mapFileCheksum) : Messages.MapScene(map.scene));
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
        if (ReferenceEquals(player, localClient)) RunWithoutPauses(Transfer(player, netObjects.Count));
        else StartRoutine(sendDataToPlayer(player));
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
    public void Warp(NetworkPlayer player, Vector3 position) => SendPacketTo(player, Messages.Warp(position));

    /// <summary>Bytes that may wait for a joining player before its transfer lets a frame pass: about four of the
    /// client's packets, far below the transport's queue, so a receiver that falls behind holds the transfer back
    /// instead of filling the queue until the connection is closed.</summary>
    public const int TransferBytesAhead = 64 * 1024;

    /// <summary>Steps one transfer takes in a frame at most, so that several joins at once leave the host's frame short.</summary>
    public const int TransferStepsPerFrame = 512;

    // A pause of the transfer: 0.1 s when paced, else only when the frame's budget is spent.
    private enum Turn { Step, Final }

    /// <summary>
    /// The world-state transfer: stops as soon as its player has gone. Paced (<see cref="ServerProperties.PacedJoin"/>),
    /// every step waits 0.1 s; otherwise it goes on at once while its player's connection takes the bytes, for at most
    /// <see cref="TransferStepsPerFrame"/> steps a frame. Either way its first step waits a frame at least, so that the
    /// avatar and the spawn point go before any transfer message.
    /// </summary>
    public IEnumerator sendDataToPlayer(NetworkPlayer player)
    {
        var paced = ServerProperties.PacedJoin;
        // Objects initialised from here on are told of by their own "initNO".
        var steps = Transfer(player, netObjects.Count);
        yield return paced ? Pause() : null;
        var taken = 0;
        while (steps.MoveNext())
        {
            if (paced || steps.Current is not Turn || ++taken >= TransferStepsPerFrame || Outbox.BytesWaiting(player) >= TransferBytesAhead)
            {
                yield return paced ? PacedWait(steps.Current) : null;
                taken = 0;
            }
            if (IsServing(player)) continue;
            // A server shutting down kicks everybody; there is nothing to tell then.
            if (!IsStarted) yield break;
            using (NetworkManager.ReportsFrom(_connectionReports)) NetworkManager.Report("Transfer to " + player.Name + " stopped: the player has left");
            yield break;
        }
    }

    private static object? PacedWait(object? step) => step switch
    {
        Turn.Step => Pause(),
        Turn.Final => Wait.Seconds(FinalPause),
        _ => step,
    };

    private bool IsServing(NetworkPlayer player) => IsStarted && !player.Kicked && ConnectedPlayers.Contains(player);

    private static WaitSeconds Pause() => Wait.Seconds(StaticVars.objectDataSendInterval);

    // The steps of the transfer; every yield is a turn after which the player is checked to be still there.
    private IEnumerator Transfer(NetworkPlayer p, int knownObjects)
    {
        var structures = SendStructures(p);
        while (structures.MoveNext()) yield return structures.Current;

        SendPacketTo(p, Messages.LoadingText(LoadingNetworkObjectsText));
        for (var i = 0; i < knownObjects && i < netObjects.Count; i++)
        {
            var o = netObjects[i];
            if (!ServerReplication.Exists(o)) continue;
            sendNetObjdata(o, p);
            if (o.Prop is { } prop) SendBrokenPieces(prop, o.NetworkId, p);
            yield return Turn.Step;
        }
        yield return Turn.Step;
        for (var i = 0; i < knownObjects && i < netObjects.Count; i++)
        {
            if (ServerReplication.Exists(netObjects[i]) && netObjects[i].Prop is { } prop)
            {
                foreach (var stack in prop.pieceStacks) SendPieceStackData(stack, p);
            }
        }

        SendPacketTo(p, Messages.LoadingText(LoadingPropertiesText));
        SendPacketTo(p, Messages.IsAdmin(p.IsAdmin));
        yield return Turn.Step;
        SendPacketTo(p, Messages.SpawnMenuAllowed(ServerDispatch.HasSpawnPermission(p)));
        yield return Turn.Step;

        SendPacketTo(p, Messages.LoadingText(LoadingPlayersText));
        foreach (var o in ConnectedPlayers.ToArray())
        {
            // A nameless record announces itself when its own join reaches this step; one that left is not announced.
            if (o == p || o.Name.Length == 0 || !ConnectedPlayers.Contains(o)) continue;
            Introduce(o, p);
            Introduce(p, o);
            SendPositionToPlayer(o, p);
            yield return Turn.Step;
        }

        SendPacketTo(p, Messages.LoadingText(DoneText));
        yield return Turn.Final;
        Finish(p, JoinOf(p).Replayed);
    }

    // Structures gone, then the damage log replayed; or, to a player that understands them, the states of the
    // damaged structures and only the hits logged after they were taken. Nothing when the log is empty.
    private IEnumerator SendStructures(NetworkPlayer p)
    {
        if (cachedDamages.Count == 0) yield break;
        SendPacketTo(p, Messages.LoadingText(LoadingStructuresText));
        // A state taken in the middle of a damage would be neither before it nor after it: the damages under way
        // finish first, a frame at a time.
        var until = Time.Now + StatesSettleSeconds;
        while (SendsStatesTo(p) && Damaging() && Time.Now < until) yield return null;
        var told = SendsStatesTo(p) ? CaptureStates() : null;
        for (var i = 0; i < (told?.Gone ?? destroyedStructures.Count); i++)
        {
            SendPacketTo(p, Messages.StructureGone(destroyedStructures[i]));
            yield return Turn.Step;
        }
        for (var i = 0; told != null && i < told.Parts.Count; i++)
        {
            SendProgress(p, i, told.Parts.Count);
            SendPacketTo(p, told.Parts[i]);
            yield return Turn.Step;
        }
        var join = JoinOf(p);
        // The count is read at every turn: hits logged meanwhile are replayed too.
        for (join.Replayed = told?.Logged ?? 0; join.Replayed < cachedDamages.Count; join.Replayed++)
        {
            if (told == null) SendProgress(p, join.Replayed, cachedDamages.Count);
            sendStructureDamageInfo(p, cachedDamages[join.Replayed]);
            yield return Turn.Step;
        }
    }

    // Every fifth step of the structures, from the fifth on, tells how far they have come.
    private void SendProgress(NetworkPlayer p, int done, int count)
    {
        if (done != 0 && done % 5 == 0) SendPacketTo(p, Messages.LoadingText(LoadingStructuresText + " " + Percent(done, count) + "%"));
    }

    /// <summary>The whole-number percentage of <paramref name="done"/> in <paramref name="count"/>, in single precision, ties to even.</summary>
    private static string Percent(int done, int count) =>
        ((int)MathF.Round((float)done / count * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    // Loosened pieces before destroyed ones: on the server a piece is destroyed only once it is loose, so the
    // joiner loosens it (and regroups what stays attached) before it goes.
    private void SendBrokenPieces(World.BreakableProp prop, int id, NetworkPlayer p)
    {
        foreach (var name in prop.DisconnectedPieces) SendPacketTo(p, Messages.PieceDetached(id, name));
        foreach (var name in prop.destroyedPieces) SendPacketTo(p, Messages.PieceDestroyed(id, name));
    }

    /// <summary>Tells <paramref name="receiver"/> about <paramref name="subject"/> with "playerInit", unless it was told
    /// already; remembered, so that the receiver hears "playerLeft" when the subject goes.</summary>
    private void Introduce(NetworkPlayer subject, NetworkPlayer receiver)
    {
        var known = JoinOf(receiver).Known;
        if (known.Contains(subject)) return;
        known.Add(subject);
        AnnouncePlayer(subject, receiver);
    }

    // The last step, all in one frame so that nothing falls between the transfer and the live broadcasts: hits
    // logged since the replay, the current pose of everything that may have moved unseen, then the player is loaded.
    private void Finish(NetworkPlayer p, int replayed)
    {
        for (var i = replayed; i < cachedDamages.Count; i++) sendStructureDamageInfo(p, cachedDamages[i]);
        SendCurrentPoses(p);
        p.loaded = true;
        JoinOf(p).Stage = JoinStage.Loaded;
        SendPacketTo(p, Messages.NetObjLoaded());
        Inventories.GiveStartingInventory(p);
    }

    // Movement reaches only loaded players, so what moved after it was described would stay where it was.
    private void SendCurrentPoses(NetworkPlayer p)
    {
        foreach (var o in netObjects)
        {
            if (!ServerReplication.Exists(o) || o.GetComponent<ItemObjInstance>() is not { itemObject: not null }) continue;
            sendNOpos(o, p, false);
            sendNOrot(o, p, false);
            sendNOscl(o, p, false);
            if (o.Prop is not { } prop) continue;
            foreach (var s in prop.pieceStacks)
            {
                if (SceneObject.IsAlive(s.instance) && s.instance.Transform.ChildCount > 0)
                    SendPacketTo(p, Messages.PieceStack(o.NetworkId, s.instance.Name, s.pos, s.rot, 0));
            }
        }
        foreach (var o in JoinOf(p).Known)
        {
            if (ConnectedPlayers.Contains(o) && o.lastTransformUpdate > 0) Dispatch.SendPositionToPlayer(o, p, 0);
        }
    }

    /// <summary>
    /// The host's own player has loaded: every active network object of the level becomes the server's (each
    /// player that has loaded its map receives its "initNO"), and remote players are admitted from now on.
    /// </summary>
    public void initNetObjects()
    {
        foreach (var o in SceneObject.FindObjectsOfType<NetworkObject>())
        {
            if (o.NetworkId == NetworkObject.Unregistered) InitializeNetworkObject(o);
        }
        serverLoaded = true;
    }
}
