using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// A group of pieces that lost its support, falling as one rigid body: copies of the group's pieces below a root of
/// its own, registered as a structure (so damage breaks it like any other and its look is one combined mesh), with
/// the mass of their volume at the material's density. An impact that takes at least
/// <see cref="StructureCollapse.ImpactSpeed"/> from its velocity deals a damage at the contact point, scaled by the
/// impact's energy, through the damage authority: to itself and to what it struck.
/// </summary>
public sealed class FallingBody : Behaviour
{
    [NonSerialized] private PhysicsBody? _body;
    [NonSerialized] private Vector3 _velocityBefore;
    [NonSerialized] private bool _struck;

    /// <summary>The structure record of the body.</summary>
    [NonSerialized] public Structure? Record;

    /// <summary>Still moving: not asleep at rest.</summary>
    public bool Moving => _body is { IsSleeping: false };

    /// <summary>The body's rigid body.</summary>
    public PhysicsBody? Body => _body;

    /// <summary>
    /// A body of copies of the group's pieces, as they lie now, below a root at <paramref name="centre"/> named after
    /// the first piece's structure and the count of bodies made from it; the pieces themselves stay to be removed.
    /// </summary>
    internal static FallingBody Make(StructureController owner, List<(SceneObject Piece, Structure Structure)> group, Vector3 centre, float mass)
    {
        var source = group[0].Structure;
        var root = new SceneObject($"{source.instance.Name}.Falling.{++source.BodiesMade}") { Tag = StructureController.StructureTag };
        root.SetActive(false);
        root.Transform.Position = centre;
        foreach (var (piece, _) in group) CopyInto(piece, root.Transform);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Materials.AddRange(source.instance.GetComponent<MeshRenderer>()?.Materials ?? [source.material!]);
        root.AddComponent<PhysicsBody>().Mass = mass;
        var falling = root.AddComponent<FallingBody>();
        root.SetActive(true);
        falling._body = root.GetComponent<PhysicsBody>();
        falling.Record = owner.Registry.Register(root);
        if (falling.Record != null && owner.OptimzeStructures) owner.OptimizeStructure(falling.Record);
        return falling;
    }

    private static void CopyInto(SceneObject piece, Transform root)
    {
        var copy = SceneObject.Instantiate(piece, root);
        var t = copy.Transform;
        t.Position = piece.Transform.Position;
        t.Rotation = piece.Transform.Rotation;
        t.LocalScale = piece.Transform.LossyScale;
    }

    public override void FixedUpdate()
    {
        if (_body != null) _velocityBefore = _body.Velocity;
        _struck = false;
    }

    public override void OnCollisionEnter(Collider other)
    {
        if (_struck || _body == null || StructureController.instance is not { } controller) return;
        var change = (_velocityBefore - _body.Velocity).Length();
        if (change < controller.Collapse.ImpactSpeed) return;
        _struck = true;
        var joules = 0.5f * _body.Mass * change * change;
        var point = ClosestPoint(other.ComputeBounds(), Transform.Position);
        Authority.Damage(point, controller.Collapse.ImpactRadius(joules), controller.Collapse.ImpactDepth, false);
        if (Record != null) WorldEvents.RaiseBodyImpact(Record, point, joules);
    }

    private static Vector3 ClosestPoint(Bounds bounds, Vector3 point) => Vector3.Clamp(point, bounds.Min, bounds.Max);
}
