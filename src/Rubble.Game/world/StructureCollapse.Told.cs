using System.Collections;
using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>A piece named by its structure's id and its place among the structure's standing pieces, in hierarchy
/// order: the same piece on every device whose structure took the same damage.</summary>
public readonly record struct PieceRef(int StructureId, int Index);

// A group the host's check took out of its structures, repeated on a device the host tells: the pieces it names
// leave exactly as they did there, as the same body (a replica the host moves) or as dust.
public sealed partial class StructureCollapse
{
    /// <summary>The group's pieces named by their structures' standing pieces, before any of them goes.</summary>
    private static List<PieceRef> Name(List<(SceneObject Piece, Structure Structure)> group)
    {
        var places = new Dictionary<Structure, Dictionary<SceneObject, int>>();
        var refs = new List<PieceRef>(group.Count);
        foreach (var (piece, structure) in group)
        {
            if (!places.TryGetValue(structure, out var place))
            {
                var standing = StandingPieces(structure);
                places[structure] = place = new Dictionary<SceneObject, int>(standing.Count);
                for (var i = 0; i < standing.Count; i++) place[standing[i]] = i;
            }
            refs.Add(new PieceRef(structure.id, place[piece]));
        }
        return refs;
    }

    /// <summary>Queues the host's group behind every damage told before it: the pieces are named by the structures
    /// those damages left. <paramref name="refused"/> is called when its turn comes and a piece is not found.</summary>
    public static void QueueTold(StructureController owner, IReadOnlyList<PieceRef> pieces, bool asBody, Action refused) =>
        owner.DamageQueue.Replay(owner, WhenTold(() => { if (!owner.Collapse.LeaveAsTold(owner, pieces, asBody)) refused(); }));

    /// <summary>Queues the host's pose of its body behind every damage told before it, so that each damage finds the
    /// body where the host's did; a body not found (it broke up, or never fell here) is skipped.</summary>
    public static void QueuePose(StructureController owner, int bodyId, Vector3 position, Quaternion rotation, bool settled) =>
        owner.DamageQueue.Replay(owner, WhenTold(() => owner.GetStructureClass(bodyId)?.instance.GetComponent<FallingBody>()?.Place(position, rotation, settled)));

    private static IEnumerator WhenTold(Action apply)
    {
        apply();
        yield break;
    }

    /// <summary>
    /// Takes the named pieces out of their structures as the host did: as a replica of its body, or as dust. False,
    /// changing nothing, when a piece is not found (the structures here did not take the host's damage).
    /// </summary>
    public bool LeaveAsTold(StructureController owner, IReadOnlyList<PieceRef> pieces, bool asBody)
    {
        var standing = new Dictionary<int, (Structure Structure, List<SceneObject> Pieces)>();
        var group = new List<(SceneObject, Structure)>(pieces.Count);
        var taken = new HashSet<SceneObject>();
        foreach (var (id, index) in pieces)
        {
            if (!standing.TryGetValue(id, out var entry))
            {
                if (owner.GetStructureClass(id) is not { } structure || !StructureHierarchy.Exists(structure.instance)) return false;
                standing[id] = entry = (structure, StandingPieces(structure));
            }
            if (index < 0 || index >= entry.Pieces.Count || !taken.Add(entry.Pieces[index])) return false;
            group.Add((entry.Pieces[index], entry.Structure));
        }
        if (group.Count == 0) return false;
        Leave(owner, group, asBody, replica: true);
        return true;
    }

    /// <summary>The structure's pieces that stand (active, not being removed), in hierarchy order.</summary>
    private static List<SceneObject> StandingPieces(Structure structure)
    {
        var pieces = new List<SceneObject>();
        Collect(structure.instance.Transform, pieces);
        return pieces;
    }

    private static void Collect(Transform parent, List<SceneObject> pieces)
    {
        foreach (var child in parent.Children)
        {
            var o = child.SceneObject;
            if (!SceneObject.IsAlive(o) || o.IsDestroyPending || !o.ActiveInHierarchy) continue;
            if (o.CompareTag(StructureController.PieceTag) || o.CompareTag(StructureController.IntactTag)) pieces.Add(o);
            else Collect(child, pieces);
        }
    }
}
