using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;

namespace Rubble.Game.World;

// Combined meshes and the appearance switches of structures.
public sealed partial class StructureController
{
    /// <summary>
    /// Merges the meshes of the structure's active pieces into one mesh drawn by one renderer on the root, in the
    /// root's own frame, removes the pieces' renderers and starts the clean-up of emptied nodes. A structure with no
    /// mesh at all is removed. The mesh is built anew in chunks of at most <see cref="ChunkPieces"/> pieces each (a
    /// structure that small has one chunk, and the root draws that chunk's mesh).
    /// </summary>
    public void OptimizeStructure(Structure structure)
    {
        var root = structure.instance;
        if (!Exists(root)) return;
        var rootHolder = root.GetComponent<MeshHolder>();
        var parts = new List<StructureMesh.Part>();
        var keptRenderers = new List<Renderer>();
        // The root's own holder, when it has one, contributes nothing: its mesh is the one being rebuilt.
        StructureMesh.Collect(root.Transform, Matrix4x4.Identity, parts, keptRenderers);
        if (parts.Count == 0 && rootHolder == null)
        {
            SceneObject.Destroy(root);
            return;
        }
        var rootRenderer = root.GetComponent<MeshRenderer>() ?? root.AddComponent<MeshRenderer>();
        rootHolder ??= root.AddComponent<MeshHolder>();
        // The shadow switch reaches every renderer of the structure that stays: the pieces' own go next.
        keptRenderers.AddRange(root.GetComponents<Renderer>());
        ApplyShadows(keptRenderers);
        RemoveRenderers(parts);
        structure.chunks = new StructureChunks(root.Transform, parts, ChunkPieces, HideInnerFaces, InteriorHiddenBeyond);
        rootHolder.Mesh = structure.chunks.Combined();
        rootRenderer.SharedMaterial = structure.material;
        StartRoutine(updateStructureQuadTrees(root));
    }

    /// <summary>
    /// The finish of a damage: the same as <see cref="OptimizeStructure"/>, but it rebuilds only the chunks whose pieces
    /// the damage split or removed, adding the pieces it made, and the clean-up watches only the nodes it touched.
    /// </summary>
    internal void OptimizeChanges(Structure structure)
    {
        var root = structure.instance;
        if (!Exists(root)) return;
        if (structure.chunks == null || root.GetComponent<MeshHolder>() is not { } rootHolder || root.GetComponent<MeshRenderer>() is not { } rootRenderer)
        {
            OptimizeStructure(structure);
            return;
        }
        RemoveRenderers(structure.chunks.Update());
        rootHolder.Mesh = structure.chunks.Combined();
        rootRenderer.SharedMaterial = structure.material;
        StartRoutine(SweepQuadTrees(root, structure.chunks.TouchedNodes(QuadTreeName)));
    }

    /// <summary>A damage at the point opened the structures around it: their chunks nearby draw their interiors.</summary>
    private void ShowInteriorsAround(Vector3 point, float radius)
    {
        foreach (var structure in structures)
        {
            if (Exists(structure.instance)) structure.chunks?.ShowInteriorNear(point, radius + InteriorShownAround);
        }
    }

    private static void RemoveRenderers(List<StructureMesh.Part> parts)
    {
        foreach (var part in parts)
        {
            if (part.Holder.SceneObject.GetComponent<Renderer>() is { } renderer) SceneObject.DestroyImmediate(renderer);
        }
    }

    /// <summary>Applies <see cref="StructureShadows"/> to every renderer of the structure, or of every registered
    /// structure that still exists when given none.</summary>
    public static void UpdateStructureShadows(Structure? structure = null)
    {
        if (instance == null) return;
        if (structure != null)
        {
            ApplyShadows(structure.instance.GetComponentsInChildren<Renderer>());
            return;
        }
        foreach (var s in structures)
        {
            if (Exists(s.instance)) UpdateStructureShadows(s);
        }
    }

    private static void ApplyShadows(List<Renderer> renderers)
    {
        foreach (var renderer in renderers)
        {
            renderer.CastShadows = StructureShadows;
            renderer.ReceiveShadows = StructureShadows;
        }
    }

    /// <summary>Gives the structure a new material: its record, its combined mesh and every renderer below it.</summary>
    public static void SetStructureMaterial(Structure structure, Material material)
    {
        structure.material = material;
        foreach (var renderer in structure.instance.GetComponentsInChildren<Renderer>()) renderer.SharedMaterial = material;
    }
}
