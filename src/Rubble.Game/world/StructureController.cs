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
/// The structures of the loaded level and what happens to them, under the names the rest of the game uses: it
/// registers them in the level's <see cref="StructureRegistry"/>, damages them through its <see cref="DamageQueue"/>,
/// keeps their combined <see cref="StructureMeshes"/> and starts the <see cref="QuadTreeCleanUp"/> of emptied
/// subdivision nodes. It also holds the tunables explosives and fire read.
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

    /// <summary>"Structural collapse": what loses its support after damage comes down; a host setting.</summary>
    public static bool StructuralCollapse
    {
        get => GameState.Current.World.StructuralCollapse;
        set => GameState.Current.World.StructuralCollapse = value;
    }

    /// <summary>The live controller of the loaded level.</summary>
    public static StructureController? instance
    {
        get => LevelState.Current.StructureController;
        set => LevelState.Current.StructureController = value;
    }

    /// <summary>The loaded level's registry, in registration order.</summary>
    public static List<Structure> structures => LevelState.Current.Structures.All;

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
    /// <summary>The level's reflection probe, drawn again after each damage while real-time reflections are on; may be absent.</summary>
    public ReflectionProbe? reflectionProbe;
    /// <summary>Carried for content; nothing reads it.</summary>
    public SceneObject? House;

    /// <summary>The explosive and fire tunables, which a level overrides by their names on the controller.</summary>
    public StructureTunables Tunables = new();
    /// <summary>The combined meshes of the structures and their settings.</summary>
    public StructureMeshes Meshes = new();
    /// <summary>The damages in their order and their settings.</summary>
    public DamageQueue DamageQueue = new();
    /// <summary>What holds the structures up, what falls when nothing does, and its settings.</summary>
    public StructureCollapse Collapse = new();

    public int ExplosiveDamageDepth { get => Tunables.ExplosiveDamageDepth; set => Tunables.ExplosiveDamageDepth = value; }
    public float FireRadius { get => Tunables.FireRadius; set => Tunables.FireRadius = value; }
    public int FireDamageDepth { get => Tunables.FireDamageDepth; set => Tunables.FireDamageDepth = value; }
    public float FireLifeTimeMin { get => Tunables.FireLifeTimeMin; set => Tunables.FireLifeTimeMin = value; }
    public float FireLifeTimeMax { get => Tunables.FireLifeTimeMax; set => Tunables.FireLifeTimeMax = value; }
    public float FireTickMin { get => Tunables.FireTickMin; set => Tunables.FireTickMin = value; }
    public float FireTickMax { get => Tunables.FireTickMax; set => Tunables.FireTickMax = value; }
    public int FireSpreadRarity { get => Tunables.FireSpreadRarity; set => Tunables.FireSpreadRarity = value; }
    public int FireDamageRarity { get => Tunables.FireDamageRarity; set => Tunables.FireDamageRarity = value; }
    public float PropPushForce { get => Tunables.PropPushForce; set => Tunables.PropPushForce = value; }

    /// <summary>The loaded level's registry.</summary>
    public StructureRegistry Registry => LevelState.Current.Structures;

    public override void Awake() => instance = this;

    public override void Start() => initializeStructures();

    // At most once a physics step per building, for every damage that finished since the last.
    public override void FixedUpdate() => Collapse.CheckPending(this);

    // After the frame's damage and before drawing: a batch never draws a block that changed. A headless run draws
    // nothing and keeps no batches.
    public override void LateUpdate()
    {
        if (Runtime.Renderer != null) Meshes.UpdateFarBatches(structures);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Registers every active structure root of the scene, optimising each one right after it; where
    /// structures fall, then takes each building's support as the level placed it, so that a building's first
    /// hit does not pay for it.</summary>
    public void initializeStructures()
    {
        structures.Clear();
        Collapse.Forget();
        foreach (var root in SceneObject.FindObjectsWithTag(StructureTag))
        {
            if (Registry.Register(root) is { } structure && OptimzeStructures) OptimizeStructure(structure);
        }
        if (!CollapseHere) return;
        foreach (var structure in structures) Collapse.Prepare(structure, Registry);
    }

    /// <summary>The topmost structure and intact pieces below <paramref name="obj"/>, depth first in child order.</summary>
    public List<SceneObject> getStructurePieces(SceneObject obj) => StructureHierarchy.Pieces(obj);

    /// <summary>The subdivision nodes in chains that start directly below <paramref name="obj"/>, each before its own.</summary>
    public List<SceneObject> getQuadTrees(SceneObject obj) => StructureHierarchy.QuadTrees(obj);

    /// <summary>The first record whose root is <paramref name="root"/>; null with a warning when there is none.</summary>
    public Structure? GetStructureClass(SceneObject root) => Registry.Find(root);

    /// <summary>The first record with the id; null with a warning when there is none.</summary>
    public Structure? GetStructureClass(int id) => Registry.Find(id, SceneObject.Name);

    /// <summary>The nearest ancestor of <paramref name="obj"/> (not the object itself) tagged <paramref name="tag"/>.</summary>
    public static SceneObject? FindParentWithTag(SceneObject obj, string tag) => StructureHierarchy.FindParentWithTag(obj, tag);

    /// <summary>Whether a piece of a registered structure (a flammable one, if asked) lies inside the sphere.</summary>
    public bool HasStructureAtPoint(Vector3 point, float radius, bool affectOnlyFlameable) =>
        Registry.HasStructureAtPoint(point, radius, affectOnlyFlameable);

    /// <summary>
    /// Removes the subdivision nodes below <paramref name="root"/> once they are empty, one level per physics step,
    /// and then the root when it has no children left.
    /// </summary>
    public IEnumerator updateStructureQuadTrees(SceneObject root) => QuadTreeCleanUp.Sweep(root, getQuadTrees(root), Registry);
}
