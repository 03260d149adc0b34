using System.Collections;
using System.Text;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Transport;

namespace Rubble.Game.Net;

/// <summary>
/// The game's client. A remote player's client talks to a server through the transport; the host's own client
/// (<see cref="localClient"/>) exchanges packets in-process with the server of the same process, 0.04 s late
/// each way, and never touches the transport.
/// </summary>
public sealed partial class Client : Behaviour
{
    public const string ConnectionFailedMessage = "Connection failed";
    public const string KickedPrefix = "Kicked: ";
    public const string DisconnectedMessage = "Disconnected";
    public const string PacketLimitWarning = "Clients packet reached limit per frame!";

    /// <summary>Lines a second the server's messages may make this client report.</summary>
    public const int ServerReportsPerSecond = 20;

    /// <summary>Received packets a second written to the log as loading texts (<see cref="DebugPackets"/>).</summary>
    public const int PacketEchoesPerSecond = 5;

    /// <summary>The remote players known to this client.</summary>
    public List<NetworkPlayer> clientPlayers = new();

    /// <summary>This client is the host's in-process client: set before the host's client joins, cleared by <see cref="ShutDown"/>.</summary>
    public static bool localClient
    {
        get => GameState.Current.Net.LocalClient;
        set => GameState.Current.Net.LocalClient = value;
    }

    /// <summary>What the pump takes of the server's packets at most a frame.</summary>
    [NonSerialized] public PumpLimits Pump = PumpLimits.Default;

    /// <summary>Shows the text of every packet received through the transport as the loading text.</summary>
    public bool DebugPackets = true;

    /// <summary>Connecting or connected; the pump runs only while set.</summary>
    [NonSerialized] public bool IsStarted;

    /// <summary>The connecting endpoint.</summary>
    [NonSerialized] public readonly MessageClient client = new();

    /// <summary>The handlers of server messages by keyword.</summary>
    [NonSerialized] public readonly PacketDispatcher<Client> Handlers = new();

    /// <summary>The budgets of what the server makes this client report.</summary>
    [NonSerialized] private readonly ClientReports _reports = new();

    /// <summary>The join of the connection: its map, its structure states and the replay of the host's hits.</summary>
    [NonSerialized] public readonly ClientJoin Join;

    public Client() => Join = new ClientJoin(this, _reports.Server);

    public override void Awake()
    {
        Handlers.On(Protocol.KickReason, 2, static (fields, _) => NetworkManager.DisconnectMessage = fields[1]);
        Handlers.On(Protocol.Property, 3, static (fields, _) => ClientProperties.ProcessProperty(fields));
        RegisterReplicationHandlers();
        RegisterPlayerHandlers();
        RegisterJoinHandlers();
        RegisterCollapseHandlers();
    }

    public override void Update()
    {
        UpdateMessagePump();
        Join.ReleaseHeld();
    }

    /// <summary>What the frame sent goes out now, in one write.</summary>
    public override void LateUpdate() => client.Flush();

    public override void OnDestroy() => StopTransport();

    /// <summary>Starts connecting; a failed attempt ends in a Disconnected event ("Connection failed").</summary>
    public void Connect(string serverIp, int port)
    {
        client.Connect(serverIp, port);
        IsStarted = true;
    }

    /// <summary>
    /// Handles what has arrived, within the <see cref="Pump"/> limits (at least one event a frame); the rest waits for the next frame, with a warning. A fixed count of events a frame
    /// would leave a client of a busy server behind for ever.
    /// </summary>
    public void UpdateMessagePump()
    {
        if (!IsStarted) return;
        using var reports = NetworkManager.ReportsFrom(_reports.Server);
        var budget = WorkBudget.Start(Pump.MillisecondsPerFrame);
        var bytes = 0;
        while (client.GetNextMessage(out var e))
        {
            bytes += e.Data.Length;
            Handle(e);
            if (bytes < Pump.BytesPerFrame && !budget.Spent) continue;
            if (IsStarted && client.ReadArrived() > 0) NetworkManager.Warning(PacketLimitWarning);
            return;
        }
    }

    private void Handle(TransportEvent e)
    {
        switch (e.Type)
        {
            case TransportEventType.Connected:
                OnConnected();
                break;
            case TransportEventType.Data:
                var text = NetworkManager.StringFromBytes(e.Data.Span);
                if (DebugPackets) EchoPacket(text);
                ProcessPacket(text);
                break;
            case TransportEventType.Disconnected:
                Log.Info("Connection to the server closed: " + e.Reason);
                OnDisconnected(e.Reason);
                break;
        }
    }

    private void EchoPacket(string text)
    {
        using (NetworkManager.ReportsFrom(_reports.PacketEchoes)) NetworkManager.LoadingScreen.ShowText(text);
    }

    // A kick names its reason; otherwise the transport's reason (refused, timed out, closed by the peer) follows.
    private void OnDisconnected(string? reason)
    {
        IsStarted = false;
        Join.Drop();
        string message;
        if (NetworkManager.LoadingScreen.IsLoading && NetworkManager.DisconnectMessage.Length == 0) message = WithReason(ConnectionFailedMessage, reason);
        else if (NetworkManager.DisconnectMessage.Length > 0)
        {
            message = KickedPrefix + NetworkManager.DisconnectMessage;
            NetworkManager.DisconnectMessage = "";
        }
        else message = WithReason(DisconnectedMessage, reason);
        NetworkManager.LoadingScreen.ShowMessage(message);
        RemoveAllPlayers();
    }

    /// <summary>The message followed by ": " and the reason, when there is one.</summary>
    public static string WithReason(string message, string? reason) => string.IsNullOrEmpty(reason) ? message : message + ": " + reason;

    /// <summary>The connection stands: the nickname is the first message, the extensions this client understands the second.</summary>
    public void OnConnected()
    {
        Join.Begin();
        NetworkManager.LoadingScreen.Connected();
        NetworkManager.Report("Connected");
        SendPacketToServer(Messages.Nickname(GameState.Current.Menus.PlayerNickname));
        SendPacketToServer(Messages.Capabilities(Protocol.StructureStateExtension, Protocol.CollapseExtension));
    }

    /// <summary>Applies every message of a server packet, within the server's report budget.</summary>
    public void ProcessPacket(string text)
    {
        using (NetworkManager.ReportsFrom(_reports.Server))
        {
            foreach (var fields in Protocol.SplitPacket(text)) Join.Receive(fields);
        }
    }

    /// <summary>Sends one packet (one message, no trailing ";") to the server.</summary>
    public void SendPacketToServer(string packet)
    {
        var text = Protocol.Terminate(packet);
        if (localClient) StartRoutine(PacketToInternalServer(text));
        else client.Send(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Hands a packet to the server of this process after <see cref="StaticVars.internalDelay"/>.</summary>
    public IEnumerator PacketToInternalServer(string text)
    {
        yield return Wait.Seconds(StaticVars.internalDelay);
        if (NetworkManager.server is { localClient: { } self } server) server.ProcessPacket(text, self);
    }

    /// <summary>Removes a remote player and destroys its avatar.</summary>
    public void removePlayer(int connectionId)
    {
        var player = clientPlayers.Find(p => p.connectionId == connectionId);
        if (player == null)
        {
            NetworkManager.Warning("Player " + connectionId + " is missing");
            return;
        }
        if (SceneObject.IsAlive(player.PlayerInstance)) SceneObject.Destroy(player.PlayerInstance);
        clientPlayers.Remove(player);
    }

    private void RemoveAllPlayers()
    {
        foreach (var player in clientPlayers.ToArray()) removePlayer(player.connectionId);
    }

    /// <summary>
    /// Ends the connection and forgets the remote players. What this client still had on its way (packets in the
    /// in-process hand-over, the position reports) and a kick reason the server sent are dropped with it: they belong
    /// to the game being left, not to the next one.
    /// </summary>
    public void ShutDown()
    {
        StopAllRoutines();
        IsStarted = false;
        Join.Drop();
        localClient = false;
        NetworkManager.DisconnectMessage = "";
        RemoveAllPlayers();
        client.Disconnect();
    }

    internal void StopTransport() => client.Disconnect();
}
