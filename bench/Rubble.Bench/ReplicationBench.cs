using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Transport;
using Rubble.Game.Net;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// Replication: the server's change watch over 1,000 network objects of which 100 move, against a plain loop
/// reading the same transforms; the bytes per second a loaded client receives while 100 objects move, and the
/// client's queue after 60 s when it takes five packets a frame; and regrouping a prop broken into 200 pieces.
/// </summary>
public static class ReplicationBench
{
    private const int Objects = 1000;
    private const int Moving = 100;
    private const float Frame = 1f / 60;

    public static void Run(Report report)
    {
        Watch(report);
        Traffic(report);
        Regrouping(report);
    }

    /// <summary>A started server on a free port (its own frame step off, so the bench calls the watch itself when asked).</summary>
    private static Server StartServer(bool stepByItself)
    {
        Runtime.Reset();
        ServerProperties.ListenOn(0);
        var server = new SceneObject("Network").AddComponent<Server>();
        if (!server.StartServer()) throw new InvalidOperationException("the server could not start");
        server.serverLoaded = true;
        server.Enabled = stepByItself;
        return server;
    }

    private static List<NetworkObject> Populate(Server server)
    {
        var objects = new List<NetworkObject>(Objects);
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Object " + i).AddComponent<NetworkObject>();
            o.Transform.Position = new Vector3(i % 40, 1, i / 40);
            server.InitializeNetworkObject(o);
            objects.Add(o);
        }
        return objects;
    }

    private static void Move(List<NetworkObject> objects, float t)
    {
        for (var i = 0; i < Moving; i++)
        {
            var o = objects[i * (Objects / Moving)];
            o.Transform.SetPositionAndRotation(new Vector3(i % 40 + MathF.Sin(t + i), 1, i / 40f), Euler.ToQuaternion(0, t * 40 + i, 0));
        }
    }

    private static void Watch(Report report)
    {
        var server = StartServer(stepByItself: false);
        var objects = Populate(server);
        // One loaded remote player, so every change is built, queued and handed to the transport.
        server.ConnectedPlayers.Add(new NetworkPlayer(1, "client") { loaded = true });
        const int frames = 600;
        var watch = 0.0;
        var loop = 0.0;
        var sink = Vector3.Zero;
        for (var f = 0; f < frames; f++)
        {
            Runtime.Step(Frame);
            Move(objects, f * Frame);
            var start = Stopwatch.GetTimestamp();
            server.UpdateNetObjsTransform();
            server.FlushOutbox();
            watch += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            foreach (var o in objects)
            {
                var t = o.Transform;
                sink += t.Position + t.EulerAngles + t.LocalScale;
            }
            loop += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        GC.KeepAlive(sink);
        report.Figure("watch_ms_per_frame", watch / frames, "ms");
        report.Figure("loop_ms_per_frame", loop / frames, "ms");
        report.Figure("watch_vs_loop_ratio", watch / loop, "x");
        server.StopTransport();
    }

    /// <summary>A pump that takes five packets a frame, for the comparison with one message per packet.</summary>
    private const int FivePacketsPerFrame = 5;

    /// <summary>Real sockets: a client that, like the game's, takes what has arrived each frame (this traffic stays far
    /// within the game's budgets).</summary>
    private static void Traffic(Report report)
    {
        var server = StartServer(stepByItself: true);
        var objects = Populate(server);
        using var client = new MessageClient();
        client.Connect("127.0.0.1", server.Port);
        var clock = Stopwatch.StartNew();
        while (server.ConnectedPlayers.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Runtime.Step(Frame);
            Thread.Sleep(1);
        }
        var player = server.ConnectedPlayers[0];
        player.Name = "client";
        player.loaded = true;
        Drain(client, int.MaxValue);
        long bytes = 0, messages = 0;
        const int frames = 3600;
        for (var f = 0; f < frames; f++)
        {
            Move(objects, f * Frame);
            Runtime.Step(Frame);
            // Give the frame's packets time to reach the client, as the game's real frames would.
            SpinWait.SpinUntil(() => server.server.QueuedBytes(player.connectionId) == 0, 100);
            Thread.SpinWait(2000);
            var (b, m) = Drain(client, int.MaxValue);
            bytes += b;
            messages += m;
        }
        Thread.Sleep(200);
        var seconds = frames * Frame;
        report.Figure("bytes_per_second_per_client", bytes / seconds, "B/s");
        report.Figure("messages_per_frame_per_client", messages / (double)frames, "messages");
        report.Figure("client_queue_after_60_s", client.ReadArrived(), "packets");
        // What the same traffic would leave waiting if every message were a packet of its own.
        var limit = FivePacketsPerFrame * (long)frames;
        report.Figure("client_queue_after_60_s_at_one_message_per_packet", Math.Max(0, messages - limit), "packets");
        server.StopTransport();
    }

    private static (long Bytes, long Messages) Drain(MessageClient client, int maxBytes)
    {
        long bytes = 0, messages = 0;
        while (bytes < maxBytes && client.GetNextMessage(out var e))
        {
            if (e.Type != TransportEventType.Data) continue;
            bytes += e.Data!.Length;
            messages += Protocol.SplitPacket(NetworkManager.StringFromBytes(e.Data.Span)).Count;
        }
        return (bytes, messages);
    }

    /// <summary>A prop of 20 by 10 linked pieces with its middle column knocked loose: the regrouping that follows.</summary>
    private static void Regrouping(Report report)
    {
        var times = new List<double>();
        for (var run = 0; run < 9; run++)
        {
            Runtime.Reset();
            var prop = GridProp(20, 10);
            for (var y = 0; y < 10; y++) prop.DisconnectPieces(prop.getPiece($"p10_{y}"));
            var start = Stopwatch.GetTimestamp();
            prop.ReassemblePieces();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (prop.pieceStacks.Count != 2) throw new InvalidOperationException($"{prop.pieceStacks.Count} groups, expected 2");
        }
        times.Sort();
        report.Figure("regroup_200_pieces_ms", times[times.Count / 2], "ms");
    }

    private static BreakableProp GridProp(int columns, int rows)
    {
        var root = new SceneObject("Prop");
        root.AddComponent<NetworkObject>();
        var mesh = Primitives.Create("cube");
        var grid = new SceneObject[columns, rows];
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                var piece = new SceneObject($"p{x}_{y}") { Tag = BreakableProp.PieceTag };
                piece.Transform.SetParent(root.Transform, false);
                piece.Transform.LocalPosition = new Vector3(x * 0.1f, y * 0.1f, 0);
                piece.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.05f);
                piece.AddComponent<MeshHolder>().Mesh = mesh;
                piece.AddComponent<ConvexMeshCollider>();
                grid[x, y] = piece;
            }
        }
        var prop = root.AddComponent<BreakableProp>();
        foreach (var piece in grid) prop.Pieces.Add(new PropPiece(piece));
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                var links = prop.getPiece(grid[x, y])!.connectedTo;
                if (x > 0) links.Add(grid[x - 1, y]);
                if (x < columns - 1) links.Add(grid[x + 1, y]);
                if (y > 0) links.Add(grid[x, y - 1]);
                if (y < rows - 1) links.Add(grid[x, y + 1]);
            }
        }
        return prop;
    }
}
