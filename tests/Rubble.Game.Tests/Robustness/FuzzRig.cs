using System.Diagnostics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Robustness;

/// <summary>What a fuzz run found: the cases sent, how many of them changed the receiver (well-formed enough to act),
/// and one line per case that broke a rule.</summary>
public sealed record FuzzResult(int Cases, int Effective, List<string> Failures, double Seconds);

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
    private readonly FlowLog _log;

    protected FuzzRig() => _log = new FlowLog(CountExceptions);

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

    /// <summary>The test level of three houses, as <see cref="LoadLevel"/> loads it.</summary>
    public static void LoadHouses(Action startGame) => LoadLevel(HousesLevel, startGame);

    /// <summary>
    /// The persistent network object and a level with structures, with the rig's game started before the level's
    /// own would start a game of its own.
    /// </summary>
    public static void LoadLevel(int level, Action startGame)
    {
        SceneObject.Instantiate(Assets.Load<SceneObject>("Net/NetworkManager"));
        Runtime.Step(Frame);
        Levels.SetWaitForBackgroundLoad(true);
        Levels.Load(level);
        startGame();
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        if (StructureController.structures.Count == 0) throw new InvalidOperationException("the test level has no structures");
    }

    /// <summary>A host of the test level of three houses, as <see cref="HostLevel"/> starts it.</summary>
    public static Server HostHouses() => HostLevel(HousesLevel);

    /// <summary>A host of a level with structures whose own player has loaded, so it admits remote players.</summary>
    public static Server HostLevel(int level)
    {
        LoadLevel(level, () =>
        {
            ServerProperties.UseMap(Map.ForScene(level));
            Hosting.Start(0, "host");
        });
        var server = NetworkManager.server!;
        server.serverLoaded = true;
        server.localClient!.Name = "host";
        server.localClient.loaded = true;
        return server;
    }

    public static int HousesLevel => LevelIndex("TestHouses");

    public static int LevelIndex(string name) => Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == name);

    /// <summary>Steps frames until the condition holds, giving the sockets' threads real time in between.</summary>
    public static void StepUntil(Func<bool> condition, string what, Action? between = null) =>
        SteppedWait.Until(condition, what, Frame, between);

    /// <summary>A remote player joined by the protocol over loopback, through its whole transfer, standing at <paramref name="home"/>.</summary>
    public static (FramedPeer, NetworkPlayer) JoinForReal(Server server, string name, System.Numerics.Vector3 home)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = FramedPeer.Connect(server.Port);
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
        _log.Dispose();
        foreach (var d in Owned) d.Dispose();
    }
}
