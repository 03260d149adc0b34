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
/// <see cref="CollapseImpacts.ImpactSpeed"/> from its velocity deals a damage at the contact point, scaled by the
/// impact's energy, through the damage authority: to itself and to what it struck.
/// </summary>
/// <remarks>
/// A body of more than <see cref="HullAbove"/> pieces falls as its hull, one box around the pieces of each structure
/// it came from, with its pieces' colliders off: thousands of moving shapes would cost the simulation more than a
/// frame. At its first hard impact it settles where it struck: the body and hull go, its pieces collide again as
/// the pieces of a standing structure, and the impact's damage finds them.
/// </remarks>
public sealed class FallingBody : Behaviour
{
    /// <summary>Pieces a body falls with as its own colliders at most; a larger one falls as its hull.</summary>
    public const int HullAbove = 64;

    private const string HullName = "Hull";

    [NonSerialized] private PhysicsBody? _body;
    [NonSerialized] private Vector3 _velocityBefore;
    [NonSerialized] private bool _struck;

    /// <summary>The structure record of the body.</summary>
    [NonSerialized] public Structure? Record;

    /// <summary>A copy of the host's body: the host moves it and deals its impacts.</summary>
    public bool IsReplica { get; private set; }

    /// <summary>Still moving: not asleep at rest, nor settled.</summary>
    public bool Moving => _body is { IsSleeping: false };

    /// <summary>The body's rigid body; null once it has settled.</summary>
    public PhysicsBody? Body => _body;

    /// <summary>
    /// A body of copies of the group's pieces, as they lie now, below a root at <paramref name="centre"/> named after
    /// the first piece's structure and the count of bodies made from it, registered but not yet combined; the pieces
    /// themselves stay to be removed. A replica's rigid body is kinematic: it goes where the host says.
    /// </summary>
    internal static FallingBody Make(StructureController owner, List<(SceneObject Piece, Structure Structure)> group, Vector3 centre, float mass, bool replica)
    {
        var source = group[0].Structure;
        var root = new SceneObject($"{source.instance.Name}.Falling.{++source.BodiesMade}") { Tag = StructureController.StructureTag };
        root.SetActive(false);
        root.Transform.Position = centre;
        var hull = group.Count > HullAbove;
        foreach (var (piece, _) in group) CopyInto(piece, root.Transform, collides: !hull);
        if (hull) AddHull(group, root.Transform);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Materials.AddRange(source.instance.GetComponent<MeshRenderer>()?.Materials ?? [source.material!]);
        var rigid = root.AddComponent<PhysicsBody>();
        rigid.Mass = mass;
        rigid.IsKinematic = replica;
        var falling = root.AddComponent<FallingBody>();
        falling.IsReplica = replica;
        root.SetActive(true);
        falling._body = root.GetComponent<PhysicsBody>();
        falling.Record = owner.Registry.Register(root);
        return falling;
    }

    private static void CopyInto(SceneObject piece, Transform root, bool collides)
    {
        var copy = SceneObject.Instantiate(piece, root);
        var t = copy.Transform;
        t.Position = piece.Transform.Position;
        t.Rotation = piece.Transform.Rotation;
        t.LocalScale = piece.Transform.LossyScale;
        if (copy.GetComponent<BoxCollider>() is { } collider) collider.Enabled = collides;
    }

    // One box a structure, around its pieces' boxes (the root's pose gives the body's frame the world's axes).
    private static void AddHull(List<(SceneObject Piece, Structure Structure)> group, Transform root)
    {
        foreach (var part in group.GroupBy(p => p.Structure, p => p.Piece))
        {
            var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var piece in part)
            {
                if (piece.GetComponent<BoxCollider>() is not { } collider) continue;
                var toWorld = piece.Transform.LocalToWorldMatrix;
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = collider.Center + collider.Size * (new Vector3(corner & 1, (corner >> 1) & 1, (corner >> 2) & 1) - new Vector3(0.5f));
                    var world = Vector3.Transform(local, toWorld);
                    (min, max) = (Vector3.Min(min, world), Vector3.Max(max, world));
                }
            }
            if (!(max.X >= min.X)) continue;
            var box = new SceneObject(HullName);
            box.Transform.SetParent(root, false);
            box.Transform.LocalPosition = (min + max) * 0.5f - root.Position;
            box.AddComponent<BoxCollider>().Size = max - min;
        }
    }

    public override void FixedUpdate()
    {
        if (_body != null) _velocityBefore = _body.Velocity;
        _struck = false;
    }

    public override void OnCollisionEnter(Collider other)
    {
        if (_struck || IsReplica || _body == null || StructureController.instance is not { } controller) return;
        var change = (_velocityBefore - _body.Velocity).Length();
        if (change < controller.Collapse.Impacts.ImpactSpeed) return;
        _struck = true;
        var joules = 0.5f * _body.Mass * change * change;
        var point = Vector3.Clamp(Transform.Position, other.ComputeBounds().Min, other.ComputeBounds().Max);
        Settle();
        Authority.Damage(point, controller.Collapse.Impacts.ImpactRadius(joules), controller.Collapse.Impacts.ImpactDepth, false);
        if (Record != null) WorldEvents.RaiseBodyImpact(Record, point, joules);
    }

    /// <summary>Where the host's body lies, and whether it has settled.</summary>
    public (Vector3 Position, Quaternion Rotation, bool Settled) Pose => (Transform.Position, Transform.Rotation, _body == null);

    /// <summary>Puts a replica where the host's body lies, settled as it did.</summary>
    public void Place(Vector3 position, Quaternion rotation, bool settled)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (settled) Settle();
    }

    /// <summary>A hull body stays where it struck, its pieces colliding again.</summary>
    private void Settle()
    {
        var t = Transform;
        var hull = false;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name != HullName) continue;
            hull = true;
            SceneObject.DestroyImmediate(child);
        }
        if (!hull) return;
        SceneObject.DestroyImmediate(_body);
        _body = null;
        foreach (var collider in GetComponentsInChildren<BoxCollider>(includeInactive: true)) collider.Enabled = true;
    }
}
