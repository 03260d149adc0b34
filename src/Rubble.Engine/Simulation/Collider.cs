using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>
/// A collision shape on an object, following the object's world pose and scale. It belongs to the nearest enabled
/// <see cref="PhysicsBody"/> on its object or an ancestor (several colliders make one compound body); without one
/// it is static. Only colliders of active objects take part in collisions and queries.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The body this collider is part of; null for a static collider.</summary>
    [NonSerialized] internal PhysicsBody? Body;

    /// <summary>The collider's own Jitter2 body while it is static.</summary>
    [NonSerialized] internal RigidBody? StaticBody;

    [NonSerialized] internal ColliderShape? Shape;

    /// <summary>In the physics world (enabled on an active object).</summary>
    [NonSerialized] internal bool Registered;

    /// <summary>Waiting in the world's list of colliders to bring up to date.</summary>
    [NonSerialized] internal bool Queued;

    /// <summary>A size field changed: the shape must be built again.</summary>
    [NonSerialized] internal bool ShapeChanged;

    /// <summary>Order of registration: the last tie-breaker of query results.</summary>
    [NonSerialized] internal long Sequence;

    /// <summary>The lossy scale and the pose in the body's frame the shape was built for.</summary>
    [NonSerialized] internal Vector3 BuiltScale;
    [NonSerialized] internal Vector3 BuiltOffset;
    [NonSerialized] internal Quaternion BuiltRotation;

    [NonSerialized] internal Action? PoseListener;

    /// <summary>The physics body this collider moves with, or null when it is static; brings the world up to date
    /// with changes made since the last step first.</summary>
    public PhysicsBody? FindAttachedBody()
    {
        Physics.World?.SyncPending();
        return Body;
    }

    /// <summary>World-space bounds, after bringing the world up to date; a point at the object's position while the
    /// collider takes no part in physics.</summary>
    public Bounds ComputeBounds()
    {
        Physics.World?.SyncPending();
        if (Shape != null) return Shape.WorldBounds();
        var p = Transform.Position;
        return new Bounds(p, p);
    }

    /// <summary>How a uniform size (a radius) scales under a non-uniform scale: by the largest magnitude among the axes.</summary>
    internal static float UniformScale(float a, float b, float c = 0) => MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));

    /// <summary>The object's physics layer.</summary>
    internal int Layer => SceneObject.Layer;

    public sealed override void OnEnable() => Physics.CreateWorldIfMissing().Add(this);

    public sealed override void OnDisable() => Physics.World?.Remove(this);

    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value); SizeChanged(); }
    }

    internal Vector3 LocalCenter => _center;

    /// <summary>World rotation of the shape.</summary>
    internal virtual Quaternion ShapeRotation => Transform.Rotation;

    /// <summary>The shape's size in world units for the object's lossy scale.</summary>
    internal abstract ShapeSize SizeFor(Vector3 scale);

    /// <summary>A Jitter2 shape of that size centred on the collider's centre; null when none can be made.</summary>
    internal virtual RigidBodyShape? CreateShape(ShapeSize size, Vector3 scale) => size.Kind switch
    {
        ShapeKind.Box => new BoxShape((size.HalfExtents * 2).ToJ()),
        ShapeKind.Sphere => new SphereShape(size.Radius),
        ShapeKind.Capsule => new CapsuleShape(size.Radius, size.HalfLength * 2),
        _ => null,
    };

    /// <summary>Called by size setters: rebuild the shape at the next synchronisation.</summary>
    protected void SizeChanged()
    {
        if (Registered) Physics.World?.QueueShapeChange(this);
    }

    /// <summary>Sizes from content or code are clamped to be usable: not negative and finite.</summary>
    protected static float Positive(float value) => float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;

    protected static Vector3 Positive(Vector3 value) => new(Positive(value.X), Positive(value.Y), Positive(value.Z));

    protected static Vector3 Finite(Vector3 value) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;
}
