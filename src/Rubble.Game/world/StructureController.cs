using System.Collections;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;

namespace Rubble.Game.World;

/// <summary>
/// The registry of the loaded level's structures: registration and ids, lookups, the sphere test and the clean-up
/// of emptied subdivision nodes; damage and the combined meshes are in the other parts of this class. It also holds
/// the tunables explosives and fire read.
/// </summary>
/// <remarks>
/// Registration runs in <see cref="Start"/>, once every object of the level is active, and starts from an empty
/// registry: records of an earlier level never answer a lookup by id.
/// </remarks>
public sealed partial class StructureController : Behaviour
{
    public const string StructureTag = "Structure";
    public const string PieceTag = "StructurePiece";
    public const string IntactTag = "IntactPiece";
    public const string QuadTreeName = "quadTree";
    public const string NotFoundWarning = "Structure was not found";

    /// <summary>Whether structure renderers cast and receive shadows; written by the graphics setting.</summary>
    public static bool StructureShadows
    {
        get => GameState.Current.World.StructureShadows;
        set => GameState.Current.World.StructureShadows = value;
    }

    /// <summary>Whether the reflection probe renders again after each damage; written by the graphics setting.</summary>
    public static bool RealtimeReflections
    {
        get => GameState.Current.World.RealtimeReflections;
        set => GameState.Current.World.RealtimeReflections = value;
    }

    /// <summary>The live controller of the loaded level.</summary>
    public static StructureController? instance
    {
        get => LevelState.Current.StructureController;
        set => LevelState.Current.StructureController = value;
    }

    /// <summary>The loaded level's registry, in registration order.</summary>
    public static List<Structure> structures => LevelState.Current.Structures;

    /// <summary>Asset path of the plate template whose direct children become the sub-pieces.</summary>
    public static string platePath
    {
        get => GameState.Current.World.PlatePath;
        set => GameState.Current.World.PlatePath = value;
    }

    // "Destructable" is the content folder's spelling; every level and template names the plate by it.
    public const string DefaultPlatePath = "Destructable/Plate";

    // Spelt as content files spell it: renaming it would silently drop the value from every level.
    public bool OptimzeStructures = true;
    public int ExplosiveDamageDepth = 4;
    public float FireRadius = 2;
    public int FireDamageDepth = 4;
    public float FireLifeTimeMin = 7;
    public float FireLifeTimeMax = 30;
    public float FireTickMin = 5;
    public float FireTickMax = 15;
    public int FireSpreadRarity = 3;
    public int FireDamageRarity = 3;
    public float PropPushForce = 1000;
    /// <summary>
    /// Pieces one damage makes and removes in a physics step at most (a split counts its piece and the sub-pieces it
    /// makes) before its pass goes on in the next step: a sledgehammer hit stays far below it, a blast's passes are
    /// spread out instead of freezing a frame.
    /// </summary>
    public int DamagePiecesPerStep = 500;
    /// <summary>The level's reflection probe, drawn again after each damage while real-time reflections are on; may be absent.</summary>
    public ReflectionProbe? reflectionProbe;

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
    /// <summary>Carried for content; nothing reads it.</summary>
    public SceneObject? House;

    /// <summary>Edge length in metres of the ground cells that divide the structures of one parent object into the
    /// batches drawn from afar as one mesh each (see <see cref="FarBatches"/>).</summary>
    public float FarBatchCell = 12f;
    [NonSerialized] private FarBatches? _farBatches;

    public override void Awake() => instance = this;

    public override void Start() => initializeStructures();

    // After the frame's damage and before drawing: a batch never draws a block that changed. A headless run draws
    // nothing and keeps no batches.
    public override void LateUpdate()
    {
        if (Runtime.Renderer == null) return;
        (_farBatches ??= new FarBatches(FarBatchCell, InteriorHiddenBeyond)).Update(structures, s => s.instance);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Registers every active structure root of the scene, optimising each one right after it.</summary>
    public void initializeStructures()
    {
        structures.Clear();
        foreach (var root in SceneObject.FindObjectsWithTag(StructureTag))
        {
            var renderer = root.GetComponentInChildren<Renderer>();
            if (renderer == null) continue;
            var structure = new Structure(root, renderer.SharedMaterial) { Pieces = getStructurePieces(root) };
            structure.StructureCurrentDepth = getStructureDepth(structure);
            structures.Add(structure);
            if (OptimzeStructures) OptimizeStructure(structure);
        }
    }

    /// <summary>The topmost structure and intact pieces below <paramref name="obj"/>, depth first in child order.</summary>
    public List<SceneObject> getStructurePieces(SceneObject obj)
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

    private static bool IsPiece(SceneObject o) => o.CompareTag(PieceTag) || o.CompareTag(IntactTag);

    /// <summary>The greatest name length among the structure's structure pieces now; 0 when it has none.</summary>
    public int getStructureDepth(Structure structure)
    {
        var depth = 0;
        foreach (var piece in getStructurePieces(structure.instance))
        {
            if (piece.CompareTag(PieceTag)) depth = Math.Max(depth, piece.Name.Length);
        }
        return depth;
    }

    /// <summary>The subdivision nodes in chains that start directly below <paramref name="obj"/>, each before its own.</summary>
    public List<SceneObject> getQuadTrees(SceneObject obj)
    {
        var nodes = new List<SceneObject>();
        CollectQuadTrees(obj.Transform, nodes);
        return nodes;
    }

    private static void CollectQuadTrees(Transform parent, List<SceneObject> nodes)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name != QuadTreeName) continue;
            nodes.Add(child.SceneObject);
            CollectQuadTrees(child, nodes);
        }
    }

    /// <summary>Whether a warning may be written: false once the peer whose message is being handled has used its
    /// report budget.</summary>
    private static bool MayReport() => GameState.Current.World.MayReport();

    /// <summary>The first record whose root is <paramref name="root"/>; null with a warning when there is none.</summary>
    public Structure? GetStructureClass(SceneObject root)
    {
        foreach (var s in structures)
        {
            if (s.instance == root) return s;
        }
        if (MayReport()) Log.Warning($"{NotFoundWarning} ({root.Name})");
        return null;
    }

    /// <summary>The first record with the id; null with a warning when there is none.</summary>
    public Structure? GetStructureClass(int id)
    {
        foreach (var s in structures)
        {
            if (s.id == id) return s;
        }
        if (MayReport()) Log.Warning($"{NotFoundWarning} ({SceneObject.Name}, id {id})");
        return null;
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

    /// <summary>Whether a piece of a registered structure (a flammable one, if asked) lies inside the sphere.</summary>
    public bool HasStructureAtPoint(Vector3 point, float radius, bool affectOnlyFlameable)
    {
        foreach (var collider in Physics.OverlapSphere(point, radius))
        {
            var structure = StructureOfPiece(collider.SceneObject);
            if (structure != null && (!affectOnlyFlameable || structure.flameAble)) return true;
        }
        return false;
    }

    /// <summary>The record of the structure above a piece; null for objects that are not pieces or have none.</summary>
    private Structure? StructureOfPiece(SceneObject obj)
    {
        if (!IsPiece(obj)) return null;
        var root = FindParentWithTag(obj, StructureTag);
        if (root != null) return GetStructureClass(root);
        if (MayReport()) Log.Warning($"{NotFoundWarning} ({obj.Name} lies below no structure root)");
        return null;
    }

    /// <summary>
    /// Removes the subdivision nodes below <paramref name="root"/> once they are empty, one level per physics step,
    /// and then the root when it has no children left.
    /// </summary>
    public IEnumerator updateStructureQuadTrees(SceneObject root) => SweepQuadTrees(root, getQuadTrees(root));

    /// <summary>The clean-up of <see cref="updateStructureQuadTrees"/> over the given nodes, each before its own: after
    /// a damage, those the damage touched, as no other node can have become empty.</summary>
    internal IEnumerator SweepQuadTrees(SceneObject root, List<SceneObject> nodes)
    {
        while (true)
        {
            var removed = false;
            var kept = 0;
            // Nodes come before their own, so each is judged before this sweep removes its children: emptiness
            // travels up one level per sweep.
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                if (!Exists(node)) continue;
                if (IsEmpty(node))
                {
                    SceneObject.Destroy(node);
                    removed = true;
                    continue;
                }
                nodes[kept++] = node;
            }
            nodes.RemoveRange(kept, nodes.Count - kept);
            yield return Wait.PhysicsStep;
            if (!removed) break;
        }
        if (!Exists(root) || !IsEmpty(root)) yield break;
        SceneObject.Destroy(root);
        var structure = structures.Find(s => s.instance == root);
        // Players who join later learn from this list which structures have gone.
        if (structure != null) WorldEvents.RaiseStructureGone(structure);
    }

    private static bool Exists(SceneObject obj) => SceneObject.IsAlive(obj) && !obj.IsDestroyPending;

    /// <summary>Whether every child is gone. A child queued for removal at the end of the frame counts as gone: when
    /// a frame runs several physics steps, the clean-up runs before the frame's removals take effect.</summary>
    private static bool IsEmpty(SceneObject obj)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (!t.GetChild(i).SceneObject.IsDestroyPending) return false;
        }
        return true;
    }
}
