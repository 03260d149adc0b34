using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// What fell, told to the players that understand it (extension <see cref="Protocol.CollapseExtension"/>): every
/// group the host's check took out of its structures, and where its body lies, exactly, as every logged hit starts,
/// every <see cref="StaticVars.objectDataSendInterval"/> while it moves and once it has come to rest. A player that
/// joins later is told the same messages among the hits they came between. Other players keep the pieces hanging.
/// </summary>
public sealed class ServerCollapse(Server server)
{
    /// <summary>Runs of pieces one "fell" names at most, so that it stays well within a transport message.</summary>
    public const int RunsPerMessage = 300;

    /// <summary>The messages told so far, each with the count of logged hits started before it.</summary>
    public readonly List<(int Logged, string Message)> Told = new();

    // The poses told last, by body, and when the moving ones were told.
    private readonly Dictionary<FallingBody, (ToldPose Pose, float At)> _lastPoses = new();

    private readonly record struct ToldPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, bool Settled);

    public void Register() => WorldEvents.GroupLeft += OnGroupLeft;

    public void Unregister() => WorldEvents.GroupLeft -= OnGroupLeft;

    /// <summary>The game has stopped: what was told is forgotten.</summary>
    public void Clear()
    {
        Told.Clear();
        _lastPoses.Clear();
        HitsStarted = 0;
    }

    private void OnGroupLeft(IReadOnlyList<PieceRef> pieces, Structure? body)
    {
        if (!server.IsStarted || NetworkManager.server != server) return;
        var runs = Runs(pieces);
        for (var i = 0; i < runs.Count; i += RunsPerMessage)
            Tell(Messages.Fell(body != null, i + RunsPerMessage < runs.Count, runs.Skip(i).Take(RunsPerMessage)));
    }

    // Consecutive pieces of one structure as one run.
    private static List<(int Id, int Start, int Count)> Runs(IReadOnlyList<PieceRef> pieces)
    {
        var runs = new List<(int Id, int Start, int Count)>();
        foreach (var (id, index) in pieces)
        {
            if (runs.Count > 0 && runs[^1] is var last && last.Id == id && last.Start + last.Count == index) runs[^1] = last with { Count = last.Count + 1 };
            else runs.Add((id, index, 1));
        }
        return runs;
    }

    /// <summary>The logged hits whose damage has started: what is told comes after them and before the next.</summary>
    public int HitsStarted { get; private set; }

    /// <summary>A logged hit's damage starts: every body that moved since it was told is told where it lies now, then
    /// the hit goes to the players told what falls.</summary>
    public void HitStarted(cachedDamage hit)
    {
        TellPoses(Time.Now, every: 0);
        HitsStarted++;
        foreach (var player in server.ConnectedPlayers)
        {
            if (player.loaded && server.Joins.TellsCollapseTo(player)) server.Damage.sendStructureDamageInfo(player, hit);
        }
    }

    /// <summary>Every frame: bodies that moved are told at most every <see cref="StaticVars.objectDataSendInterval"/>.</summary>
    public void Update() => TellPoses(Time.Now, StaticVars.objectDataSendInterval);

    private void TellPoses(float now, float every)
    {
        if (StructureController.instance is not { } controller || !server.IsStarted) return;
        if (_lastPoses.Count > controller.Collapse.Bodies.Count)
        {
            foreach (var gone in _lastPoses.Keys.Where(b => !Component.IsAlive(b)).ToList()) _lastPoses.Remove(gone);
        }
        foreach (var body in controller.Collapse.Bodies)
        {
            if (!Component.IsAlive(body) || body.Record == null || body.IsReplica) continue;
            var (position, rotation, settled) = body.Pose;
            var pose = new ToldPose(position, rotation, settled);
            if (_lastPoses.TryGetValue(body, out var last) && (last.Pose == pose || now - last.At < every)) continue;
            _lastPoses[body] = (pose, now);
            Tell(Messages.BodyPose(body.Record.id, settled, position, rotation));
        }
    }

    private void Tell(string message)
    {
        Told.Add((HitsStarted, message));
        foreach (var player in server.ConnectedPlayers)
        {
            if (player.loaded && server.Joins.TellsCollapseTo(player)) server.SendPacketTo(player, message);
        }
    }

    /// <summary>Sends the player the messages told from <paramref name="from"/> on with at most
    /// <paramref name="logged"/> hits before them; returns where the next such sending starts.</summary>
    public int SendUpTo(NetworkPlayer player, int from, int logged)
    {
        for (; from < Told.Count && Told[from].Logged <= logged; from++) server.SendPacketTo(player, Told[from].Message);
        return from;
    }
}
