using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// What holds a building up after damage, and what comes down when nothing does: after a damage has finished, the
/// next physics step checks each building it touched once (<see cref="SupportGraph"/>), and every group of pieces
/// that no longer touches a holding piece leaves its structures, either as a falling body of copies of its pieces
/// (<see cref="FallingBody"/>, itself a structure damage can break) or, when it is too small or too many bodies
/// already move, as dust. A world no other device shares is checked, and a hosted game's where
/// <see cref="InSharedGames"/> is on; the settings may be set per level.
/// </summary>
[Serializable]
public sealed partial class StructureCollapse
{
    /// <summary>Whether a hosted game open to other players collapses too, its host telling what falls to the players
    /// that understand it. Off: there, what lost its support stays where it was.</summary>
    public bool InSharedGames;

    /// <summary>Falling bodies that move at once at most: a group beyond them crumbles to dust.</summary>
    public int MaxFallingBodies = 48;

    /// <summary>Cubic metres a group needs to fall as a body; a smaller one crumbles to dust.</summary>
    public float MinBodyVolume = 0.05f;

    /// <summary>How hard a body must strike to break where it struck, and how big that damage is.</summary>
    public CollapseImpacts Impacts = new();

    // The buildings to check in the next physics step, the graphs of those checked before, and the bodies made.
    [NonSerialized] private List<Transform> _pending = new();
    [NonSerialized] private Dictionary<Transform, SupportGraph> _graphs = new();
    [NonSerialized] private List<FallingBody> _bodies = new();

    // The structures a check changed, combined in the physics step after it: until then the sources draw their
    // pieces where they were and the bodies draw nothing, so no frame shows a piece twice or not at all, and a large
    // collapse spreads over two steps.
    [NonSerialized] private List<Structure> _toCombine = new();

    /// <summary>The falling bodies made on this level that still exist, in the order they were made.</summary>
    public IReadOnlyList<FallingBody> Bodies => _bodies;

    /// <summary>The falling bodies that move now (awake).</summary>
    public int Moving => _bodies.Count(b => Component.IsAlive(b) && b.Moving);

    /// <summary>Queues the buildings of the structures a damage touched for the next physics step's check.</summary>
    public void Touched(IEnumerable<Structure> structures)
    {
        foreach (var structure in structures)
        {
            if (!StructureHierarchy.Exists(structure.instance) || structure.instance.GetComponent<FallingBody>() != null) continue;
            var building = SupportGraph.BuildingOf(structure);
            if (!_pending.Contains(building)) _pending.Add(building);
        }
    }

    /// <summary>Drops the graphs and the checks waiting: the structures are registered anew.</summary>
    public void Forget()
    {
        _graphs.Clear();
        _pending.Clear();
        _toCombine.Clear();
    }

    /// <summary>Builds the support graph of the structure's building, unless it has one.</summary>
    public void Prepare(Structure structure, StructureRegistry registry)
    {
        if (structure.instance.GetComponent<FallingBody>() != null) return;
        GraphOf(SupportGraph.BuildingOf(structure), registry);
    }

    private SupportGraph GraphOf(Transform building, StructureRegistry registry)
    {
        if (!_graphs.TryGetValue(building, out var graph)) _graphs[building] = graph = SupportGraph.Build(building, registry.All);
        return graph;
    }

    /// <summary>Checks every queued building once: what lost its support falls or crumbles.</summary>
    public void CheckPending(StructureController owner)
    {
        CombineChanged(owner);
        if (_pending.Count == 0) return;
        var buildings = _pending.ToArray();
        _pending.Clear();
        _bodies.RemoveAll(b => !Component.IsAlive(b));
        foreach (var building in buildings) Check(owner, building);
    }

    private void Check(StructureController owner, Transform building)
    {
        if (!SceneObject.IsAlive(building.SceneObject)) return;
        var graph = GraphOf(building, owner.Registry);
        foreach (var group in graph.TakeUnsupported()) BreakLoose(owner, group);
    }

    private void CombineChanged(StructureController owner)
    {
        if (_toCombine.Count == 0) return;
        var changed = _toCombine.ToArray();
        _toCombine.Clear();
        if (!owner.OptimzeStructures) return;
        foreach (var structure in changed) owner.OptimizeChanges(structure);
    }

    private void BreakLoose(StructureController owner, List<(SceneObject Piece, Structure Structure)> group)
    {
        var asBody = group.Sum(p => VolumeOf(p.Piece)) >= MinBodyVolume && Moving < MaxFallingBodies;
        Leave(owner, group, asBody, replica: false);
    }

    // The group leaves its structures as a body (a replica of the host's when told by it) or as dust; the host's
    // own check names the pieces to the code above before they go.
    private void Leave(StructureController owner, List<(SceneObject Piece, Structure Structure)> group, bool asBody, bool replica)
    {
        var volume = group.Sum(p => VolumeOf(p.Piece));
        var centre = group.Aggregate(Vector3.Zero, (sum, p) => sum + p.Piece.Transform.Position * VolumeOf(p.Piece)) / MathF.Max(volume, 1e-9f);
        var body = asBody ? FallingBody.Make(owner, group, centre, volume * DensityOf(group[0].Structure.material), replica) : null;
        if (!replica) WorldEvents.RaiseGroupLeft(Name(group), body?.Record);
        if (body == null) DamageQueue.Crumble(group[0].Structure, centre);
        else
        {
            _bodies.Add(body);
            if (body.Record != null) _toCombine.Add(body.Record);
        }
        foreach (var (piece, structure) in group)
        {
            if (!_toCombine.Contains(structure)) _toCombine.Add(structure);
            DamageQueue.Remove(piece, structure);
        }
        WorldEvents.RaiseBrokeLoose(group[0].Structure, body?.Record, centre);
    }

    /// <summary>The volume of a piece's collider box, in cubic metres.</summary>
    internal static float VolumeOf(SceneObject piece)
    {
        if (piece.GetComponent<BoxCollider>() is not { } collider) return 0;
        var size = collider.Size * piece.Transform.LossyScale;
        return MathF.Abs(size.X * size.Y * size.Z);
    }

    /// <summary>The radius of an impact's damage for its energy in joules.</summary>
    /// <summary>Kilograms a cubic metre of a structure material weighs: by its name, else as masonry.</summary>
    internal static float DensityOf(Material? material) =>
        material != null && Densities.TryGetValue(material.Name, out var density) ? density : DefaultDensity;

    private const float DefaultDensity = 2000;

    private static readonly IReadOnlyDictionary<string, float> Densities = new Dictionary<string, float>
    {
        ["Brick"] = 1900, ["Concrete"] = 2400, ["Plaster"] = 1600, ["Panel"] = 2400,
        ["Siding"] = 600, ["Floor"] = 700, ["Roof"] = 700, ["Wood"] = 650, ["Wood 2"] = 650, ["Glass"] = 2500,
    };
}
