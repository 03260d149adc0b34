using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Transport;
using Rubble.Game.Net;

namespace Rubble.Bench;

/// <summary>
/// The host under attack: threads with many open connections, a burst of refused connections against one refusal
/// times as many, and frame times while one connection floods empty frames.
/// </summary>
public static partial class NetBench
{
    private const int BurstSize = 2000;

    /// <summary>Threads of the whole process while a server holds 1,000 open connections.</summary>
    private static void Threads(Report report)
    {
        const int count = 1000;
        using var server = new MessageServer();
        server.Start(0);
        var peers = new List<Socket>();
        for (var i = 0; i < count; i++) peers.Add(ConnectTo(server.Port));
        for (var taken = 0; taken < count;)
        {
            if (server.GetNextMessage(out _)) taken++;
            else Thread.Yield();
        }
        report.Figure("threads_1000_connections", Process.GetCurrentProcess().Threads.Count, "threads");
        foreach (var p in peers) p.Dispose();
    }

    private static Socket ConnectTo(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>
    /// A host whose own player has not loaded refuses every device; 2,000 arriving at once against one device's
    /// refusal, measured alone, times 2,000. Each device sends its nickname and waits for the reason and the close.
    /// </summary>
    private static void Burst(Report report)
    {
        var single = new double[21];
        for (var i = 0; i < single.Length; i++) single[i] = Refusals(1);
        var linear = Report.Median(single) * BurstSize;
        var burst = Report.Median([Refusals(BurstSize), Refusals(BurstSize), Refusals(BurstSize)]);
        report.Figure("burst_2000_ms", burst, "ms");
        report.Figure("refusal_1_ms", linear / BurstSize, "ms");
        report.Figure("burst_2000_vs_linear_ratio", burst / linear, "x");
    }

    /// <summary>Milliseconds from the first device connecting until every device has its refusal and its close.</summary>
    private static double Refusals(int devices)
    {
        var server = StartHost();
        var done = new CountdownEvent(devices);
        var clock = Stopwatch.StartNew();
        var peers = new List<Socket>();
        for (var i = 0; i < devices; i++)
        {
            var peer = ConnectTo(server.Port);
            peers.Add(peer);
            _ = AwaitRefusal(peer, done);
        }
        // The host's frames, as fast as they go: the kick's half second is game time.
        while (!done.IsSet) Runtime.Step(Runtime.DefaultFrameTime);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        foreach (var p in peers) p.Dispose();
        Runtime.Reset();
        return elapsed;
    }

    /// <summary>A fresh process with the host started on a free port; its own player has not loaded.</summary>
    private static Server StartHost()
    {
        Runtime.Reset();
        SceneObject.Instantiate(Assets.Load<SceneObject>("Net/NetworkManager"));
        Runtime.Step(Runtime.DefaultFrameTime);
        Hosting.Start(0, "host");
        return NetworkManager.server!;
    }

    /// <summary>Sends the nickname, then reads until the host closes; counts down once the reason has come.</summary>
    private static async Task AwaitRefusal(Socket peer, CountdownEvent done)
    {
        var nickname = "nickname@bench;"u8.ToArray();
        var frame = new byte[4 + nickname.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, nickname.Length);
        nickname.CopyTo(frame, 4);
        await peer.SendAsync(frame, SocketFlags.None);
        var buffer = new byte[256];
        var received = 0;
        while (true)
        {
            var n = await peer.ReceiveAsync(buffer.AsMemory(Math.Min(received, 128)), SocketFlags.None);
            if (n == 0) break;
            received += n;
        }
        if (received < 4 + "kickReason@;".Length) throw new InvalidOperationException("a device closed without its reason");
        done.Signal();
    }

    /// <summary>
    /// Frame times of a loaded host, its frames paced in real time, while one admitted connection writes empty
    /// frames as fast as loopback takes them; the worst frame and the median, and when the flood was cut off.
    /// </summary>
    private static void FrameUnderFlood(Report report)
    {
        var server = StartHost();
        server.serverLoaded = true;
        using var flooder = ConnectTo(server.Port);
        while (server.ConnectedPlayers.Count < 2) Runtime.Step(Runtime.DefaultFrameTime);
        var flood = new Thread(() => FloodEmptyFrames(flooder)) { IsBackground = true };
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        flood.Start();
        double? cutOff = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Runtime.DefaultFrameTime);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (cutOff == null && server.ConnectedPlayers.Count == 1) cutOff = clock.Elapsed.TotalSeconds;
            var ahead = TimeSpan.FromSeconds(frames.Count * (double)Runtime.DefaultFrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        flood.Join(TimeSpan.FromSeconds(5));
        report.Figure("frame_ms_under_flood", frames.Max(), "ms");
        report.Figure("frame_ms_under_flood_median", Report.Median(frames.ToArray()), "ms");
        report.Figure("flood_cut_off_s", cutOff ?? double.NaN, "s");
        Runtime.Reset();
    }

    private static void FloodEmptyFrames(Socket socket)
    {
        var emptyFrames = new byte[64 * 1024];
        try
        {
            while (true) socket.Send(emptyFrames);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Cut off by the host.
        }
    }
}
