using System.Numerics;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// The records of the loaded level's structures, in registration order, and the lookups by root, by id and by piece.
/// A level load starts a new one: records of an earlier level never answer a lookup.
/// </summary>
public sealed class StructureRegistry
{
    /// <summary>The records, in registration order.</summary>
    public readonly List<Structure> All = new();

    /// <summary>Registers the root with the material of its first renderer and its pieces as they are now (what its
    /// state is told against); null, registering nothing, when it has no renderer.</summary>
    public Structure? Register(SceneObject root)
    {
        var renderer = root.GetComponentInChildren<Renderer>();
        if (renderer == null) return null;
        var structure = new Structure(root, renderer.SharedMaterial) { Pieces = StructureHierarchy.Pieces(root) };
        structure.StructureCurrentDepth = StructureHierarchy.Depth(root);
        All.Add(structure);
        return structure;
    }

    /// <summary>The first record whose root is <paramref name="root"/>; null with a warning when there is none.</summary>
    public Structure? Find(SceneObject root)
    {
        foreach (var s in All)
        {
            if (s.instance == root) return s;
        }
        if (MayReport()) Log.Warning($"{StructureController.NotFoundWarning} ({root.Name})");
        return null;
    }

    /// <summary>The first record with the id; null with a warning naming <paramref name="context"/> when there is none.</summary>
    public Structure? Find(int id, string context)
    {
        foreach (var s in All)
        {
            if (s.id == id) return s;
        }
        if (MayReport()) Log.Warning($"{StructureController.NotFoundWarning} ({context}, id {id})");
        return null;
    }

    /// <summary>The record of the structure above a piece; null for objects that are not pieces or have none.</summary>
    public Structure? OfPiece(SceneObject obj)
    {
        if (!StructureHierarchy.IsPiece(obj)) return null;
        var root = StructureHierarchy.FindParentWithTag(obj, StructureController.StructureTag);
        if (root != null) return Find(root);
        if (MayReport()) Log.Warning($"{StructureController.NotFoundWarning} ({obj.Name} lies below no structure root)");
        return null;
    }

    /// <summary>Whether a piece of a registered structure (a flammable one, if asked) lies inside the sphere.</summary>
    public bool HasStructureAtPoint(Vector3 point, float radius, bool affectOnlyFlameable)
    {
        foreach (var collider in Physics.OverlapSphere(point, radius))
        {
            var structure = OfPiece(collider.SceneObject);
            if (structure != null && (!affectOnlyFlameable || structure.flameAble)) return true;
        }
        return false;
    }

    /// <summary>Whether a warning may be written: false once the peer whose message is being handled has used its
    /// report budget.</summary>
    private static bool MayReport() => GameState.Current.World.MayReport();
}
