using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// A joining player that named the structure states in its "caps" is told, once the log is long, what became of each
// damaged structure instead of every hit that did it; hits logged after the states were taken are replayed as usual.
public sealed partial class Server
{
    /// <summary>Logged hits from which a joining player that understands structure states is told them.</summary>
    public const int StatesFromHits = 64;

    /// <summary>How long the states wait for the damages under way to finish before the transfer replays the log.</summary>
    public const float StatesSettleSeconds = 3f;

    /// <summary>The states' messages, with the structures gone and the hits logged when they were taken.</summary>
    private sealed record StructureStates(List<string> Parts, int Gone, int Logged);

    private bool SendsStatesTo(NetworkPlayer p) =>
        p.connectionId != NetworkPlayer.LocalConnectionId && JoinOf(p).StructureStates && cachedDamages.Count >= StatesFromHits;

    private static bool Damaging() => StructureController.instance is { IsDamaging: true };

    /// <summary>The state of every standing structure that has changed; null while a damage is under way or when one
    /// would not fit in messages.</summary>
    private StructureStates? CaptureStates()
    {
        if (Damaging()) return null;
        var parts = new List<string>();
        foreach (var structure in StructureController.structures)
        {
            if (!SceneObject.IsAlive(structure.instance) || structure.instance.IsDestroyPending) continue;
            if (StructureController.CaptureState(structure) is not { } state) return null;
            foreach (var (start, code) in state) parts.Add(Messages.StructureState(structure.id, start, code));
        }
        return new StructureStates(parts, destroyedStructures.Count, cachedDamages.Count);
    }
}
