using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

// The join's replay of the host's hits. Until "netObjLoaded" has arrived every hit and structure state is part of
// it: queued on the structures, which work it off within a frame budget behind the loading screen. A message that
// arrives while replayed work is still being applied waits until the work before it has been: the loading texts then
// show what has been applied, "netObjLoaded" starts play only in the finished world, and live hits and every later
// message keep their order behind the replay.
public sealed partial class Client
{
    // Held messages in order of arrival, each with the count of replayed hits that must have finished before it.
    [NonSerialized] private readonly Queue<(int Replayed, string[] Fields)> _held = new();

    // "netObjLoaded" has arrived in this connection: hits from now on are live.
    [NonSerialized] private bool _worldArrived;

    private static StructureController? Structures => StructureController.instance;

    private void Receive(string[] fields)
    {
        if (!Holds(fields)) Handlers.Dispatch(fields, this);
        if (fields[0] == NetworkObjectsLoaded) _worldArrived = true;
    }

    private bool Holds(string[] fields)
    {
        // A replayed hit or structure state takes its place in the structures' own queue; a kick's reason must be
        // known when the connection ends, whatever waits.
        if ((fields[0] is StructureDamage or StructureState && !_worldArrived) || fields[0] == KickReason) return false;
        var replayed = Structures?.ReplaysQueued ?? 0;
        if (_held.Count == 0 && (Structures?.ReplaysApplied ?? 0) >= replayed) return false;
        _held.Enqueue((replayed, fields));
        return true;
    }

    /// <summary>Hands on the held messages whose replayed hits have been applied (all of them once the structures are gone).</summary>
    private void ReleaseHeld()
    {
        if (_held.Count == 0) return;
        using var reports = NetworkManager.ReportsFrom(_serverReports);
        while (_held.TryPeek(out var next) && (Structures is not { } structures || structures.ReplaysApplied >= next.Replayed))
            Handlers.Dispatch(_held.Dequeue().Fields, this);
    }

    private void StartReplay()
    {
        _held.Clear();
        _worldArrived = false;
    }

    private void ApplyHit(string[] f, float radius, int depth)
    {
        var point = NetworkManager.Vector3FromPacket(f, 1);
        var flammableOnly = NetworkManager.stringToBool(f[6]);
        if (_worldArrived) Structures?.Damage(point, radius, depth, flammableOnly);
        else Structures?.Replay(point, radius, depth, flammableOnly);
    }
}
