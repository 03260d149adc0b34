using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Rubble.Engine.Transport;
using Rubble.Game.Net;

namespace Rubble.Bench;

/// <summary>
/// The network core: building and reading a typical "posNO" message against .NET's own number formatting and
/// parsing of the same numbers; the host under attack (NetBench.Host.cs); and loopback throughput of small
/// messages through the transport against plain sockets moving the same frames in large writes.
/// </summary>
public static partial class NetBench
{
    private const int MessageSize = 30;

    public static void Run(Report report)
    {
        Codec(report);
        // First, before the throughput runs have grown the thread pool.
        Threads(report);
        Burst(report);
        FrameUnderFlood(report);
        foreach (var connections in new[] { 1, 16 }) Transport(report, connections);
    }

    private static void Codec(Report report)
    {
        const int count = 100_000;
        var positions = Enumerable.Range(0, 64).Select(i => new Vector3(i * 1.37f, -i * 0.21f, i * 12.5f)).ToArray();
        var sink = 0f;
        var codecMs = Report.MedianMs(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var text = Messages.PosNO(i, positions[i & 63], 0.1f);
                var fields = Protocol.SplitMessage(text);
                sink += NetworkManager.stringToInt(fields[1]) + NetworkManager.Vector3FromPacket(fields, 2).X + NetworkManager.stringToFloat(fields[5]);
            }
        });
        var culture = CultureInfo.InvariantCulture;
        var baselineMs = Report.MedianMs(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var p = positions[i & 63];
                var text = "posNO@" + i.ToString(culture) + "@" + p.X.ToString(culture) + "@" + p.Y.ToString(culture) + "@" +
                           p.Z.ToString(culture) + "@" + 0.1f.ToString(culture);
                var fields = text.Split('@');
                sink += int.Parse(fields[1], culture) + float.Parse(fields[2], culture) + float.Parse(fields[3], culture) +
                        float.Parse(fields[4], culture) + float.Parse(fields[5], culture);
            }
        });
        report.Figure("codec_messages_per_ms", count / codecMs, "messages/ms");
        report.Figure("baseline_messages_per_ms", count / baselineMs, "messages/ms");
        report.Figure("codec_vs_baseline_ratio", baselineMs / codecMs, "x");
        GC.KeepAlive(sink);
    }

    /// <summary>
    /// Medians of 9 repetitions, each a transport run and a plain-socket run right after it; the ratio is the
    /// median of the repetitions' ratios, so that both runs of a pair see the same noise of a shared machine.
    /// </summary>
    private static void Transport(Report report, int connections)
    {
        const int runs = 9;
        var perConnection = 400_000 / connections;
        var payload = Encoding.UTF8.GetBytes(new string('x', MessageSize - 1) + ";");
        ThroughTransport(connections, perConnection, payload);
        ThroughPlainSockets(connections, perConnection, payload);
        var transportMs = new double[runs];
        var socketMs = new double[runs];
        var ratios = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            transportMs[i] = ThroughTransport(connections, perConnection, payload);
            socketMs[i] = ThroughPlainSockets(connections, perConnection, payload);
            ratios[i] = socketMs[i] / transportMs[i];
        }
        var total = connections * perConnection;
        report.Figure($"transport_{connections}_messages_per_ms", total / Report.Median(transportMs), "messages/ms");
        report.Figure($"socket_{connections}_messages_per_ms", total / Report.Median(socketMs), "messages/ms");
        var name = connections == 1 ? "transport_vs_socket_ratio" : $"transport_vs_socket_ratio_{connections}";
        report.Figure(name, Report.Median(ratios), "x");
    }

    /// <summary>
    /// Milliseconds for the server to send every message and the clients to take every event: the server sends to
    /// each connection in turn; one thread takes the clients' events, as a frame loop would.
    /// </summary>
    private static double ThroughTransport(int connections, int perConnection, byte[] payload)
    {
        using var server = new MessageServer();
        server.Start(0);
        var clients = Enumerable.Range(0, connections).Select(_ => new MessageClient()).ToList();
        foreach (var c in clients) c.Connect("127.0.0.1", server.Port);
        var ids = new List<int>();
        while (ids.Count < connections)
        {
            if (server.GetNextMessage(out var e) && e.Type == TransportEventType.Connected) ids.Add(e.ConnectionId);
        }
        foreach (var c in clients)
        {
            while (!c.GetNextMessage(out _)) Thread.Yield();
        }
        var total = connections * perConnection;
        var clock = Stopwatch.StartNew();
        var drain = new Thread(() =>
        {
            // A local, as the plain-socket reader's count is: a captured count lives on the heap beside objects the
            // sending thread reads, and writing it for every message taken slows that thread (false sharing).
            var received = 0;
            while (received < total)
            {
                var any = false;
                foreach (var c in clients)
                {
                    while (c.GetNextMessage(out var e))
                    {
                        any = true;
                        if (e.Type == TransportEventType.Data) received++;
                    }
                }
                if (!any) Thread.Yield();
            }
        });
        drain.Start();
        for (var i = 0; i < perConnection; i++)
        {
            foreach (var id in ids)
            {
                // A producer that keeps well inside the send queue's bound, as a game's frame rate does.
                if ((i & 255) == 0)
                {
                    while (server.QueuedBytes(id) > TransportOptions.Default.MaxQueuedBytes / 2) Thread.Yield();
                }
                if (!server.Send(id, payload)) throw new InvalidOperationException("a benchmark connection closed");
            }
        }
        // The end of the frame, as the game's server marks it.
        server.Flush();
        drain.Join();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        foreach (var c in clients) c.Dispose();
        return elapsed;
    }

    /// <summary>
    /// The limit: plain sockets moving the same frames in the same shape, one thread building them into 64 KiB
    /// buffers (one per connection, frames in the same order) and writing each when full, one thread reading
    /// every connection without framing.
    /// </summary>
    private static double ThroughPlainSockets(int connections, int perConnection, byte[] payload)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(connections);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var readers = new List<Socket>();
        var writers = new List<Socket>();
        for (var c = 0; c < connections; c++)
        {
            var reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            reader.Connect(IPAddress.Loopback, port);
            reader.Blocking = false;
            readers.Add(reader);
            var writer = listener.Accept();
            writer.NoDelay = true;
            writers.Add(writer);
        }
        var expected = (long)connections * perConnection * (4 + payload.Length);
        var clock = Stopwatch.StartNew();
        var read = new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            long got = 0;
            while (got < expected)
            {
                var any = false;
                foreach (var r in readers)
                {
                    var n = r.Receive(buffer, SocketFlags.None, out var error);
                    if (error != SocketError.Success || n <= 0) continue;
                    got += n;
                    any = true;
                }
                if (!any) Thread.Yield();
            }
        });
        read.Start();
        var buffers = writers.Select(_ => new byte[64 * 1024]).ToArray();
        var used = new int[connections];
        for (var i = 0; i < perConnection; i++)
        {
            for (var c = 0; c < connections; c++)
            {
                if (used[c] + 4 + payload.Length > buffers[c].Length)
                {
                    writers[c].Send(buffers[c], 0, used[c], SocketFlags.None);
                    used[c] = 0;
                }
                BinaryPrimitives.WriteInt32BigEndian(buffers[c].AsSpan(used[c]), payload.Length);
                payload.CopyTo(buffers[c], used[c] + 4);
                used[c] += 4 + payload.Length;
            }
        }
        for (var c = 0; c < connections; c++) writers[c].Send(buffers[c], 0, used[c], SocketFlags.None);
        read.Join();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        foreach (var s in readers.Concat(writers)) s.Dispose();
        return elapsed;
    }
}
