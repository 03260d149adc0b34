using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// Reads a structure from its scene objects, the only description there is: pieces by their tags, their depth by
/// the length of their names, subdivision nodes by their name.
/// </summary>
public static class StructureHierarchy
{
    /// <summary>The topmost structure and intact pieces below <paramref name="obj"/>, depth first in child order.</summary>
    public static List<SceneObject> Pieces(SceneObject obj)
    {
        var pieces = new List<SceneObject>();
        CollectPieces(obj.Transform, pieces);
        return pieces;
    }

    private static void CollectPieces(Transform parent, List<SceneObject> pieces)
    {
        foreach (var child in parent.Children)
        {
            var o = child.SceneObject;
            if (IsPiece(o)) pieces.Add(o);
            else CollectPieces(child, pieces);
        }
    }

    /// <summary>Whether the object is a structure piece or an intact piece.</summary>
    public static bool IsPiece(SceneObject o) =>
        o.CompareTag(StructureController.PieceTag) || o.CompareTag(StructureController.IntactTag);

    /// <summary>The greatest name length among the structure pieces below the root now; 0 when it has none.</summary>
    public static int Depth(SceneObject root)
    {
        var depth = 0;
        foreach (var piece in Pieces(root))
        {
            if (piece.CompareTag(StructureController.PieceTag)) depth = Math.Max(depth, piece.Name.Length);
        }
        return depth;
    }

    /// <summary>The subdivision nodes in chains that start directly below <paramref name="obj"/>, each before its own.</summary>
    public static List<SceneObject> QuadTrees(SceneObject obj)
    {
        var nodes = new List<SceneObject>();
        CollectQuadTrees(obj.Transform, nodes);
        return nodes;
    }

    private static void CollectQuadTrees(Transform parent, List<SceneObject> nodes)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name != StructureController.QuadTreeName) continue;
            nodes.Add(child.SceneObject);
            CollectQuadTrees(child, nodes);
        }
    }

    /// <summary>The nearest ancestor of <paramref name="obj"/> (not the object itself) tagged <paramref name="tag"/>.</summary>
    public static SceneObject? FindParentWithTag(SceneObject obj, string tag)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(tag)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Whether the object still takes part in the scene: alive and not queued for removal.</summary>
    public static bool Exists(SceneObject obj) => SceneObject.IsAlive(obj) && !obj.IsDestroyPending;

    /// <summary>Whether every child is gone. A child queued for removal at the end of the frame counts as gone: when
    /// a frame runs several physics steps, the clean-up runs before the frame's removals take effect.</summary>
    public static bool IsEmpty(SceneObject obj)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (!t.GetChild(i).SceneObject.IsDestroyPending) return false;
        }
        return true;
    }
}
