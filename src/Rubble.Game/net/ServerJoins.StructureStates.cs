using Rubble.Engine.Scene;
using Rubble.Game.World;
using static Rubble.Game.Net.Server;

namespace Rubble.Game.Net;

// A joining player that named the structure states in its "caps" is told, once the log is long, what became of each
// damaged structure instead of every hit that did it; hits logged after the states were taken are replayed as usual.
public sealed partial class ServerJoins
{
    /// <summary>The states' messages, with the structures gone and the hits logged when they were taken.</summary>
    private sealed record StructureStates(List<string> Parts, int Gone, int Logged);

    // A player told what fell is told it among the hits it came between: the bodies are made of the pieces as those
    // hits left them, which no state of today describes.
    private bool SendsStatesTo(NetworkPlayer p) =>
        p.connectionId != NetworkPlayer.LocalConnectionId && JoinOf(p).StructureStates && server.Damage.Log.Count >= StatesFromHits
        && !(JoinOf(p).Collapse && server.Collapse.Told.Count > 0);

    private static bool Damaging() => StructureController.instance is { IsDamaging: true };

    /// <summary>The state of every standing structure that has changed; null while a damage is under way or when one
    /// would not fit in messages.</summary>
    private StructureStates? CaptureStates()
    {
        if (Damaging()) return null;
        var parts = new List<string>();
        foreach (var structure in StructureController.structures)
        {
            // Falling bodies are told only to a player told what fell.
            if (!SceneObject.IsAlive(structure.instance) || structure.instance.IsDestroyPending || structure.instance.GetComponent<FallingBody>() != null) continue;
            if (StructureController.CaptureState(structure) is not { } state) return null;
            foreach (var (start, code) in state) parts.Add(Messages.StructureState(structure.id, start, code));
        }
        return new StructureStates(parts, server.Damage.DestroyedStructures.Count, server.Damage.Log.Count);
    }
}
