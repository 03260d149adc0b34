using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Tests.Robustness;
using Rubble.TestSupport;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// The long forms of the reliability checks. The protocol fuzz (100,000 cases: 50,000 to a real host from a joined raw
/// peer, 50,000 to a real client from a raw fake server) and the churn (1,000 devices leaving mid-join) reuse the
/// tests' rigs. The load run hosts the test level in this process on the wall clock while bot clients, each the
/// game executable joined headless with a timeline, move, swing, spawn and undo for 60 s; its frame times stand
/// against the same host with no clients, measured first in the same run.
/// </summary>
public static partial class RobustnessBench
{
    private const int ServerFuzzCases = 50_000;
    private const int ClientFuzzCases = 50_000;
    private const int ChurnCycles = 1_000;
    private const int WantedBots = 16;
    private const float LoadSeconds = 60;
    private const float Frame = 1f / 60;

    public static void Run(Report report)
    {
        Log.UseFile(Path.Combine(Path.GetTempPath(), $"rubble-bench-robustness-{Environment.ProcessId}.log"));
        // RUBBLE_BENCH_PARTS=fuzz,churn,lockout,load,determinism,hostile picks parts (all by default).
        var parts = (Environment.GetEnvironmentVariable("RUBBLE_BENCH_PARTS") ?? "fuzz,churn,lockout,load,determinism,hostile").Split(',');
        if (parts.Contains("fuzz")) Fuzz(report);
        if (parts.Contains("lockout")) Lockout(report);
        if (parts.Contains("churn")) Churn(report);
        if (parts.Contains("load")) Load(report);
        if (parts.Contains("determinism")) Determinism(report);
        if (parts.Contains("hostile")) HostileServer(report);
    }

    private static void Fuzz(Report report)
    {
        BenchScene.Fresh();
        FuzzResult server;
        using (var rig = new ServerFuzzRig()) server = rig.Run(seed: 1, ServerFuzzCases);
        BenchScene.Fresh();
        FuzzResult client;
        using (var rig = new ClientFuzzRig()) client = rig.Run(seed: 1, ClientFuzzCases);
        report.Figure("fuzz_server_cases_per_second", server.Cases / server.Seconds, "1/s");
        report.Figure("fuzz_client_cases_per_second", client.Cases / client.Seconds, "1/s");
        report.Figure("fuzz_cases", server.Cases + client.Cases, "");
        report.Figure("fuzz_effective", server.Effective + client.Effective, "");
        report.Figure("fuzz_failures", server.Failures.Count + client.Failures.Count, "");
        foreach (var f in server.Failures.Concat(client.Failures).Take(20)) Console.Error.WriteLine("fuzz: " + f);
    }

    private static void Churn(Report report)
    {
        BenchScene.Fresh();
        using var rig = new ChurnRig();
        var result = rig.Run(seed: 1, ChurnCycles);
        report.Figure("churn_cycles_per_second", result.Cycles / result.Seconds, "1/s");
        report.Figure("churn_announced", result.Announced, "");
        report.Figure("churn_threads_before", result.ThreadsBefore, "");
        report.Figure("churn_threads_after", result.ThreadsAfter, "");
        report.Figure("churn_sockets_before", result.SocketsBefore, "");
        report.Figure("churn_sockets_after", result.SocketsAfter, "");
        report.Figure("churn_failures", result.Failures.Count, "");
        foreach (var f in result.Failures.Take(20)) Console.Error.WriteLine("churn: " + f);
    }

    /// <summary>
    /// Connections that never name themselves, opened one by one from the loopback address; after each, a player
    /// arrives from the same address, names itself and leaves again. The figure: how many silent connections it took
    /// before the player was turned away, or one more than were tried when none did. Frames are short, so everything
    /// happens within the nickname deadline: no silent connection is sent away for its silence.
    /// </summary>
    private static void Lockout(Report report)
    {
        const int tried = Server.MaxUnnamedPerAddress;
        BenchScene.Fresh();
        var server = FuzzRig.HostHouses();
        var silent = new List<FramedPeer>();
        var lockedOut = tried + 1;
        try
        {
            var start = Time.Now;
            for (var n = 1; n <= tried && lockedOut > tried; n++)
            {
                silent.Add(Arrive(server));
                if (!Admitted(server, "player" + n)) lockedOut = n;
            }
            if (Time.Now - start >= Server.NicknameDeadline) throw new InvalidOperationException("the run outlasted the nickname deadline");
        }
        finally
        {
            foreach (var p in silent) p.Dispose();
            server.ShutDown();
        }
        report.Figure("idle_connections_to_lock_out", lockedOut, "");
    }

    private const float ShortFrame = 0.002f;

    private static FramedPeer Arrive(Server server)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = FramedPeer.Connect(server.Port);
        StepUntil(() => server.ConnectedPlayers.Count > before, "a connection's record");
        return peer;
    }

    /// <summary>Whether a player naming itself is told the map; it leaves again either way.</summary>
    private static bool Admitted(Server server, string name)
    {
        using var player = Arrive(server);
        var record = server.ConnectedPlayers[^1];
        player.Send("nickname@" + name + ";");
        List<string[]>? heard = null;
        // The first packet, or the close.
        StepUntil(() => (heard = player.Take()) is not { Count: 0 }, "an answer to the nickname");
        player.Close(abrupt: false);
        StepUntil(() => !server.ConnectedPlayers.Contains(record), "the player's departure");
        return heard?[0][0] == Protocol.Map;
    }

    private static void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("gave up waiting for " + what);
            Runtime.Step(ShortFrame);
            Thread.Sleep(1);
        }
    }

    private static void Load(Report report)
    {
        BenchScene.Fresh();
        var server = FuzzRig.HostHouses();
        ServerProperties.LimitPlayers(WantedBots + 1);
        // The host takes at most this many remote players; more would be refused as full.
        var bots = Math.Min(WantedBots, StaticVars.MaxServerConnections);
        report.Figure("load_bots", bots, "");

        var idle = Paced(5, () => false);
        report.Figure("load_frame_median_no_clients", Report.Median(idle), "ms");
        report.Figure("load_frame_worst_no_clients", idle.Max(), "ms");

        var folder = Directory.CreateTempSubdirectory("rubble-bench-load-");
        var clients = Enumerable.Range(0, bots)
            .Select(i => GameProcess.Start(folder.FullName, "bot" + i, BotTimeline(i, bots), "--join", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture)))
            .ToList();
        try
        {
            Paced(120, () => server.ConnectedPlayers.Count(p => p.loaded) == bots + 1);
            if (server.ConnectedPlayers.Count(p => p.loaded) != bots + 1) throw new InvalidOperationException("the bots did not all join");
            var sent = server.SentBytes;
            var loaded = Paced(LoadSeconds, () => false);
            var bytes = server.SentBytes - sent;
            report.Figure("load_frame_median", Report.Median(loaded), "ms");
            report.Figure("load_frame_worst", loaded.Max(), "ms");
            report.Figure("load_frame_median_vs_no_clients", Report.Median(loaded) / Report.Median(idle), "x");
            report.Figure("load_bytes_per_client_second", bytes / (double)bots / LoadSeconds, "B/s");
            report.Figure("load_hits_logged", server.cachedDamages.Count, "");

            // Every bot has stopped by now: once the last messages have arrived and every damage has finished,
            // each prints its digest, its replicas and the players it sees.
            Paced(5, () => false);
            foreach (var c in clients) c.Send("digest");
            foreach (var c in clients) c.Send("objects");
            foreach (var c in clients) c.Send("players");
            Paced(30, () => clients.All(c => c.Has("players: ")) && StructureController.instance is not { IsDamaging: true });
            var digest = StructureDigest.Compute().ToString();
            var objects = "objects: " + string.Join(" | ", server.netObjects.Where(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending)
                .OrderBy(o => o.NetworkId).Select(o => o.NetworkId + " " + ItemName(o)));
            report.Figure("digest_agreement", clients.All(c => c.Line("structures: ") == digest) ? 1 : 0, "");
            report.Figure("load_lost_destroyNO", clients.Count(c => c.Line("objects: ") != objects), "clients");
            report.Figure("load_missing_players", clients.Sum(c => bots - c.Line("players: ")!.Split(" | ", StringSplitOptions.RemoveEmptyEntries).Length), "");
            foreach (var c in clients) c.Send("quit");
            Paced(20, () => server.ConnectedPlayers.Count == 1 && NetworkManager.client!.clientPlayers.Count == 0);
            report.Figure("load_lost_playerLeft", NetworkManager.client!.clientPlayers.Count, "");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            folder.Delete(recursive: true);
            server.ShutDown();
        }
    }

    /// <summary>
    /// In front of the houses' walls, each bot in a column of its own: every second a swing at the wall, a crate
    /// spawned behind it, a step aside, the crate undone; for the load's length, from when it sees every other
    /// bot and the host.
    /// </summary>
    private static string BotTimeline(int index, int bots)
    {
        var x = -8.5f + index * 17f / bots;
        var text = new StringBuilder();
        text.AppendLine(Inv($"- {{ wait: {{ players: {bots} }} }}"));
        // Each swing at a fresh spot of the wall: a hole's hit would pass through it and touch nothing.
        for (var i = 0; i < (int)LoadSeconds; i++)
        {
            var along = x + i % 10 * 0.15f;
            var pitch = i / 10 * 10 - 25;
            text.AppendLine(Inv($"- {{ move: [{along:0.00}, 0, -3.4] }}"));
            text.AppendLine(Inv($"- {{ look: [{pitch}, 0, 0] }}"));
            text.AppendLine("- { wait: 0.2 }");
            text.AppendLine("- swing");
            text.AppendLine(Inv($"- {{ spawn: Crate, position: [{along:0.00}, 0.5, -5.5] }}"));
            text.AppendLine("- { wait: 0.4 }");
            text.AppendLine("- undo");
            text.AppendLine("- { wait: 0.4 }");
        }
        return text.ToString();
    }

    /// <summary>
    /// Two host processes play the same demolition (200 hammer hits, 10 dynamite blasts, 3 fires) by their bots'
    /// timelines; a third process joins the first once it is over. Figures: 1 when the two hosts' digests agree,
    /// and when the late joiner's agrees with its host's.
    /// </summary>
    private static void Determinism(Report report)
    {
        var level = Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses").ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("rubble-bench-determinism-");
        var patience = TimeSpan.FromSeconds(120);
        var hosts = new[] { "hostA", "hostB" }
            .Select(n => GameProcess.Start(folder.FullName, n, DemolitionTimeline(), "--host", "--port", "0", "--level", level)).ToList();
        var joiners = new List<GameProcess>();
        try
        {
            var digests = hosts.Select(h =>
            {
                h.WaitFor("say: demolition done", patience);
                return h.WaitFor("structures: ", patience);
            }).ToList();
            report.Figure("determinism_hosts_agree", digests[0] == digests[1] ? 1 : 0, "");
            if (digests[0] != digests[1]) Console.Error.WriteLine("determinism: the hosts' digests: " + string.Join(", ", digests));
            var port = hosts[0].WaitFor("listening: ", patience)["listening: ".Length..];
            joiners.Add(GameProcess.Start(folder.FullName, "late", "- digest\n", "--join", "127.0.0.1:" + port));
            var late = joiners[0].WaitFor("structures: ", patience);
            var mark = hosts[0].Mark;
            hosts[0].Send("digest");
            report.Figure("determinism_late_joiner_agrees", late == hosts[0].WaitFor("structures: ", patience, mark) ? 1 : 0, "");
        }
        finally
        {
            foreach (var p in hosts.Concat(joiners)) p.Quit();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The host's bot's demolition, each action at its time after the host's player has loaded; the digest
    /// once every damage of it has finished and the fires have had 40 s.</summary>
    private static string DemolitionTimeline()
    {
        var actions = new List<(float At, string Action)>();
        for (var i = 0; i < 200; i++)
        {
            var back = i / 120 % 2 == 1;
            var x = (i % 3 - 1) * 7.5f - 1.8f + i / 3 % 10 * 0.4f;
            var y = 0.4f + i / 30 % 4 * 0.55f;
            actions.Add((i * 0.05f, Inv($"hit: [{x:0.00}, {y:0.00}, {(back ? 2.1f : -2.1f):0.0}]")));
        }
        for (var i = 0; i < 10; i++)
            actions.Add((1 + i * 1.5f, Inv($"spawn: Dynamite, position: [{-8.4f + i * 1.85f:0.00}, 0.3, {(i % 2 == 0 ? -2.5f : 2.5f):0.0}]")));
        Vector3[] fires = [new(-1, 0.5f, -2.15f), new(1, 1, -2.15f), new(0, 0.8f, 2.15f)];
        for (var i = 0; i < fires.Length; i++) actions.Add((2 + i * 2, Inv($"spawn: Fire, position: [{fires[i].X}, {fires[i].Y}, {fires[i].Z}]")));
        var text = new StringBuilder();
        foreach (var (at, action) in actions.OrderBy(a => a.At)) text.AppendLine(Inv($"- {{ at: {at:0.00}, {action} }}"));
        text.AppendLine("- { at: 40, say: demolition done }");
        text.AppendLine("- digest");
        return text.ToString();
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string ItemName(NetworkObject o) => o.GetComponent<Rubble.Game.Items.ItemObjInstance>()?.itemObject?.ItemName ?? o.SceneObject.Name;

    /// <summary>Frames of the host paced to the wall clock, as a device's are, for up to the time or until the
    /// condition holds; the wall time of each.</summary>
    private static List<double> Paced(float seconds, Func<bool> until)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var frame = 1; clock.Elapsed.TotalSeconds < seconds && !until(); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Frame);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var ahead = TimeSpan.FromSeconds(frame * (double)Frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        return times;
    }

    /// <summary>The game executable run headless with a bot timeline, its output lines collected.</summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        private GameProcess(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_lines) _lines.Add(e.Data);
            };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>Starts a headless run named <paramref name="name"/> playing <paramref name="timeline"/>, with its role's arguments.</summary>
        public static GameProcess Start(string folder, string name, string timeline, params string[] role)
        {
            var file = Path.Combine(folder, name + ".yaml");
            File.WriteAllText(file, timeline);
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] args = [Path.Combine(AppContext.BaseDirectory, "Rubble.dll"), "--settings", Path.Combine(folder, name + ".json"),
                "--headless", .. role, "--nick", name, "--bot", file];
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["RUBBLE_CONTENT"] = Assets.ContentRoot;
            info.Environment["RUBBLE_LOG"] = Path.Combine(folder, name + ".log");
            return new GameProcess(Process.Start(info)!);
        }

        public void Send(string command) => _process.StandardInput.WriteLine(command);

        /// <summary>Asks the run to quit, unless it has ended already, and waits for it.</summary>
        public void Quit()
        {
            if (!_process.HasExited) Send("quit");
            Dispose();
        }

        public bool Has(string start) => Line(start) != null;

        /// <summary>The first output line from <paramref name="after"/> on that starts with the text; throws when none
        /// comes within the time.</summary>
        public string WaitFor(string start, TimeSpan within, int after = 0)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < within)
            {
                lock (_lines)
                {
                    if (_lines.Skip(after).FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) is { } line) return line;
                }
                Thread.Sleep(20);
            }
            throw new TimeoutException($"no '{start}' within {within.TotalSeconds} s");
        }

        /// <summary>The output lines so far: a mark for <see cref="WaitFor"/>.</summary>
        public int Mark
        {
            get
            {
                lock (_lines) return _lines.Count;
            }
        }

        /// <summary>The last output line that starts with the text, or null.</summary>
        public string? Line(string start)
        {
            lock (_lines) return _lines.LastOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
        }

        /// <summary>The most memory the process has held resident so far, in MB.</summary>
        public double PeakResidentMegabytes
        {
            get
            {
                _process.Refresh();
                return _process.PeakWorkingSet64 / 1e6;
            }
        }

        /// <summary>Whether the process ends within the time.</summary>
        public bool Exits(TimeSpan within) => _process.WaitForExit(within);

        public void Dispose()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
