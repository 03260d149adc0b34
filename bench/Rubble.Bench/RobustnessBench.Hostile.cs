using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Game.Tests.Robustness;
using Rubble.TestSupport;

namespace Rubble.Bench;

// A hostile server: this process plays the server of a real client (the game executable joined headless) and sends
// it what would hang or exhaust it without its bounds.
public static partial class RobustnessBench
{
    private const float FloodSeconds = 10;
    private const int MapRepeats = 2_500;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The client joins the test level from this process's fake server, which then sends endless and very deep
    /// damages, the widest and deepest ones the game's own tools come near, a flood of "initNO" and the map again
    /// and again. Figures: the client's peak resident memory, and how long it then takes to answer a command and to
    /// quit.
    /// </summary>
    private static void HostileServer(Report report)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var folder = Directory.CreateTempSubdirectory("rubble-bench-hostile-");
        var client = GameProcess.Start(folder.FullName, "victim", "- { say: joined }\n",
            "--join", "127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (!listener.Poll(Patience, SelectMode.SelectRead)) throw new TimeoutException("the client did not connect");
            using var server = new FramedPeer(listener.Accept());
            server.Socket.SendTimeout = (int)Patience.TotalMilliseconds;
            JoinToHouses(server, client);
            SendDamages(server);
            FloodReplicas(server);
            SendMaps(server);
            // The client works through what it was sent meanwhile.
            Thread.Sleep(TimeSpan.FromSeconds(FloodSeconds));

            report.Figure("hostile_server_client_rss_mb", client.PeakResidentMegabytes, "MB");
            var answer = Stopwatch.StartNew();
            var mark = client.Mark;
            client.Send("players");
            client.WaitFor("players: ", Patience, mark);
            report.Figure("hostile_server_client_answer_s", answer.Elapsed.TotalSeconds, "s");
            var quit = Stopwatch.StartNew();
            client.Send("quit");
            if (!client.Exits(Patience)) throw new TimeoutException("the client did not quit");
            report.Figure("hostile_server_client_quit_s", quit.Elapsed.TotalSeconds, "s");
        }
        finally
        {
            client.Dispose();
            folder.Delete(recursive: true);
        }
    }

    // The map, its "mapLoaded", a warp in front of the houses and the end of an empty transfer.
    private static void JoinToHouses(FramedPeer server, GameProcess client)
    {
        server.Send(Inv($"map@0@{FuzzRig.HousesLevel};"));
        var clock = Stopwatch.StartNew();
        while (!(server.Take() ?? throw new InvalidOperationException("the client left")).Any(m => m[0] == "mapLoaded"))
        {
            if (clock.Elapsed > Patience) throw new TimeoutException("no mapLoaded");
            Thread.Sleep(20);
        }
        server.Send("warp@0@1@-5;netObjLoaded;");
        client.WaitFor("say: joined", Patience);
    }

    // Damages that never end or grow without bound, repeated, then a few of the largest the client still applies.
    private static void SendDamages(FramedPeer server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < FloodSeconds)
        {
            server.Send("structureDamage@0@1@-2.1@0.35@2147483647@0;structureDamage@0.5@1@-2.1@0.35@16@0;");
            Thread.Sleep(100);
        }
        var random = new Random(1);
        for (var i = 0; i < 5; i++) server.Send(Inv($"structureDamage@{random.Next(-9, 9)}.5@1@-2.1@10@8@0;"));
    }

    // As many replicas of a real item as the connection carries, each with an id of its own (hidden: they are given
    // no pose, as a flood's would not need).
    private static void FloodReplicas(FramedPeer server)
    {
        var clock = Stopwatch.StartNew();
        for (var id = 1; clock.Elapsed.TotalSeconds < FloodSeconds;)
        {
            var packet = new StringBuilder();
            for (var i = 0; i < 100; i++, id++) packet.Append(Inv($"initNO@{id}@null@Crate;"));
            server.Send(packet.ToString());
        }
    }

    private static void SendMaps(FramedPeer server)
    {
        var map = Inv($"map@0@{FuzzRig.HousesLevel};");
        for (var i = 0; i < MapRepeats; i++) server.Send(map);
    }
}
