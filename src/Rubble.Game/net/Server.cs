using System.Collections;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Transport;

namespace Rubble.Game.Net;

/// <summary>
/// The authority of a hosted game: the connected players (the host's own in-process player included), the
/// message pump that turns transport events into packet dispatch, the three send operations and the kick.
/// Runs on the main thread; the transport waits for the network on the thread pool.
/// </summary>
public sealed partial class Server : Behaviour
{
    /// <summary>The reason a connection is refused with until the host's own player has loaded.</summary>
    public const string NotStartedReason = "Server is not yet started";

    public const string ShuttingDownReason = "Server is shutting down";

    /// <summary>The reason a connection is refused with when the game has as many players as it takes.</summary>
    public const string FullReason = "Server is full";

    public const string NicknameInvalidReason = "Nickname is not valid";
    public const string NicknameTakenReason = "Nickname is already taken";

    /// <summary>How long a kicked player has to read the reason before its connection is closed.</summary>
    public const float KickDelay = 0.5f;

    /// <summary>
    /// The pump takes at most this many transport events, and events carrying at most <see cref="MaxBytesPerFrame"/>,
    /// per frame, so that a frame always ends however fast devices send; what waits is taken in the next frames.
    /// </summary>
    public const int MaxEventsPerFrame = 1000;

    public const int MaxBytesPerFrame = 128 * 1024;

    /// <summary>Lines a second about connections opening, closing and being kicked, whoever opens them.</summary>
    public const int ConnectionReportsPerSecond = 20;

    /// <summary>The players, the host's own record and who was announced to whom.</summary>
    [NonSerialized] public readonly ServerRoster Roster = new();

    /// <summary>Every player the server knows, the local client included, in order of arrival.</summary>
    public List<NetworkPlayer> ConnectedPlayers => Roster.Players;

    /// <summary>Declared for completeness and not read: the player limit is <see cref="ServerProperties.MaxPlayers"/>.</summary>
    public int MaxPlayers = 10;

    [NonSerialized] public bool IsStarted;

    /// <summary>The host's own player has finished loading; until then new connections are refused.</summary>
    [NonSerialized] public bool serverLoaded;

    /// <summary>The record of the host's own player, once it has joined.</summary>
    public NetworkPlayer? localClient => Roster.Local;

    /// <summary>The listening endpoint.</summary>
    [NonSerialized] public readonly MessageServer server = new();

    /// <summary>What connections coming and going make the server report: a crowd of them cannot flood the log.</summary>
    [NonSerialized] internal readonly ReportBudget ConnectionReports = new("connections", ConnectionReportsPerSecond);

    /// <summary>What this frame sends to remote players, written at <see cref="LateUpdate"/>.</summary>
    [NonSerialized] public readonly ServerOutbox Outbox;

    /// <summary>The network objects, their ids and the watch that sends what changed about them.</summary>
    [NonSerialized] public readonly ServerReplication Replication;

    /// <summary>The players' inventories and the weapons their avatars hold.</summary>
    [NonSerialized] public readonly ServerInventories Inventories;

    /// <summary>The authority over structure damage and the log of hits and structures gone.</summary>
    [NonSerialized] public readonly ServerDamage Damage;

    /// <summary>What fell, told to the players that understand it (the damage authority's, beside its log).</summary>
    public ServerCollapse Collapse => Damage.Collapse;

    /// <summary>The handlers of player messages, the player actions and each player's sender limits.</summary>
    [NonSerialized] public readonly ServerDispatch Dispatch;

    /// <summary>The joins: admission and its deadlines, the map, the avatar and the world-state transfer.</summary>
    [NonSerialized] public readonly ServerJoins Joins;

    public Server()
    {
        Outbox = new ServerOutbox(server);
        Dispatch = new ServerDispatch(this);
        Replication = new ServerReplication(this);
        Inventories = new ServerInventories(this);
        Damage = new ServerDamage(this);
        Joins = new ServerJoins(this);
    }

    /// <summary>The port listened on (the system's choice when started on port 0).</summary>
    public int Port => server.Port;

    public override void Awake()
    {
        Dispatch.Register();
        Inventories.Register();
        Damage.Register();
        Collapse.Register();
        Joins.Register();
    }

    public override void Update()
    {
        UpdateMessagePump();
        Replication.UpdateNetObjsTransform();
        Dispatch.Update();
        Joins.UpdateDeadlines();
        Collapse.Update();
    }

    /// <summary>What the frame sent goes out now: one packet per player, in one write per connection.</summary>
    public override void LateUpdate()
    {
        Outbox.Flush();
        server.Flush();
    }

    public override void OnDestroy()
    {
        Damage.Unregister();
        Collapse.Unregister();
        StopTransport();
    }

    /// <summary>
    /// Listens on <see cref="ServerProperties.port"/>; false, with a warning, when the port cannot be used. A game
    /// for one player (single player) listens on the loopback address only: no other device can reach it.
    /// </summary>
    public bool StartServer() => StartServer(out _);

    /// <summary><see cref="StartServer()"/>, telling why it failed in the system's words.</summary>
    public bool StartServer(out string failure)
    {
        failure = "";
        try
        {
            server.Start(ServerProperties.port, loopbackOnly: ServerProperties.MaxPlayers <= 1);
        }
        catch (Exception e)
        {
            NetworkManager.Warning(e.Message);
            failure = e.Message;
            return false;
        }
        IsStarted = true;
        Log.Info("Server listening on port " + server.Port);
        return true;
    }

    /// <summary>Joins the host's own player: a record with connection id -1 and administrator rights.</summary>
    public void ConnectLocalClient()
    {
        var client = NetworkManager.client!;
        client.IsStarted = true;
        Roster.AddLocal();
        NetworkManager.Report("Local client joined");
        client.OnConnected();
    }

    /// <summary>
    /// The host's own player has loaded: every active network object of the level becomes the server's (each
    /// player that has loaded its map receives its "initNO"), and remote players are admitted from now on.
    /// </summary>
    public void initNetObjects()
    {
        foreach (var o in SceneObject.FindObjectsOfType<NetworkObject>())
        {
            if (o.NetworkId == NetworkObject.Unregistered) Replication.InitializeNetworkObject(o);
        }
        serverLoaded = true;
    }

    /// <summary>
    /// Takes waiting transport events, at most <see cref="MaxEventsPerFrame"/> and <see cref="MaxBytesPerFrame"/>
    /// per frame; the transport gives busy connections turns, so a flooding device cannot hold back the others.
    /// </summary>
    public void UpdateMessagePump()
    {
        if (!IsStarted || !server.Active) return;
        var bytes = 0;
        for (var events = 0; events < MaxEventsPerFrame && bytes < MaxBytesPerFrame && server.GetNextMessage(out var e); events++)
        {
            switch (e.Type)
            {
                case TransportEventType.Connected:
                    using (NetworkManager.ReportsFrom(ConnectionReports)) OnConnection(e.ConnectionId);
                    break;
                case TransportEventType.Data:
                    bytes += e.Data.Length;
                    if (GetNetworkPlayer(e.ConnectionId) is { Kicked: false } sender)
                        ProcessPacket(NetworkManager.StringFromBytes(e.Data.Span), sender);
                    // Data of a connection without a record, or of one being kicked, is dropped; from now on
                    // where it arrives (a kick already asked for that when it started).
                    else server.DropData(e.ConnectionId);
                    break;
                case TransportEventType.Disconnected:
                    using (NetworkManager.ReportsFrom(ConnectionReports)) OnConnectionClosed(e.ConnectionId, e.Reason);
                    break;
            }
        }
    }

    private void OnConnection(int connectionId)
    {
        if (NetworkManager.MayReport()) Log.Info("Connection on " + connectionId);
        if (GetNetworkPlayer(connectionId) == null)
        {
            var player = new NetworkPlayer(connectionId, "");
            var refusal = !serverLoaded ? NotStartedReason : IsFull() ? FullReason : null;
            ConnectedPlayers.Add(player);
            if (refusal != null)
            {
                DisconnectPlayer(player, refusal);
                return;
            }
            Joins.AwaitNickname(player);
        }
        NetworkManager.Report("User " + connectionId + " joined");
    }

    private void OnConnectionClosed(int connectionId, string? reason)
    {
        if (NetworkManager.MayReport()) Log.Info("Connection " + connectionId + " closed: " + reason);
        // A player being kicked is removed by its kick routine, once.
        if (GetNetworkPlayer(connectionId) is not { Kicked: false } player) return;
        if (player.Name.Length > 0) OnPlayerDisconnected(player);
        // A record that never got a name was never announced to anyone: it goes without a word, so that it is
        // not later announced to joining players as a nameless player.
        else ConnectedPlayers.Remove(player);
    }

    /// <summary>Hands every message of the packet to the handler of its keyword, within the player's report budget.</summary>
    public void ProcessPacket(string text, NetworkPlayer player)
    {
        using (NetworkManager.ReportsFrom(Dispatch.LimitsOf(player).Reports)) Dispatch.Handlers.Dispatch(text, player);
    }

    /// <summary>The first record with the connection id, or null.</summary>
    public static NetworkPlayer? GetNetworkPlayer(int connectionId) =>
        NetworkManager.server?.Roster.Find(connectionId);

    /// <summary>Sends one packet (messages joined by ";", no trailing ";") to the player.</summary>
    public void SendPacketTo(NetworkPlayer player, string packet)
    {
        var text = Protocol.Terminate(packet);
        if (player.connectionId == NetworkPlayer.LocalConnectionId) StartRoutine(PacketToInternalClient(text));
        else Outbox.Post(player, text);
    }

    /// <summary>Sends "playerInit" for <paramref name="player"/> to <paramref name="to"/> and remembers it, so that
    /// <paramref name="to"/> hears "playerLeft" when <paramref name="player"/> goes.</summary>
    public void AnnouncePlayer(NetworkPlayer player, NetworkPlayer to)
    {
        SendPacketTo(to, Messages.PlayerInit(player.connectionId, player.Name));
        Roster.Announced(player, to);
    }

    /// <summary>Sends one packet to every player, or only to loaded ones.</summary>
    public void SendPacketToAll(string packet, bool SendOnlyToLoadedPlayers) => Broadcast(null, packet, SendOnlyToLoadedPlayers);

    /// <summary>As <see cref="SendPacketToAll"/>, skipping one player.</summary>
    public void SendPacketToAllExcept(NetworkPlayer excluded, string packet, bool SendOnlyToLoadedPlayers) =>
        Broadcast(excluded, packet, SendOnlyToLoadedPlayers);

    /// <summary>Sends a packet about network objects ("destroyNO", "pDs", "bpDestroy") to every player that has loaded its map.</summary>
    public void SendObjectPacketToAll(string packet)
    {
        foreach (var player in ConnectedPlayers)
        {
            if (Joins.HasLoadedMap(player)) SendPacketTo(player, packet);
        }
    }

    private void Broadcast(NetworkPlayer? excluded, string packet, bool onlyLoaded)
    {
        var text = Protocol.Terminate(packet);
        foreach (var player in ConnectedPlayers)
        {
            if ((onlyLoaded && !player.loaded) || ReferenceEquals(player, excluded)) continue;
            if (player.connectionId == NetworkPlayer.LocalConnectionId)
            {
                StartRoutine(PacketToInternalClient(text));
                continue;
            }
            Outbox.Post(player, text);
        }
    }

    /// <summary>Hands a packet to the host's own client after <see cref="StaticVars.internalDelay"/>, as a network peer would receive it.</summary>
    public IEnumerator PacketToInternalClient(string text)
    {
        yield return Wait.Seconds(StaticVars.internalDelay);
        NetworkManager.client?.ProcessPacket(text);
    }

    /// <summary>Kicks the player: the reason now, the connection closed <see cref="KickDelay"/> later.</summary>
    public void DisconnectPlayer(NetworkPlayer player, string reason) => StartRoutine(DisconnectPlayerDelay(player, reason));

    /// <summary>The kick routine.</summary>
    public IEnumerator DisconnectPlayerDelay(NetworkPlayer player, string reason) => Kick(player, reason, tellPlayer: true);

    private IEnumerator Kick(NetworkPlayer player, string reason, bool tellPlayer)
    {
        player.Kicked = true;
        // What the player still sends is dropped where it arrives instead of waiting for the pump.
        if (player.connectionId != NetworkPlayer.LocalConnectionId) server.DropData(player.connectionId);
        if (tellPlayer)
        {
            SendPacketTo(player, Messages.Kick(reason));
            Outbox.Flush(player);
        }
        yield return Wait.Seconds(KickDelay);
        if (player.connectionId != NetworkPlayer.LocalConnectionId) server.Disconnect(player.connectionId);
        using (NetworkManager.ReportsFrom(ConnectionReports))
        {
            OnPlayerDisconnected(player);
            NetworkManager.Report("Kicked " + player.Name + " Reason: " + reason);
        }
    }

    /// <summary>
    /// Removes the player, destroys its avatar and tells every remaining player it was announced to, loaded or
    /// not; a player never announced (refused, nameless) leaves without a word.
    /// </summary>
    public void OnPlayerDisconnected(NetworkPlayer player)
    {
        var told = Roster.Remove(player);
        if (SceneObject.IsAlive(player.PlayerInstance)) SceneObject.Destroy(player.PlayerInstance);
        NetworkManager.Report(player.Name + " left");
        foreach (var other in told) SendPacketTo(other, Messages.PlayerLeft(player.connectionId));
    }

    /// <summary>
    /// Stops the game: every player is kicked, the lists are emptied and every connection closes at once. The
    /// routines of the game being stopped end first (packets in the in-process hand-over to the host's own client,
    /// world-state transfers, kicks under way), so none of them reaches into the next game.
    /// </summary>
    public void ShutDown()
    {
        StopAllRoutines();
        IsStarted = false;
        serverLoaded = false;
        Damage.Clear();
        Collapse.Clear();
        foreach (var player in ConnectedPlayers.ToArray())
        {
            // The host's own player is leaving anyway; a reason handed to it would linger and be shown at the
            // next, unrelated loss of a connection.
            StartRoutine(Kick(player, ShuttingDownReason, tellPlayer: player.connectionId != NetworkPlayer.LocalConnectionId));
        }
        Roster.Clear();
        Replication.Forget();
        Outbox.Flush();
        server.Stop();
    }

    /// <summary>Closes the listening socket and every connection without the game's goodbyes (process reset, removal).</summary>
    internal void StopTransport() => server.Stop();
}
