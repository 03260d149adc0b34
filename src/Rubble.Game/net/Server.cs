using System.Collections;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Transport;

namespace Rubble.Game.Net;

/// <summary>
/// The authority of a hosted game: the connected players (the host's own in-process player included), the
/// message pump that turns transport events into packet dispatch, the three send operations and the kick.
/// Runs on the main thread; only the transport has threads.
/// </summary>
public sealed partial class Server : Behaviour
{
    /// <summary>The reason a connection is refused with until the host's own player has loaded.</summary>
    public const string NotStartedReason = "Server is not yet started";

    public const string ShuttingDownReason = "Server is shutting down";

    /// <summary>How long a kicked player has to read the reason before its connection is closed.</summary>
    public const float KickDelay = 0.5f;

    /// <summary>Every player the server knows, the local client included, in order of arrival.</summary>
    public List<NetworkPlayer> ConnectedPlayers = new();

    /// <summary>Ids of structures that have disappeared completely.</summary>
    public List<int> destroyedStructures = new();

    /// <summary>Every structure hit of a player's tool, in the order they happened.</summary>
    [NonSerialized] public List<cachedDamage> cachedDamages = new();

    /// <summary>Declared for completeness; no limit on connections or players is enforced.</summary>
    public int MaxPlayers = 10;

    [NonSerialized] public bool IsStarted;

    /// <summary>The host's own player has finished loading; until then new connections are refused.</summary>
    [NonSerialized] public bool serverLoaded;

    [NonSerialized] public NetworkPlayer? localClient;

    /// <summary>The listening endpoint.</summary>
    [NonSerialized] public readonly MessageServer server = new();

    /// <summary>The handlers of client messages by keyword.</summary>
    [NonSerialized] public readonly PacketDispatcher<NetworkPlayer> Handlers = new();

    /// <summary>The port listened on (the system's choice when started on port 0).</summary>
    public int Port => server.Port;

    public override void Update()
    {
        UpdateMessagePump();
        UpdateNetObjsTransform();
        UpdateDispatch();
    }

    public override void OnDestroy() => StopTransport();

    /// <summary>Listens on <see cref="ServerProperties.port"/>; false, with a warning, when the port cannot be used.</summary>
    public bool StartServer()
    {
        try
        {
            server.Start(ServerProperties.port);
        }
        catch (Exception e)
        {
            NetworkManager.Warning(e.Message);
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
        localClient = new NetworkPlayer(NetworkPlayer.LocalConnectionId, "") { IsAdmin = true };
        ConnectedPlayers.Add(localClient);
        NetworkManager.Report("Local client joined");
        client.OnConnected();
    }

    /// <summary>Takes every waiting transport event, without a per-frame limit.</summary>
    public void UpdateMessagePump()
    {
        if (!IsStarted || !server.Active) return;
        while (server.GetNextMessage(out var e))
        {
            switch (e.Type)
            {
                case TransportEventType.Connected:
                    OnConnection(e.ConnectionId);
                    break;
                case TransportEventType.Data:
                    // Data of a connection without a record, or of one being kicked, is dropped.
                    if (GetNetworkPlayer(e.ConnectionId) is { Kicked: false } sender)
                        ProcessPacket(NetworkManager.StringFromBytes(e.Data!), sender);
                    break;
                case TransportEventType.Disconnected:
                    OnConnectionClosed(e.ConnectionId, e.Reason);
                    break;
            }
        }
    }

    private void OnConnection(int connectionId)
    {
        Log.Info("Connection on " + connectionId);
        if (GetNetworkPlayer(connectionId) == null)
        {
            var player = new NetworkPlayer(connectionId, "");
            ConnectedPlayers.Add(player);
            if (!serverLoaded)
            {
                DisconnectPlayer(player, NotStartedReason);
                return;
            }
        }
        NetworkManager.Report("User " + connectionId + " joined");
    }

    private void OnConnectionClosed(int connectionId, string? reason)
    {
        Log.Info("Connection " + connectionId + " closed: " + reason);
        var player = GetNetworkPlayer(connectionId);
        if (player == null) return;
        if (player.Name.Length > 0) OnPlayerDisconnected(player);
        // A record that never got a name was never announced to anyone: it goes without a word, so that it is
        // not later announced to joining players as a nameless player.
        else if (!player.Kicked) ConnectedPlayers.Remove(player);
    }

    /// <summary>Hands every message of the packet to the handler of its keyword.</summary>
    public void ProcessPacket(string text, NetworkPlayer player) => Handlers.Dispatch(text, player);

    /// <summary>The first record with the connection id, or null.</summary>
    public static NetworkPlayer? GetNetworkPlayer(int connectionId) =>
        NetworkManager.server?.ConnectedPlayers.Find(p => p.connectionId == connectionId);

    /// <summary>Sends one packet (messages joined by ";", no trailing ";") to the player.</summary>
    public void SendPacketTo(NetworkPlayer player, string packet)
    {
        var text = Protocol.Terminate(packet);
        if (player.connectionId == NetworkPlayer.LocalConnectionId) StartRoutine(PacketToInternalClient(text));
        else Post(player, text);
    }

    /// <summary>Sends one packet to every player, or only to loaded ones.</summary>
    public void SendPacketToAll(string packet, bool SendOnlyToLoadedPlayers) => Broadcast(null, packet, SendOnlyToLoadedPlayers);

    /// <summary>As <see cref="SendPacketToAll"/>, skipping one player.</summary>
    public void SendPacketToAllExcept(NetworkPlayer excluded, string packet, bool SendOnlyToLoadedPlayers) =>
        Broadcast(excluded, packet, SendOnlyToLoadedPlayers);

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
            Post(player, text);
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
        if (tellPlayer) SendPacketTo(player, Messages.Kick(reason));
        yield return Wait.Seconds(KickDelay);
        if (player.connectionId != NetworkPlayer.LocalConnectionId) server.Disconnect(player.connectionId);
        OnPlayerDisconnected(player);
        NetworkManager.Report("Kicked " + player.Name + " Reason: " + reason);
    }

    /// <summary>Removes the player, destroys its avatar and tells every other player, loaded or not.</summary>
    public void OnPlayerDisconnected(NetworkPlayer player)
    {
        ConnectedPlayers.Remove(player);
        if (SceneObject.IsAlive(player.PlayerInstance)) SceneObject.Destroy(player.PlayerInstance);
        NetworkManager.Report(player.Name + " left");
        SendPacketToAllExcept(player, Messages.PlayerLeft(player.connectionId), false);
    }

    /// <summary>Stops the game: every player is kicked, the lists are emptied and every connection closes at once.</summary>
    public void ShutDown()
    {
        IsStarted = false;
        serverLoaded = false;
        destroyedStructures.Clear();
        cachedDamages.Clear();
        foreach (var player in ConnectedPlayers.ToArray())
        {
            // The host's own player is leaving anyway; a reason handed to it would linger and be shown at the
            // next, unrelated loss of a connection.
            StartRoutine(Kick(player, ShuttingDownReason, tellPlayer: player.connectionId != NetworkPlayer.LocalConnectionId));
        }
        ConnectedPlayers.Clear();
        ForgetNetworkObjects();
        localClient = null;
        FlushOutbox();
        server.Stop();
    }

    /// <summary>Closes the listening socket and every connection without the game's goodbyes (process reset, removal).</summary>
    internal void StopTransport() => server.Stop();
}
