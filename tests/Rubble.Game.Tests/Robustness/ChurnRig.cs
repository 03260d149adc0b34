using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Robustness;

/// <summary>The churn's outcome: how many leavers had been announced to the witness, the process's threads and sockets before and after, and every broken rule.</summary>
public sealed record ChurnResult(int Cycles, int Announced, int ThreadsBefore, int ThreadsAfter, int SocketsBefore, int SocketsAfter, List<string> Failures, double Seconds);

/// <summary>
/// Devices that connect, start joining and leave at a random moment of their join (before their name, while their
/// map loads, at any step of the transfer), by a graceful close or a reset, against a real host of the test level
/// with logged hits, while a witness joined before stays through it all.
/// </summary>
public sealed class ChurnRig : IDisposable
{
    private const float Frame = FuzzRig.Frame;

    /// <summary>The longest a transfer of this world takes, in frames; leaving moments are drawn up to it.</summary>
    private const int TransferFrames = 200;

    private readonly Server _server;
    private readonly FramedPeer _witness;
    private readonly NetworkPlayer _witnessRecord;
    private readonly List<string[]> _heard = new();

    public ChurnRig()
    {
        _server = FuzzRig.HostHouses();
        // A replay of logged hits makes the transfer long enough to be left in each of its steps.
        for (var i = 0; i < 10; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(60 + i, 1, 60), 0.35f, 5, false));
        (_witness, _witnessRecord) = FuzzRig.JoinForReal(_server, "witness", new Vector3(-60, 0, -60));
    }

    public ChurnResult Run(int seed, int cycles)
    {
        var rng = new Random(seed);
        var failures = new List<string>();
        // One cycle first, so the transport's and the thread pool's own start-up is not counted as a leak.
        Cycle(rng, 0, failures);
        var (threads, sockets) = (Threads(), Sockets());
        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= cycles; i++) Cycle(rng, i, failures);
        var seconds = clock.Elapsed.TotalSeconds;
        Runtime.RunFor(1);
        Listen();
        var announced = _heard.Count(m => m[0] == Protocol.PlayerInit);
        if (announced != _heard.Count(m => m[0] == Protocol.PlayerLeft)) failures.Add("the witness was told of players that never left");
        var avatars = NetworkManager.client!.clientPlayers.Select(p => p.Name).ToList();
        if (avatars is not ["witness"]) failures.Add("the host's player shows " + string.Join(',', avatars));
        if (!_server.ConnectedPlayers.Contains(_witnessRecord) || !_witnessRecord.loaded) failures.Add("the witness was dropped");
        return new ChurnResult(cycles, announced, threads, Threads(), sockets, Sockets(), failures, seconds);
    }

    private void Cycle(Random rng, int index, List<string> failures)
    {
        var players = _server.ConnectedPlayers.Count;
        var connections = _server.server.ConnectionCount;
        var abrupt = rng.Next(2) == 0;
        var stage = rng.Next(3);
        try
        {
            var peer = FramedPeer.Connect(_server.Port);
            FuzzRig.StepUntil(() => _server.ConnectedPlayers.Count > players, "the connection's record", Listen);
            var record = _server.ConnectedPlayers[^1];
            // Each step is taken once the host has handled the one before, so the moment of leaving is one of game time.
            if (stage >= 1)
            {
                peer.Send("nickname@churn" + index % 1000 + ";");
                FuzzRig.StepUntil(() => record.Name.Length > 0, "the nickname", Listen);
            }
            if (stage == 2)
            {
                peer.Send("mapLoaded;");
                FuzzRig.StepUntil(() => record.PlayerInstance != null, "the avatar", Listen);
            }
            for (var frames = rng.Next(stage == 2 ? TransferFrames : 10); frames > 0; frames--)
            {
                Runtime.Step(Frame);
                peer.Drain();
                Listen();
            }
            peer.Close(abrupt);
            FuzzRig.StepUntil(() => _server.ConnectedPlayers.Count == players && _server.server.ConnectionCount == connections, "the departure", Listen);
        }
        catch (TimeoutException e)
        {
            failures.Add($"cycle {index} (stage {stage}, {(abrupt ? "reset" : "closed")}): {e.Message}");
        }
    }

    // The witness's messages are kept, so that its connection never backs up and its announcements can be counted.
    private void Listen()
    {
        if (_witness.Take() is { } messages) _heard.AddRange(messages);
    }

    private static int Threads() => Process.GetCurrentProcess().Threads.Count;

    /// <summary>The process's open sockets, as the system lists its file descriptors.</summary>
    private static int Sockets()
    {
        var count = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true) count++;
            }
            catch (IOException)
            {
                // The descriptor closed while the list was read.
            }
        }
        return count;
    }

    public void Dispose() => _witness.Dispose();
}
