using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Ui;
using Rubble.Game.World;

namespace Rubble.Game.Tests.Robustness;

/// <summary>What a fuzz run found: the cases sent, how many of them changed the receiver (well-formed enough to act),
/// and one line per case that broke a rule.</summary>
public sealed record FuzzResult(int Cases, int Effective, List<string> Failures, double Seconds);

/// <summary>A device speaking the protocol's framing by hand over loopback.</summary>
public sealed class RawPeer(Socket socket) : IDisposable
{
    public Socket Socket { get; } = socket;

    public static RawPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return new RawPeer(socket);
    }

    public void Send(string packet)
    {
        var payload = Encoding.UTF8.GetBytes(packet);
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        Socket.Send(frame);
    }

    /// <summary>The messages of every whole packet that has arrived; null once the other side has closed.</summary>
    public List<string[]>? Take()
    {
        var messages = new List<string[]>();
        var header = new byte[4];
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            if (!ReadExactly(header)) return null;
            var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
            if (!ReadExactly(payload)) return null;
            messages.AddRange(Protocol.SplitPacket(Encoding.UTF8.GetString(payload)));
        }
        return messages;
    }

    private bool ReadExactly(byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            try
            {
                var read = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (read == 0) return false;
                filled += read;
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Closes the connection: with a reset when abrupt, else after a shutdown of both directions.</summary>
    public void Close(bool abrupt)
    {
        if (abrupt) Socket.LingerState = new LingerOption(true, 0);
        else Socket.Shutdown(SocketShutdown.Both);
        Socket.Close();
    }

    /// <summary>Reads and drops what has arrived; false once the other side has closed.</summary>
    public bool Drain()
    {
        var buffer = new byte[64 * 1024];
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            try
            {
                if (Socket.Receive(buffer) == 0) return false;
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>
/// The shared parts of both fuzz rigs: the level every case is sent into, frames on the virtual clock, real time
/// for the sockets to deliver, and the exceptions the log reports.
/// </summary>
public abstract class FuzzRig : IDisposable
{
    public const float Frame = 1f / 60;
    protected static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(5);

    private int _exceptions;
    private string _lastException = "";
    protected readonly List<IDisposable> Owned = new();

    protected FuzzRig() => Log.Message += CountExceptions;

    // Handlers, frames and routines log what they catch as "... failed: " with the exception.
    private void CountExceptions(LogLevel level, string text)
    {
        if (level != LogLevel.Error || !text.Contains(" failed: ", StringComparison.Ordinal)) return;
        _lastException = text.Length > 400 ? text[..400] : text;
        Interlocked.Increment(ref _exceptions);
    }

    protected int Exceptions => Volatile.Read(ref _exceptions);

    /// <summary>Cases that changed the receiver's state.</summary>
    protected int Effective { get; set; }

    /// <summary>
    /// The persistent network object and the test level of three houses, with the rig's game started before the
    /// level's own would start a game of its own.
    /// </summary>
    public static void LoadHouses(Action startGame)
    {
        SceneObject.Instantiate(Assets.Load<SceneObject>("Net/NetworkManager"));
        Runtime.Step(Frame);
        Levels.WaitForBackgroundLoad = true;
        Levels.Load(HousesLevel);
        startGame();
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        if (StructureController.structures.Count == 0) throw new InvalidOperationException("the test level has no structures");
    }

    /// <summary>A host of the test level whose own player has loaded, so it admits remote players.</summary>
    public static Server HostHouses()
    {
        LoadHouses(() =>
        {
            ServerProperties.serverMap = Map.ForScene(HousesLevel);
            Hosting.Start(0, "host");
        });
        var server = NetworkManager.server!;
        server.serverLoaded = true;
        server.localClient!.Name = "host";
        server.localClient.loaded = true;
        return server;
    }

    public static int HousesLevel => Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses");

    /// <summary>Steps frames until the condition holds, giving the sockets' threads real time in between.</summary>
    public static void StepUntil(Func<bool> condition, string what, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > RealTimeout) throw new TimeoutException("gave up waiting for " + what);
            Runtime.Step(Frame);
            between?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>A remote player joined by the protocol over loopback, through its whole transfer, standing at <paramref name="home"/>.</summary>
    public static (RawPeer, NetworkPlayer) JoinForReal(Server server, string name, System.Numerics.Vector3 home)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = RawPeer.Connect(server.Port);
        StepUntil(() => server.ConnectedPlayers.Count > before, "the connection's record");
        var record = server.ConnectedPlayers[^1];
        peer.Send("nickname@" + name + ";");
        StepUntil(() => record.Name == name, "the nickname");
        peer.Send("mapLoaded;");
        StepUntil(() => record.loaded, name + "'s transfer", () => peer.Drain());
        peer.Send(Messages.Transform(home, System.Numerics.Vector3.Zero) + ";");
        StepUntil(() => record.Position == home, name + "'s position", () => peer.Drain());
        return (peer, record);
    }

    /// <summary>Runs the cases; every broken rule is one failure line naming the case.</summary>
    public FuzzResult Run(int seed, int cases)
    {
        var fuzz = new ProtocolFuzz(seed, World);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases; i++)
        {
            var c = fuzz.Next(Shapes, i);
            var exceptions = Exceptions;
            string? failure;
            try
            {
                failure = RunCase(c, i);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = "threw " + e.GetType().Name + ": " + e.Message;
            }
            if (failure == null && Exceptions != exceptions) failure = "an exception was logged: " + _lastException;
            if (failure != null) failures.Add($"case {i} {c.Keyword}/{c.Variant}: {failure} [{Shorten(c.Packet)}]");
        }
        if (FinalCheck() is { } last) failures.Add("at the end: " + last);
        return new FuzzResult(cases, Effective, failures, clock.Elapsed.TotalSeconds);
    }

    private static string Shorten(string packet) => packet.Length <= 120 ? packet : packet[..120] + "...(" + packet.Length + " chars)";

    /// <summary>The first line that differs, before and after.</summary>
    protected static string Difference(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        var at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length) - 1);
        return (at < a.Length ? a[at] : "") + " -> " + (at < b.Length ? b[at] : "");
    }

    protected abstract FuzzWorld World { get; }
    protected abstract IReadOnlyList<MessageShape> Shapes { get; }

    /// <summary>Sends one case and checks it; the broken rule, or null.</summary>
    protected abstract string? RunCase(FuzzCase c, int index);

    protected abstract string? FinalCheck();

    public virtual void Dispose()
    {
        Log.Message -= CountExceptions;
        foreach (var d in Owned) d.Dispose();
    }
}

/// <summary>
/// A real host of the test level with its own player and two remote players joined for real over loopback: the
/// attacker, which is sent every case, and the victim, which owns a crowbar lying next to it. Every valid number
/// lies around (80, 80, 80), far from the houses, so no case may change the structures.
/// </summary>
public sealed class ServerFuzzRig : FuzzRig
{
    private static readonly System.Numerics.Vector3 AttackerHome = new(80, 80, 80);
    private static readonly System.Numerics.Vector3 VictimHome = new(-80, 0, -80);

    private readonly Server _server;
    private readonly RawPeer _attacker, _victim;
    private readonly NetworkPlayer _attackerRecord, _victimRecord;
    private readonly FuzzWorld _world = new();
    private readonly HashSet<NetworkObject> _baseline;
    private readonly List<InventoryWeapon> _attackerWeapons;
    private readonly StructureDigest _digest;
    private readonly int _damages;

    public ServerFuzzRig()
    {
        _server = HostHouses();
        (_victim, _victimRecord) = JoinForReal(_server, "victim", VictimHome);
        (_attacker, _attackerRecord) = JoinForReal(_server, "attacker", AttackerHome);
        Owned.AddRange([_victim, _attacker]);
        _victim.Send(Messages.Spawn("Crowbar", Protocol.BaseKit, VictimHome + new System.Numerics.Vector3(1, 0, 0)) + ";");
        StepUntil(() => _victimRecord.undoList.Count == 1, "the victim's crowbar", DrainPeers);
        var crowbar = _victimRecord.undoList[0];
        crowbar.GetComponent<PhysicsBody>()!.IsKinematic = true;
        Runtime.Step(Frame);

        _baseline = LiveObjects().ToHashSet();
        _world.ObjectIds.AddRange(_baseline.Where(o => o.SceneObject != crowbar).Select(o => o.NetworkId));
        _world.OthersObjectIds.Add(crowbar.GetComponent<NetworkObject>()!.NetworkId);
        _world.StructureIds.AddRange(StructureController.structures.Select(s => s.id));
        _attackerWeapons = _attackerRecord.weapons.ToList();
        _digest = StructureDigest.Compute();
        _damages = _server.cachedDamages.Count;
    }

    protected override FuzzWorld World => _world;
    protected override IReadOnlyList<MessageShape> Shapes => ProtocolFuzz.ToServer;

    private void DrainPeers()
    {
        _attacker?.Drain();
        _victim?.Drain();
    }

    private IEnumerable<NetworkObject> LiveObjects() =>
        _server.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending);

    protected override string? RunCase(FuzzCase c, int index)
    {
        var before = Snapshot(all: true);
        _attacker.Send(c.Packet);
        if (!SpinWait.SpinUntil(() => _server.server.ReadArrived() > 0, RealTimeout)) return "the packet did not arrive";
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        var failure = Check(c, before);
        ResetAttacker();
        Runtime.Step(Frame);
        if (failure == null && index % 64 == 63) failure = PeriodicCheck();
        return failure;
    }

    private string? Check(FuzzCase c, string before)
    {
        if (!_server.ConnectedPlayers.Contains(_attackerRecord) || _attackerRecord.Kicked) return "the sender was dropped";
        if (_server.cachedDamages.Count != _damages) return "a hit was logged";
        var after = Snapshot(all: true);
        if (after == before) return null;
        if (c.MustSkip) return "a message that must be skipped changed " + Difference(before, after);
        Effective++;
        return Others(after) == Others(before) ? null : "another player's state or the world changed: " + Difference(Others(before), Others(after));
    }

    // The digest costs milliseconds: it is compared every 64 cases and at the end; the victim must still be served.
    private string? PeriodicCheck()
    {
        if (!_victim.Drain()) return "the victim's connection closed";
        if (!_attacker.Drain()) return "the attacker's connection closed";
        var digest = StructureDigest.Compute();
        return digest == _digest ? null : "the structures changed: " + digest;
    }

    protected override string? FinalCheck()
    {
        StepUntil(() => StructureController.instance is not { IsDamaging: true }, "the structures to settle", DrainPeers);
        return PeriodicCheck();
    }

    /// <summary>The lines of a snapshot that are not the attacker's own.</summary>
    private string Others(string snapshot) =>
        string.Join('\n', snapshot.Split('\n').Where(l => !l.StartsWith(_attackerRecord.connectionId + " attacker ", StringComparison.Ordinal) && !l.StartsWith("objects ", StringComparison.Ordinal)));

    /// <summary>Every other player's state and the world's; with <paramref name="all"/> the attacker's as well.</summary>
    private string Snapshot(bool all)
    {
        var text = new StringBuilder();
        foreach (var p in _server.ConnectedPlayers)
        {
            if (p == _attackerRecord && !all) continue;
            text.Append(Describe(p)).Append('\n');
        }
        text.Append("structures ").Append(StructureController.structures.Count).Append(" gone ").Append(_server.destroyedStructures.Count).Append('\n');
        var crowbar = _victimRecord.undoList.FirstOrDefault();
        text.Append("crowbar ").Append(crowbar != null && SceneObject.IsAlive(crowbar) && !crowbar.IsDestroyPending ? crowbar.Transform.Position.ToString() : "gone").Append('\n');
        if (all)
        {
            text.Append("objects ").AppendJoin(',', LiveObjects().Select(o => o.NetworkId)).Append('\n');
            text.Append("permission ").Append(ServerProperties.SpawnMenuAllowed).Append(" map ").Append(ServerProperties.serverMap).Append('\n');
        }
        return text.ToString();
    }

    private static string Describe(NetworkPlayer p)
    {
        var avatar = SceneObject.IsAlive(p.PlayerInstance) ? p.PlayerInstance!.Transform.Position.ToString() : "none";
        return $"{p.connectionId} {p.Name} {p.Position} {p.Rotation} avatar {avatar} slot {p.selectedSlot} weapons " +
            string.Join(',', p.weapons.Select(w => w.ItemObject.ItemName)) + $" spawned {p.undoList.Count} loaded {p.loaded} kicked {p.Kicked} admin {p.IsAdmin}";
    }

    // What the attacker changed of its own is put back, so every case starts from the same world.
    private void ResetAttacker()
    {
        foreach (var o in LiveObjects().Where(o => !_baseline.Contains(o)).ToList()) SceneObject.Destroy(o.SceneObject);
        _attackerRecord.undoList.Clear();
        _attackerRecord.weapons.Clear();
        _attackerRecord.weapons.AddRange(_attackerWeapons);
        _attackerRecord.selectedSlot = 0;
        _attackerRecord.Position = AttackerHome;
        _attackerRecord.Rotation = System.Numerics.Vector3.Zero;
        _attackerRecord.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.SetTransform(AttackerHome, System.Numerics.Vector3.Zero, 0);
        _server.UpdatePlayerViewmodel(_attackerRecord);
    }
}

/// <summary>
/// A real headless client on the test level, connected to a raw fake server that first describes two players and
/// three replicas and then sends every case.
/// </summary>
public sealed class ClientFuzzRig : FuzzRig
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly FuzzWorld _world = new();
    private Client _client = null!;
    private RawPeer _server = null!;
    private int _reconnects;

    public ClientFuzzRig()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen();
        Owned.Add(_listener);
        Client.Nickname = "fuzzer";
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
        _server = new RawPeer(_listener.Accept());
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
            text.Append($"{p.connectionId} {p.Name} anim {avatar?.AnimId} lerp {avatar?.LerpStart}/{avatar?.LerpTime}\n");
        }
        foreach (var o in _client.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending))
            text.Append($"{o.NetworkId} {o.SceneObject.ActiveSelf} {o.Pos} {o.Rot} {o.Scl}\n");
        text.Append($"admin {ClientProperties.isAdmin} spawn {ClientProperties.SpawnMenuAllowed} kick '{NetworkManager.DisconnectMessage}' ");
        // The local body is left out: it falls where a warp put it.
        text.Append($"structures {StructureController.structures.Count} level {Levels.ActiveLevel} weapons {FirstPerson.instance?.weapons.Count}");
        return text.ToString();
    }
}
