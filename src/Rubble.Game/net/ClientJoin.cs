using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

/// <summary>
/// One connection's join as the client follows it: the one map it loads, what its structure states may still split,
/// and the replay of the host's hits. Until "netObjLoaded" has arrived every hit and structure state is part of the
/// replay: queued on the structures, which work it off within a frame budget behind the loading screen. A message
/// that arrives while replayed work is still being applied waits until the work before it has been: the loading
/// texts then show what has been applied, "netObjLoaded" starts play only in the finished world, and live hits and
/// every later message keep their order behind the replay.
/// </summary>
public sealed class ClientJoin(Client client, ReportBudget serverReports)
{
    // Held messages in order of arrival, each with the count of replayed hits that must have finished before it.
    private readonly Queue<(int Replayed, string[] Fields)> _held = new();

    // A join loads the one map the server names: a server that sends more would start a load for each.
    private bool _mapAccepted;

    // What the join's structure states may still split; none outside a join.
    private int _stateSplitsLeft;

    // "netObjLoaded" has arrived in this connection: hits from now on are live.
    private bool _worldArrived;

    /// <summary>Whether "netObjLoaded" has arrived in this connection: what arrives from now on is live.</summary>
    public bool WorldArrived => _worldArrived;

    private static StructureController? Structures => StructureController.instance;

    /// <summary>The connection stands: a join begins, with nothing held and the whole split budget.</summary>
    public void Begin()
    {
        _mapAccepted = false;
        _stateSplitsLeft = Client.MaxStateSplitsPerJoin;
        _held.Clear();
        _worldArrived = false;
    }

    /// <summary>The connection has ended: what waits belongs to the game being left.</summary>
    public void Drop() => _held.Clear();

    /// <summary>Whether this is the first map the server names, the one the join loads.</summary>
    public bool AcceptMap()
    {
        if (_mapAccepted) return false;
        _mapAccepted = true;
        return true;
    }

    /// <summary>The world has been handed over: structure states split nothing from now on.</summary>
    public void EndStates() => _stateSplitsLeft = 0;

    /// <summary>Hands the message to the client's handlers, or holds it behind the replayed work still to be applied.</summary>
    public void Receive(string[] fields)
    {
        if (!Holds(fields)) client.Handlers.Dispatch(fields, client);
        if (fields[0] == NetworkObjectsLoaded) _worldArrived = true;
    }

    private bool Holds(string[] fields)
    {
        // A replayed hit, structure state or fallen group takes its place in the structures' own queue; a kick's
        // reason must be known when the connection ends, whatever waits.
        if ((fields[0] is StructureDamage or StructureState or Fell or BodyPose && !_worldArrived) || fields[0] == KickReason) return false;
        var replayed = Structures?.ReplaysQueued ?? 0;
        if (_held.Count == 0 && (Structures?.ReplaysApplied ?? 0) >= replayed) return false;
        _held.Enqueue((replayed, fields));
        return true;
    }

    /// <summary>Hands on the held messages whose replayed hits have been applied (all of them once the structures are gone).</summary>
    public void ReleaseHeld()
    {
        if (_held.Count == 0) return;
        using var reports = NetworkManager.ReportsFrom(serverReports);
        while (_held.TryPeek(out var next) && (Structures is not { } structures || structures.ReplaysApplied >= next.Replayed))
            client.Handlers.Dispatch(_held.Dequeue().Fields, client);
    }

    /// <summary>A hit of the host's: applied now once the world has arrived, queued among the replayed ones before.</summary>
    public void ApplyHit(string[] f, float radius, int depth)
    {
        var point = NetworkManager.Vector3FromPacket(f, 1);
        var flammableOnly = NetworkManager.stringToBool(f[6]);
        if (_worldArrived) Structures?.Damage(point, radius, depth, flammableOnly);
        else Structures?.Replay(point, radius, depth, flammableOnly);
    }

    /// <summary>Queues a structure state among the replayed hits within what the join may still split; false when
    /// it is refused.</summary>
    public bool ReplayState(Structure structure, int start, string code, Action refused)
    {
        if (_stateSplitsLeft <= 0 || !Structures!.ReplayState(structure, start, code, _stateSplitsLeft, refused, out var splits)) return false;
        _stateSplitsLeft -= splits;
        return true;
    }
}
