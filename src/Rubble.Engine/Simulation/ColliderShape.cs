using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rubble.Engine.Simulation;

internal enum ShapeKind { Box, Sphere, Capsule, Hull }

/// <summary>The size of a collider in world units (its object's scale applied): what queries test in closed form.</summary>
internal readonly record struct ShapeSize(ShapeKind Kind, Vector3 HalfExtents, float Radius, float HalfLength)
{
    public static ShapeSize Box(Vector3 halfExtents) => new(ShapeKind.Box, halfExtents, 0, 0);

    public static ShapeSize Sphere(float radius) => new(ShapeKind.Sphere, Vector3.Zero, radius, 0);

    /// <summary>A capsule along its local Y axis; <paramref name="halfLength"/> is half the cylinder part.</summary>
    public static ShapeSize Capsule(float radius, float halfLength) => new(ShapeKind.Capsule, Vector3.Zero, radius, halfLength);

    public static readonly ShapeSize Hull = new(ShapeKind.Hull, Vector3.Zero, 0, 0);
}

/// <summary>
/// The Jitter2 shape of one collider, placed in its body's frame. It knows its collider (Jitter2 shapes carry no tag)
/// and answers sphere overlaps and ray casts in closed form for boxes, spheres and capsules; hulls use Jitter2's
/// general convex tests.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, ShapeSize size, Vector3 offset, Quaternion rotation)
        : base(inner, offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()))
    {
        Collider = collider;
        Size = size;
        Offset = offset;
        LocalRotation = rotation;
        IsPlaced = offset == Vector3.Zero && rotation == Quaternion.Identity;
    }

    public Collider Collider { get; }

    public ShapeSize Size { get; }

    /// <summary>Position of the collider's centre in its body's frame.</summary>
    public Vector3 Offset { get; }

    /// <summary>Rotation of the collider in its body's frame.</summary>
    public Quaternion LocalRotation { get; }

    /// <summary>The shape sits at its body's origin (a static collider's own body).</summary>
    private bool IsPlaced { get; }

    /// <summary>World position of the collider's centre and its world rotation.</summary>
    public void WorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = RigidBody;
        position = body.Position.ToV();
        rotation = body.Orientation.ToQ();
        if (IsPlaced) return;
        position += Vector3.Transform(Offset, rotation);
        rotation *= LocalRotation;
    }

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds WorldBounds()
    {
        var body = RigidBody;
        CalculateBoundingBox(body.Orientation, body.Position, out var box);
        return new Bounds(box.Min.ToV(), box.Max.ToV());
    }

    /// <summary>Exact test: does the shape intersect (or touch) the sphere?</summary>
    public bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldPose(out var p, out var q);
        switch (Size.Kind)
        {
            case ShapeKind.Box:
            {
                var local = Vector3.Transform(centre - p, Quaternion.Conjugate(q));
                var nearest = Vector3.Clamp(local, -Size.HalfExtents, Size.HalfExtents);
                return Vector3.DistanceSquared(local, nearest) <= radius * radius;
            }
            case ShapeKind.Sphere:
            {
                var reach = radius + Size.Radius;
                return Vector3.DistanceSquared(centre, p) <= reach * reach;
            }
            case ShapeKind.Capsule:
            {
                var axis = Vector3.Transform(Vector3.UnitY, q);
                var t = Math.Clamp(Vector3.Dot(centre - p, axis), -Size.HalfLength, Size.HalfLength);
                var reach = radius + Size.Radius;
                return Vector3.DistanceSquared(centre, p + axis * t) <= reach * reach;
            }
            default:
            {
                var sphere = SupportPrimitives.CreateSphere(radius);
                var body = RigidBody;
                return NarrowPhase.Overlap(sphere, this, JQuaternion.Identity, body.Orientation, centre.ToJ(), body.Position);
            }
        }
    }

    /// <summary>
    /// Ray cast in the body's frame (Jitter2 moves world rays there; unit directions stay unit, so lambda is a
    /// distance). A ray that starts inside the shape does not hit it: a query from inside an object sees what is around it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin.ToV();
        var d = direction.ToV();
        bool hit;
        Vector3 n;
        switch (Size.Kind)
        {
            case ShapeKind.Box:
                hit = RayBox(o, d, Offset, LocalRotation, Size.HalfExtents, out n, out lambda);
                break;
            case ShapeKind.Sphere:
                hit = RaySphere(o, d, Offset, Size.Radius, out n, out lambda);
                break;
            default:
                // Jitter2's general ray cast reports a start inside the shape as lambda 0 with a zero normal.
                hit = base.LocalRayCast(origin, direction, out var jn, out lambda) && jn.LengthSquared() > 0;
                n = hit ? Vector3.Normalize(jn.ToV()) : Vector3.Zero;
                break;
        }
        normal = n.ToJ();
        return hit;
    }

    private static bool RayBox(Vector3 origin, Vector3 direction, Vector3 centre, Quaternion rotation, Vector3 half,
        out Vector3 normal, out float lambda)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - centre, inverse);
        var d = Vector3.Transform(direction, inverse);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return Miss(out normal, out lambda);
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return Miss(out normal, out lambda);
        }
        if (axis < 0 || enter < 0) return Miss(out normal, out lambda);
        var local = Vector3.Zero;
        local[axis] = d[axis] > 0 ? -1 : 1;
        normal = Vector3.Transform(local, rotation);
        lambda = enter;
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out Vector3 normal, out float lambda)
    {
        var m = origin - centre;
        var c = m.LengthSquared() - radius * radius;
        if (c < 0) return Miss(out normal, out lambda);
        var b = Vector3.Dot(m, direction);
        var discriminant = b * b - c;
        if (b > 0 || discriminant < 0) return Miss(out normal, out lambda);
        lambda = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(origin + direction * lambda - centre);
        return true;
    }

    private static bool Miss(out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = float.MaxValue;
        return false;
    }
}
