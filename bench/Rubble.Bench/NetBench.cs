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
/// parsing of the same numbers, and loopback throughput of small messages through the transport against plain
/// sockets writing the same frames.
/// </summary>
public static class NetBench
{
    private const int MessageSize = 30;

    public static void Run(Report report)
    {
        Codec(report);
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

    private static void Transport(Report report, int connections)
    {
        var perConnection = 400_000 / connections;
        var payload = Encoding.UTF8.GetBytes(new string('x', MessageSize - 1) + ";");
        var transportMs = Report.MedianMs(() => ThroughTransport(connections, perConnection, payload), 5);
        var socketMs = Report.MedianMs(() => ThroughPlainSockets(connections, perConnection, payload), 5);
        var total = connections * perConnection;
        report.Figure($"transport_{connections}_messages_per_ms", total / transportMs, "messages/ms");
        report.Figure($"socket_{connections}_messages_per_ms", total / socketMs, "messages/ms");
        report.Figure($"transport_vs_socket_ratio_{connections}", socketMs / transportMs, "x");
        if (connections == 1) report.Figure("transport_vs_socket_ratio", socketMs / transportMs, "x");
    }

    /// <summary>The server sends to every connection; one thread drains the clients' event queues, as a frame loop would.</summary>
    private static void ThroughTransport(int connections, int perConnection, byte[] payload)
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
        var received = 0;
        var total = connections * perConnection;
        var drain = new Thread(() =>
        {
            while (Volatile.Read(ref received) < total)
            {
                var any = false;
                foreach (var c in clients)
                {
                    while (c.GetNextMessage(out var e))
                    {
                        any = true;
                        if (e.Type == TransportEventType.Data) Interlocked.Increment(ref received);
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
        drain.Join();
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>Plain sockets: one write per frame, the reader counting whole frames.</summary>
    private static void ThroughPlainSockets(int connections, int perConnection, byte[] payload)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(connections);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        var threads = new List<Thread>();
        for (var c = 0; c < connections; c++)
        {
            var reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            reader.Connect(IPAddress.Loopback, port);
            var writer = listener.Accept();
            writer.NoDelay = true;
            threads.Add(new Thread(() =>
            {
                using (writer)
                {
                    for (var i = 0; i < perConnection; i++) writer.Send(frame);
                }
            }));
            threads.Add(new Thread(() =>
            {
                using (reader)
                {
                    var buffer = new byte[64 * 1024];
                    long expected = (long)perConnection * frame.Length, got = 0;
                    while (got < expected)
                    {
                        var n = reader.Receive(buffer);
                        if (n == 0) break;
                        got += n;
                    }
                }
            }));
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }
}
