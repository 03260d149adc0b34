using System.Collections;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// The clean-up after an optimisation: removes the emptied subdivision nodes of a structure one level per physics
/// step, then the root once it has no children left, and raises that the structure has gone.
/// </summary>
public static class QuadTreeCleanUp
{
    /// <summary>The routine over the given nodes, each before its own: after a damage, those the damage touched, as
    /// no other node can have become empty.</summary>
    public static IEnumerator Sweep(SceneObject root, List<SceneObject> nodes, StructureRegistry registry)
    {
        while (SweepOnce(nodes)) yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        if (!StructureHierarchy.Exists(root) || !StructureHierarchy.IsEmpty(root)) yield break;
        SceneObject.Destroy(root);
        var structure = registry.All.Find(s => s.instance == root);
        // Players who join later learn from this list which structures have gone.
        if (structure != null) WorldEvents.RaiseStructureGone(structure);
    }

    /// <summary>Removes the nodes that are empty now and drops them and the gone ones from the list; whether it
    /// removed any.</summary>
    private static bool SweepOnce(List<SceneObject> nodes)
    {
        var removed = false;
        var kept = 0;
        // Nodes come before their own, so each is judged before this sweep removes its children: emptiness travels
        // up one level per sweep.
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!StructureHierarchy.Exists(node)) continue;
            if (StructureHierarchy.IsEmpty(node))
            {
                SceneObject.Destroy(node);
                removed = true;
                continue;
            }
            nodes[kept++] = node;
        }
        nodes.RemoveRange(kept, nodes.Count - kept);
        return removed;
    }
}
