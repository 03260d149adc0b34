using System.Diagnostics;
using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Ui;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// A late join: the game executable hosts the test level with 50 network objects and 0, 1,000 or 10,000 logged hammer
/// hits, and this process joins it as a remote device in real time. Figures: the wall time from connecting to
/// "netObjLoaded", the host's longest frame while the player joins, this client's frame times while it takes the
/// structures (the largest of them all as <c>replay_frame_max</c>), when its last damage has finished and whether its
/// structure digest is then the host's. The same for a host with --paced-join (0 and 100 hits, "paced_"), beside what
/// that pacing predicts (0.1 s per logged hit and per object, plus 1.4 s). Before them, <c>local_player_ready_s</c>: a
/// single-player game started as the map window starts it, from its level loaded to the sledgehammer in the player's hand.
/// </summary>
public static class JoinBench
{
    private const int Objects = 50;
    private const float Frame = 1f / 60;
    private static readonly int[] LogSizes = [0, 1000, 10000];
    private static readonly int[] PacedLogSizes = [0, 100];

    public static void Run(Report report)
    {
        report.Figure("local_player_ready_s", LocalPlayerReadySeconds(), "s");
        var frameMax = 0.0;
        var replayFrameMax = 0.0;
        var digestsEqual = true;
        foreach (var hits in LogSizes)
        {
            var (hostFrame, equal, replayFrame) = Measure(report, hits, paced: false);
            frameMax = Math.Max(frameMax, hostFrame);
            replayFrameMax = Math.Max(replayFrameMax, replayFrame);
            digestsEqual &= equal;
        }
        report.Figure("host_frame_max_during_join", frameMax, "ms");
        report.Figure("replay_frame_max", replayFrameMax, "ms");
        report.Figure("digest_equal", digestsEqual ? 1 : 0, "");
        foreach (var hits in PacedLogSizes) Measure(report, hits, paced: true);
    }

    // This process plays alone on the test level, in frames paced to the wall clock as the window's are.
    private static double LocalPlayerReadySeconds()
    {
        Runtime.Reset();
        Levels.SetWaitForBackgroundLoad(true);
        Levels.Load(0);
        Runtime.Step(Frame);
        var level = TestHouses();
        var levelLoaded = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        Levels.Loaded += index => levelLoaded = index == level ? clock.Elapsed : levelLoaded;
        ServerProperties.UseMap(Map.ForScene(level));
        if (Hosting.StartSinglePlayer("player") == null) throw new InvalidOperationException("the game did not start");
        var frames = 0;
        while (FirstPerson.instance is not { weapons.Count: > 0 } || LoadingManager.IsLoading)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new InvalidOperationException("the player never had the hammer");
            Runtime.Step(Frame);
            var ahead = TimeSpan.FromSeconds(++frames * (double)Frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        var ready = (clock.Elapsed - levelLoaded).TotalSeconds;
        NetworkManager.server!.ShutDown();
        NetworkManager.client!.ShutDown();
        return ready;
    }

    internal static int TestHouses() => Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses");

    // The figures of one join; the host's longest frame during it, whether the joiner ended with the host's digest,
    // and the longest frame of its replay (0 without one).
    private static (double HostFrameMax, bool DigestEqual, double ReplayFrameMax) Measure(Report report, int hits, bool paced)
    {
        using var host = HostProcess.Start(TestHouses(), paced);
        // The level places one network object; the host's player spawns the rest and hits the walls.
        host.Send("{ fast: true }");
        for (var i = 1; i < Objects; i++)
        {
            var (x, z) = (i % 10 * 1.2 - 5.4, -4 - i / 10 * 1.2);
            host.Send(string.Create(CultureInfo.InvariantCulture, $"{{ spawn: Crate, position: [{x:0.0}, 0.5, {z:0.0}] }}"));
        }
        // The host builds its world ahead of the wall clock, and the join starts once every hit has finished: the
        // figures are the join's, not the host's backlog.
        foreach (var point in WallPoints(hits)) host.Send($"{{ hit: {point} }}");
        host.Send($"{{ wait: {{ objects: {Objects}, idle: true }} }}");
        // The crates have landed and come to rest: their physics is no part of the join's frames.
        host.Send("{ wait: 3 }");
        host.Send("{ fast: false }");
        host.Send("log");
        var logged = int.Parse(host.WaitFor("log: ").Split(' ')[1], CultureInfo.InvariantCulture);

        var result = JoinAsClient(host.Port);
        var hostFrameMax = double.Parse(host.WaitFor("joined: ").Split(' ')[4], CultureInfo.InvariantCulture);
        host.Send("digest");
        var digestEqual = host.WaitFor("structures: ") == result.Digest;
        var name = (paced ? "paced_" : "") + $"hits_{hits}";
        report.Figure(name + "_logged", logged, "");
        report.Figure(name + "_replayed", result.Replayed, "");
        report.Figure(name + "_join", result.JoinSeconds, "s");
        report.Figure(name + "_host_frame_max", hostFrameMax, "ms");
        report.Figure(name + "_digest_equal", digestEqual ? 1 : 0, "");
        if (paced)
        {
            var predicted = 0.1 * (hits + Objects) + 1.4;
            report.Figure(name + "_predicted", predicted, "s");
            report.Figure(name + "_join_vs_predicted", result.JoinSeconds / predicted, "x");
        }
        if (result.ReplayFrames.Count > 0)
        {
            report.Figure(name + "_replay_frame_mean", result.ReplayFrames.Average(), "ms");
            report.Figure(name + "_replay_frame_max", result.ReplayFrames.Max(), "ms");
        }
        report.Figure(name + "_damage_finished", result.DamageDoneSeconds, "s");
        host.Send("quit");
        return (hostFrameMax, digestEqual, result.ReplayFrames.Count > 0 ? result.ReplayFrames.Max() : 0);
    }

    /// <summary>Points on the three houses' front and back walls, in rows, repeated as often as needed.</summary>
    internal static IEnumerable<string> WallPoints(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var house = i % 3;
            var column = i / 3 % 10;
            var row = i / 30 % 4;
            var back = i / 120 % 2 == 1;
            var x = (house - 1) * 7.5 - 1.8 + column * 0.4;
            var y = 0.4 + row * 0.55;
            yield return string.Create(CultureInfo.InvariantCulture, $"[{x:0.00}, {y:0.00}, {(back ? 2.1 : -2.1):0.0}]");
        }
    }

    internal sealed record JoinResult(double JoinSeconds, List<double> ReplayFrames, double DamageDoneSeconds, string Digest, int Replayed);

    // This process is the joining device: level 0, the join, and frames paced to the wall clock as a client's are.
    internal static JoinResult JoinAsClient(int port)
    {
        Runtime.Reset();
        Levels.SetWaitForBackgroundLoad(true);
        Levels.Load(0);
        Runtime.Step(Frame);
        var loaded = false;
        NetworkManager.client!.PlayerLoaded += () => loaded = true;
        if (!Joining.Start("127.0.0.1", port, "joiner")) throw new InvalidOperationException("the join did not start");
        var clock = Stopwatch.StartNew();
        var replay = new List<double>();
        var joinSeconds = 0.0;
        var frames = 0;
        while (clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Frame);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (StructureController.instance is { IsDamaging: true } ||
                LoadingManager.LoadingText.StartsWith(Server.LoadingStructuresText, StringComparison.Ordinal)) replay.Add(ms);
            if (loaded && joinSeconds == 0) joinSeconds = clock.Elapsed.TotalSeconds;
            if (loaded && StructureController.instance is not { IsDamaging: true }) break;
            if (LoadingManager.MessageShown) throw new InvalidOperationException("the join ended: " + LoadingManager.MessageText);
            var ahead = TimeSpan.FromSeconds(++frames * (double)Frame) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        var done = clock.Elapsed.TotalSeconds;
        // The clean-up of emptied nodes follows the last damage by a few physics steps.
        Runtime.RunFor(0.5f);
        var digest = StructureDigest.Compute().ToString();
        var replayed = StructureController.instance?.ReplaysQueued ?? 0;
        NetworkManager.client.ShutDown();
        return new JoinResult(joinSeconds, replay, done, digest, replayed);
    }

    /// <summary>The game executable hosting headless, driven by bot commands on its standard input.</summary>
    internal sealed class HostProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _settings = Path.Combine(Path.GetTempPath(), $"rubble-bench-join-{Environment.ProcessId}.json");

        public int Port { get; private set; }

        private HostProcess(int level, bool paced)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] args = [Path.Combine(AppContext.BaseDirectory, "Rubble.dll"), "--settings", _settings, "--headless", "--host",
                "--port", "0", "--level", level.ToString(CultureInfo.InvariantCulture), "--nick", "host"];
            foreach (var a in paced ? [.. args, "--paced-join"] : args) info.ArgumentList.Add(a);
            info.Environment["RUBBLE_CONTENT"] = Assets.ContentRoot;
            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
        }

        public static HostProcess Start(int level, bool paced)
        {
            var host = new HostProcess(level, paced);
            host.Port = int.Parse(host.WaitFor("listening: ")["listening: ".Length..], CultureInfo.InvariantCulture);
            host.WaitFor("loaded: ");
            return host;
        }

        public void Send(string command) => _process.StandardInput.WriteLine(command);

        /// <summary>The next output line that starts with the text.</summary>
        public string WaitFor(string start)
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            }
            throw new InvalidOperationException($"the host ended before printing '{start}'");
        }

        public void Dispose()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            File.Delete(_settings);
        }
    }
}
