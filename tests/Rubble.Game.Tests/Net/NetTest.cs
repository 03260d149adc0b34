using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Robustness;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>
/// Base of the server and client tests: the persistent network object from its template, information lines
/// collected in <see cref="Reports"/>, and frames stepped on the virtual clock while real sockets catch up.
/// </summary>
public abstract class NetTest : RuntimeTest
{
    protected const float Frame = 1f / 60f;
    protected static readonly TimeSpan RealTimeout = FramedPeer.Timeout;

    protected readonly List<string> Reports = new();
    private readonly List<IDisposable> _owned = new();
    private readonly FlowLog _reports;

    protected NetTest()
    {
        Assets.UseContentRoot(ContentFolder());
        _reports = new FlowLog(CollectReport);
    }

    private static string ContentFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "content"));

    private void CollectReport(LogLevel level, string text)
    {
        if (level == LogLevel.Information) Reports.Add(text);
    }

    public override void Dispose()
    {
        _reports.Dispose();
        foreach (var d in _owned) d.Dispose();
        base.Dispose();
    }

    protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>A copy of the persistent network object, as level 0 creates it.</summary>
    protected static SceneObject CreateNetworkObject() => SceneObject.Instantiate(Assets.Load<SceneObject>("Net/NetworkManager"));

    /// <summary>The persistent loading overlay, as level 0 creates it.</summary>
    protected static SceneObject CreateOverlay() => SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/LoadingOverlay"));

    /// <summary>The index of the level of that name in content/levels.yaml.</summary>
    protected static int LevelIndex(string name) => Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == name);

    /// <summary>
    /// Loads the level without the single-player game it starts when opened alone, for tests that host, join or
    /// feed it their own way: its <see cref="LocalGame"/> goes before its first frame.
    /// </summary>
    protected static void LoadWithoutItsGame(string name)
    {
        Levels.SetWaitForBackgroundLoad(true);
        Levels.Load(LevelIndex(name));
        // The load completes at the end of this frame; the level's Start calls run in the next.
        Runtime.Step(Frame);
        foreach (var game in SceneObject.FindObjectsOfType<LocalGame>()) SceneObject.DestroyImmediate(game);
        Runtime.Step(Frame);
    }

    /// <summary>
    /// A remote device that joins by the protocol up to its map: it names itself, is told the map and answers
    /// "mapLoaded", so its avatar exists and its transfer has started; given extensions, it names them in "caps"
    /// after its nickname. The server must admit remote players.
    /// </summary>
    protected (FramedPeer Peer, NetworkPlayer Record) JoinToMap(Server server, string name, params string[] extensions)
    {
        // The host's own nickname travels in-process first; only then is a map set for the players who follow.
        Runtime.RunFor(0.1f);
        ServerProperties.UseMap(ServerProperties.serverMap ?? Map.ForScene(0));
        var before = server.ConnectedPlayers.Count;
        var peer = Own(FramedPeer.Connect(server.Port));
        StepUntil(() => server.ConnectedPlayers.Count > before, "the connection's record");
        var record = server.ConnectedPlayers[^1];
        Echoing(peer, server, record);
        peer.Send("nickname@" + name + ";");
        StepUntil(() => record.Name == name, "the nickname");
        if (extensions.Length > 0) Deliver(server, peer, Protocol.Terminate(Messages.Capabilities(extensions)));
        peer.Send("mapLoaded;");
        StepUntil(() => record.PlayerInstance != null, "the avatar");
        return (peer, record);
    }

    /// <summary>A hosted game on a free port with the local client joined; the host's player has not loaded.</summary>
    protected Server Host()
    {
        CreateNetworkObject();
        Runtime.Step(Frame);
        Hosting.Start(0, "host");
        return NetworkManager.server!;
    }

    /// <summary>Marks the hosted game loaded and its own player, named "host", loaded too, as a finished join leaves
    /// them (without the player's avatar).</summary>
    internal static Server MarkLoaded(Server server)
    {
        server.serverLoaded = true;
        server.localClient!.Name = "host";
        server.localClient.loaded = true;
        return server;
    }

    /// <summary>A remote player: connected, named and (unless asked otherwise) loaded, with a server-side avatar.</summary>
    protected (FramedPeer Peer, NetworkPlayer Record) Join(Server server, string name, bool loaded = true)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = Own(FramedPeer.Connect(server.Port));
        StepUntil(() => server.ConnectedPlayers.Count > before, "the connection's record");
        var record = server.ConnectedPlayers[^1];
        Echoing(peer, server, record);
        record.Name = name;
        record.loaded = loaded;
        record.PlayerInstance = SceneObject.Instantiate(Assets.Load<SceneObject>("Server/PlayerServerInstance"));
        record.PlayerInstance.GetComponent<NetworkPlayerInstance>()!.reference = record;
        return (peer, record);
    }

    /// <summary>Sends a packet and steps frames until the server has taken it.</summary>
    protected static void Deliver(Server server, FramedPeer peer, string packet)
    {
        var pending = server.server.ReadArrived();
        peer.Send(packet);
        if (!SpinWait.SpinUntil(() => server.server.ReadArrived() > pending, RealTimeout)) throw new TimeoutException("the packet did not arrive");
        Runtime.Step(Frame);
    }

    /// <summary>Steps frames until the condition holds, giving the sockets' threads real time in between.</summary>
    protected static void StepUntil(Func<bool> condition, string what) => SteppedWait.Until(condition, what, Frame);

    /// <summary>Every message the server had sent the peer by now, packets split into messages: read up to the echo
    /// of a marker the test has the server's transport send after them (see <see cref="Echoing"/>).</summary>
    // A real client on the level, told each message by a raw fake server at its time, stepped at the frame time;
    // hits before "netObjLoaded" are a join's replay, worked off within the milliseconds a frame given.
    protected StructureDigest RunClient(string level, List<(float At, string Message)> log, float frame, float? replayMs = null)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        MainMenu.PlayerNickname = "witness";
        FuzzRig.LoadLevel(FuzzRig.LevelIndex(level), () => NetworkManager.client!.Connect("127.0.0.1", port));
        using var server = new FramedPeer(listener.Accept());
        var client = NetworkManager.client!;
        if (replayMs is { } ms) StructureController.instance!.ReplayMillisecondsPerFrame = ms;
        var start = Time.Now;
        var next = 0;
        while (next < log.Count)
        {
            var packet = new System.Text.StringBuilder();
            for (; next < log.Count && log[next].At <= Time.Now - start; next++) packet.Append(log[next].Message).Append(Protocol.MessageEnd);
            if (packet.Length > 0)
            {
                server.Send(packet.ToString());
                if (!SpinWait.SpinUntil(() => client.client.ReadArrived() > 0, RealTimeout)) throw new TimeoutException("the hits did not arrive");
            }
            Runtime.Step(frame);
        }
        Runtime.Step(frame);
        Runtime.RunUntil(() => StructureController.instance is not { IsDamaging: true }, 60, frame);
        Runtime.Step(frame);
        return StructureDigest.Compute();
    }

    protected static List<string[]> ReadMessages(FramedPeer peer) => peer.ReadQueued().SelectMany(Protocol.SplitPacket).ToList();

    /// <summary>Lets <see cref="ReadMessages"/> read the peer up to an echo: the server's transport sends the marker
    /// to the peer's connection behind what it has queued for it.</summary>
    protected static FramedPeer Echoing(FramedPeer peer, Server server, NetworkPlayer record)
    {
        peer.Echo = marker =>
        {
            var queued = server.server.Send(record.connectionId, marker);
            server.server.Flush();
            return queued;
        };
        return peer;
    }
}
