using Rubble.Engine.Rendering;

namespace Rubble.Game.World;

// Combined meshes and the appearance switches of structures.
public sealed partial class StructureController
{
    /// <summary>
    /// Builds the structure's combined mesh anew (see <see cref="StructureMeshes.Build"/>) and starts the clean-up of
    /// emptied nodes; a structure with no mesh at all is removed.
    /// </summary>
    public void OptimizeStructure(Structure structure)
    {
        if (Meshes.Build(structure)) StartRoutine(updateStructureQuadTrees(structure.instance));
    }

    /// <summary>The finish of a damage: the same as <see cref="OptimizeStructure"/>, but it rebuilds only the chunks
    /// the damage changed, and the clean-up watches only the nodes it touched.</summary>
    internal void OptimizeChanges(Structure structure)
    {
        if (Meshes.Rebuild(structure) is { } nodes) StartRoutine(QuadTreeCleanUp.Sweep(structure.instance, nodes, Registry));
    }

    /// <summary>Applies <see cref="StructureShadows"/> to every renderer of the structure, or of every registered
    /// structure that still exists when given none.</summary>
    public static void UpdateStructureShadows(Structure? structure = null)
    {
        if (instance == null) return;
        if (structure != null)
        {
            StructureMeshes.ApplyShadows(structure.instance.GetComponentsInChildren<Renderer>());
            return;
        }
        foreach (var s in structures)
        {
            if (StructureHierarchy.Exists(s.instance)) UpdateStructureShadows(s);
        }
    }

    /// <summary>Gives the structure a new material: its record, its combined mesh and every renderer below it.</summary>
    public static void SetStructureMaterial(Structure structure, Material material)
    {
        structure.material = material;
        foreach (var renderer in structure.instance.GetComponentsInChildren<Renderer>()) renderer.SharedMaterial = material;
    }
}
