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
/// A late join: the game executable hosts the test level with 50 network objects and 0, 100 or 1,000 logged hammer
/// hits, and this process joins it as a remote device in real time. Figures: the wall time from connecting to
/// "netObjLoaded" against what the transfer's pacing predicts (0.1 s per logged hit and per object, plus 1.4 s),
/// this client's frame times while it replays the log (the largest of them all as <c>replay_frame_max</c>), and when
/// its last replayed damage has finished. Before them, <c>local_player_ready_s</c>: a single-player game started as
/// the map window starts it, from its level loaded to the sledgehammer in the player's hand.
/// </summary>
public static class JoinBench
{
    private const int Objects = 50;
    private const float Frame = 1f / 60;
    private static readonly int[] LogSizes = [0, 100, 1000];

    public static void Run(Report report)
    {
        report.Figure("local_player_ready_s", LocalPlayerReadySeconds(), "s");
        var replayFrameMax = 0.0;
        foreach (var hits in LogSizes) replayFrameMax = Math.Max(replayFrameMax, Measure(report, hits));
        report.Figure("replay_frame_max", replayFrameMax, "ms");
    }

    // This process plays alone on the test level, in frames paced to the wall clock as the window's are.
    private static double LocalPlayerReadySeconds()
    {
        Runtime.Reset();
        Levels.WaitForBackgroundLoad = true;
        Levels.Load(0);
        Runtime.Step(Frame);
        var level = TestHouses();
        var levelLoaded = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        Levels.Loaded += index => levelLoaded = index == level ? clock.Elapsed : levelLoaded;
        ServerProperties.serverMap = Map.ForScene(level);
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

    private static int TestHouses() => Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses");

    /// <summary>Measures one late join; returns the longest frame of its replay (0 without one).</summary>
    private static double Measure(Report report, int hits)
    {
        using var host = HostProcess.Start(TestHouses());
        // The level places one network object; the host's player spawns the rest and hits the walls.
        for (var i = 1; i < Objects; i++)
        {
            var (x, z) = (i % 10 * 1.2 - 5.4, -4 - i / 10 * 1.2);
            host.Send(string.Create(CultureInfo.InvariantCulture, $"{{ spawn: Crate, position: [{x:0.0}, 0.5, {z:0.0}] }}"));
        }
        foreach (var point in WallPoints(hits)) host.Send($"{{ hit: {point} }}");
        host.Send($"{{ wait: {{ objects: {Objects} }} }}");
        host.Send("say: ready");
        host.WaitFor("say: ready");

        var result = JoinAsClient(host.Port);
        var name = $"hits_{hits}";
        var predicted = 0.1 * (hits + Objects) + 1.4;
        report.Figure(name + "_join", result.JoinSeconds, "s");
        report.Figure(name + "_predicted", predicted, "s");
        report.Figure(name + "_join_vs_predicted", result.JoinSeconds / predicted, "x");
        if (result.ReplayFrames.Count > 0)
        {
            report.Figure(name + "_replay_frame_mean", result.ReplayFrames.Average(), "ms");
            report.Figure(name + "_replay_frame_max", result.ReplayFrames.Max(), "ms");
        }
        report.Figure(name + "_damage_finished", result.DamageDoneSeconds, "s");
        host.Send("quit");
        return result.ReplayFrames.Count > 0 ? result.ReplayFrames.Max() : 0;
    }

    /// <summary>Points on the three houses' front and back walls, in rows, repeated as often as needed.</summary>
    private static IEnumerable<string> WallPoints(int count)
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

    private sealed record JoinResult(double JoinSeconds, List<double> ReplayFrames, double DamageDoneSeconds);

    // This process is the joining device: level 0, the join, and frames paced to the wall clock as a client's are.
    private static JoinResult JoinAsClient(int port)
    {
        Runtime.Reset();
        Levels.WaitForBackgroundLoad = true;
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
        NetworkManager.client.ShutDown();
        return new JoinResult(joinSeconds, replay, done);
    }

    /// <summary>The game executable hosting headless, driven by bot commands on its standard input.</summary>
    private sealed class HostProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _settings = Path.Combine(Path.GetTempPath(), $"rubble-bench-join-{Environment.ProcessId}.json");

        public int Port { get; private set; }

        private HostProcess(int level)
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
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["RUBBLE_CONTENT"] = Assets.ContentRoot;
            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
        }

        public static HostProcess Start(int level)
        {
            var host = new HostProcess(level);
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
