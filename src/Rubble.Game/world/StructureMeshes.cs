using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;

namespace Rubble.Game.World;

/// <summary>
/// The combined meshes of the structures: each structure's chunks, built at registration and rebuilt where a damage
/// changed them, the interiors a hole shows, and the batches drawn from afar. Its settings may be set per level.
/// </summary>
[Serializable]
public sealed class StructureMeshes
{
    /// <summary>
    /// Pieces per chunk of a structure's combined mesh when it is first built (about 100,000 vertices of plates); a
    /// damage rebuilds only the chunks it touched, and divides a chunk it has grown past this.
    /// </summary>
    public int ChunkPieces = 4096;
    /// <summary>Whether combined meshes leave out the faces that other pieces of their chunk hide (see
    /// <see cref="HiddenFaces"/>); off, every face of every piece is drawn.</summary>
    public bool HideInnerFaces = true;
    /// <summary>From how far, in metres, an undamaged chunk is drawn without its <see cref="InteriorPiece"/>s, which its
    /// closed walls hide; nearer, a player may look in through a door. Their shadows, which fall inside, are left out
    /// at every distance.</summary>
    public float InteriorHiddenBeyond = 20f;
    /// <summary>How far beyond a damage's sphere the chunks of every structure draw their interiors again at every
    /// distance: a hole shows the rooms of the blocks around it as well as its own.</summary>
    public float InteriorShownAround = 6f;
    /// <summary>Edge length in metres of the ground cells that divide the structures of one parent object into the
    /// batches drawn from afar as one mesh each (see <see cref="FarBatches"/>).</summary>
    public float FarBatchCell = 12f;
    [NonSerialized] private FarBatches? _farBatches;

    /// <summary>
    /// Merges the meshes of the structure's active pieces into one mesh drawn by one renderer on the root, in the
    /// root's own frame, and removes the pieces' renderers; a structure with no mesh at all is removed. The mesh is
    /// built anew in chunks of at most <see cref="ChunkPieces"/> pieces each (a structure that small has one chunk,
    /// and the root draws that chunk's mesh). False when the root is gone or was removed.
    /// </summary>
    public bool Build(Structure structure)
    {
        var root = structure.instance;
        if (!StructureHierarchy.Exists(root)) return false;
        var rootHolder = root.GetComponent<MeshHolder>();
        var parts = new List<StructureMesh.Part>();
        var keptRenderers = new List<Renderer>();
        // The root's own holder, when it has one, contributes nothing: its mesh is the one being rebuilt.
        StructureMesh.Collect(root.Transform, Matrix4x4.Identity, parts, keptRenderers);
        if (parts.Count == 0 && rootHolder == null)
        {
            SceneObject.Destroy(root);
            return false;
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
        return true;
    }

    /// <summary>
    /// The finish of a damage: rebuilds only the chunks whose pieces the damage split or removed, adding the pieces
    /// it made (a structure without chunks is built anew). The subdivision nodes the clean-up is to watch: those the
    /// damage touched, or all of them after a new build; null when the structure is gone.
    /// </summary>
    public List<SceneObject>? Rebuild(Structure structure)
    {
        var root = structure.instance;
        if (!StructureHierarchy.Exists(root)) return null;
        if (structure.chunks == null || root.GetComponent<MeshHolder>() is not { } rootHolder || root.GetComponent<MeshRenderer>() is not { } rootRenderer)
            return Build(structure) ? StructureHierarchy.QuadTrees(root) : null;
        RemoveRenderers(structure.chunks.Update());
        rootHolder.Mesh = structure.chunks.Combined();
        rootRenderer.SharedMaterial = structure.material;
        return structure.chunks.TouchedNodes(StructureController.QuadTreeName);
    }

    /// <summary>A damage at the point opened the structures around it: their chunks nearby draw their interiors.</summary>
    public void ShowInteriorsAround(IEnumerable<Structure> structures, Vector3 point, float radius)
    {
        foreach (var structure in structures)
        {
            if (StructureHierarchy.Exists(structure.instance)) structure.chunks?.ShowInteriorNear(point, radius + InteriorShownAround);
        }
    }

    /// <summary>Brings the far batches up to date with the structures, so that none draws a block that changed.</summary>
    public void UpdateFarBatches(List<Structure> structures) =>
        (_farBatches ??= new FarBatches(FarBatchCell, InteriorHiddenBeyond)).Update(structures, s => s.instance);

    private static void RemoveRenderers(List<StructureMesh.Part> parts)
    {
        foreach (var part in parts)
        {
            if (part.Holder.SceneObject.GetComponent<Renderer>() is { } renderer) SceneObject.DestroyImmediate(renderer);
        }
    }

    /// <summary>Casts and receives shadows on the renderers as <see cref="StructureController.StructureShadows"/> says.</summary>
    public static void ApplyShadows(List<Renderer> renderers)
    {
        foreach (var renderer in renderers)
        {
            renderer.CastShadows = StructureController.StructureShadows;
            renderer.ReceiveShadows = StructureController.StructureShadows;
        }
    }
}
