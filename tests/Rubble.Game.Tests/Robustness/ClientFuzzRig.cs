using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// A real headless client on the test level, connected to a raw fake server that first describes two players and
/// three replicas and then sends every case.
/// </summary>
public sealed class ClientFuzzRig : FuzzRig
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly FuzzWorld _world = new();
    private Client _client = null!;
    private FramedPeer _server = null!;
    private int _reconnects;

    public ClientFuzzRig()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen();
        Owned.Add(_listener);
        MainMenu.PlayerNickname = "fuzzer";
        LoadHouses(() => NetworkManager.client!.Connect("127.0.0.1", ListenerPort));
        Connect();
    }

    /// <summary>How often a case ended the connection (a map this device cannot load) or left the test level, and the
    /// rig loaded the level and connected again.</summary>
    public int Reconnects => _reconnects;

    protected override FuzzWorld World => _world;
    protected override IReadOnlyList<MessageShape> Shapes => ProtocolFuzz.ToClient;

    private int ListenerPort => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    private void Connect()
    {
        _client = NetworkManager.client!;
        if (!_client.IsStarted) _client.Connect("127.0.0.1", ListenerPort);
        StepUntil(() => _listener.Poll(0, SelectMode.SelectRead), "the client's connection");
        _server?.Dispose();
        _server = new FramedPeer(_listener.Accept());
        _server.Socket.NoDelay = true;
        StepUntil(() => _server.Socket.Available > 0, "the nickname");
        _server.Drain();
        _world.PlayerIds.AddRange(Players.Select(p => p.Id));
        _world.ObjectIds.AddRange(Objects.Select(o => o.Id));
        _world.StructureIds.Clear();
        _world.StructureIds.AddRange(StructureController.structures.Select(s => s.id));
        Replenish();
    }

    private static readonly (int Id, string Name)[] Players = [(7, "alice"), (8, "bob")];
    private static readonly (int Id, string Item)[] Objects = [(1001, "Crate"), (1002, "Chair"), (1003, "Crowbar")];

    private bool WorldComplete() =>
        Objects.All(o => _client.GetNetworkObject(o.Id) != null) && Players.All(p => _client.clientPlayers.Exists(c => c.connectionId == p.Id));

    // The fake server describes again what a case removed (a left player, a destroyed replica, a level loaded anew).
    private void Replenish()
    {
        if (WorldComplete()) return;
        var packet = new StringBuilder();
        foreach (var (id, name) in Players)
        {
            if (!_client.clientPlayers.Exists(c => c.connectionId == id)) packet.Append($"playerInit@{id}@{name};");
        }
        foreach (var (id, item) in Objects)
        {
            if (_client.GetNetworkObject(id) == null) packet.Append($"initNO@{id}@null@{item};posNO@{id}@{id - 1000}@0.5@-5@0;");
        }
        _server.Send(packet.ToString());
        StepUntil(WorldComplete, "the fake server's world");
    }

    protected override string? RunCase(FuzzCase c, int index)
    {
        var before = Snapshot();
        _server.Send(c.Packet);
        if (!SpinWait.SpinUntil(() => _client.client.ReadArrived() > 0, RealTimeout)) return "the packet did not arrive";
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        var after = Snapshot();
        if (c.MustSkip && after != before) return "a message that must be skipped changed the client: " + Difference(before, after);
        if (after != before) Effective++;
        // A map that cannot be joined ends the join, as it must; any other message must leave the connection up.
        var ended = !_client.IsStarted;
        if (ended && c.Keyword != Protocol.Map) return "the client closed the connection";
        if (!ended) StepUntil(() => !Levels.IsLoading, "a level load");
        if (ended || Levels.ActiveLevel != HousesLevel || StructureController.structures.Count == 0) Restore();
        else Replenish();
        return null;
    }

    // The client leaves the fake server and connects again; when the test level is gone or emptied it is loaded
    // afresh first, the connection started before the level's own game would start one.
    private void Restore()
    {
        _reconnects++;
        _client.ShutDown();
        if (NetworkManager.server is { IsStarted: true } server) server.ShutDown();
        StepUntil(() => !Levels.IsLoading, "a level load");
        if (Levels.ActiveLevel == HousesLevel && StructureController.structures.Count > 0)
        {
            Connect();
            return;
        }
        Levels.Load(HousesLevel);
        _client.Connect("127.0.0.1", ListenerPort);
        StepUntil(() => Levels.ActiveLevel == HousesLevel && !Levels.IsLoading && StructureController.structures.Count > 0, "the test level");
        Connect();
    }

    protected override string? FinalCheck() => _client.IsStarted && _server.Drain() ? null : "the client is no longer connected";

    private string Snapshot()
    {
        var text = new StringBuilder();
        foreach (var p in _client.clientPlayers)
        {
            var avatar = p.PlayerInstance?.GetComponent<NetworkPlayerInstance>();
            text.Append($"{p.connectionId} {p.Name} anim {avatar?.AnimId} lerp {avatar?.Blend.Start}/{avatar?.Blend.Duration}\n");
        }
        foreach (var o in _client.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending))
            text.Append($"{o.NetworkId} {o.SceneObject.ActiveSelf} {o.Pos} {o.Rot} {o.Scl}\n");
        text.Append($"admin {ClientProperties.isAdmin} spawn {ClientProperties.SpawnMenuAllowed} kick '{NetworkManager.DisconnectMessage}' ");
        // The local body is left out: it falls where a warp put it.
        text.Append($"structures {StructureController.structures.Count} level {Levels.ActiveLevel} weapons {FirstPerson.instance?.weapons.Count}");
        return text.ToString();
    }
}
