using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Rubble.Engine.Simulation;

/// <summary>Sphere overlaps and ray casts on the world's bounding-volume tree, with exact tests per candidate.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Found> _found = new();
    private readonly RayLayerFilter _rayFilter = new();

    /// <summary>A query result with its sort key: distance of the collider's centre from the query point, then layer,
    /// then registration order.</summary>
    private readonly record struct Found(Collider Collider, float Key, RaycastHit Hit);

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Colliders whose shape intersects the sphere, nearest centre first (see the folder's README for the order);
    /// with <paramref name="exact"/> false, every collider whose bounding box meets the sphere's (for comparisons).
    /// </summary>
    public void OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool exact = true)
    {
        SyncPending();
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        var box = new JBoundingBox((centre - new Vector3(radius)).ToJ(), (centre + new Vector3(radius)).ToJ());
        _world.DynamicTree.Query(ref sink, box);
        _found.Clear();
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape shape || !InMask(shape.Collider, layerMask)) continue;
            if (exact && !shape.OverlapsSphere(centre, radius)) continue;
            shape.WorldPose(out var position, out _);
            _found.Add(new Found(shape.Collider, Vector3.DistanceSquared(position, centre), default));
        }
        SortFound();
        foreach (var f in _found) results.Add(f.Collider);
        _found.Clear();
        _candidates.Clear();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        SyncPending();
        _rayFilter.Mask = layerMask;
        var tree = _world.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), direction.ToJ(), _rayFilter.Pre, null, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayFilter.Pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape || lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda, Collider = shape.Collider };
        return true;
    }

    /// <summary>Every collider the ray meets within the distance, nearest first.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        if (!ValidRay(origin, ref direction, maxDistance)) return;
        SyncPending();
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        var o = origin.ToJ();
        var d = direction.ToJ();
        _world.DynamicTree.Query(ref sink, o, d);
        _found.Clear();
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape shape || !InMask(shape.Collider, layerMask)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance) continue;
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda, Collider = shape.Collider };
            _found.Add(new Found(shape.Collider, lambda, hit));
        }
        SortFound();
        foreach (var f in _found) results.Add(f.Hit);
        _found.Clear();
        _candidates.Clear();
    }

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        direction /= length;
        return true;
    }

    private static bool InMask(Collider c, int mask) => (mask & (1 << c.Layer)) != 0;

    private void SortFound()
    {
        if (_found.Count > 1) CollectionsMarshal.AsSpan(_found).Sort(static (a, b) =>
        {
            var byDistance = a.Key.CompareTo(b.Key);
            if (byDistance != 0) return byDistance;
            var byLayer = a.Collider.Layer.CompareTo(b.Collider.Layer);
            return byLayer != 0 ? byLayer : a.Collider.Sequence.CompareTo(b.Collider.Sequence);
        });
    }
    /// <summary>Sweeps an upright capsule; <paramref name="normal"/> points from the capsule into what it hit.</summary>
    public bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        DynamicTree.SweepCastFilterPre filter, out float distance, out Vector3 normal)
    {
        var hit = _world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, position.ToJ(), direction.ToJ(),
            maxDistance, filter, null, out _, out _, out _, out var n, out distance);
        normal = n.ToV();
        return hit && distance <= maxDistance;
    }

    /// <summary>The largest push out of a shape that an upright capsule at <paramref name="position"/> overlaps.</summary>
    public bool CapsulePenetration(float radius, float halfLength, Vector3 position, DynamicTree.SweepCastFilterPre filter,
        List<IDynamicTreeProxy> scratch, out Vector3 push)
    {
        push = Vector3.Zero;
        var reach = new Vector3(radius, radius + halfLength, radius);
        scratch.Clear();
        var sink = new CandidateSink(scratch);
        _world.DynamicTree.Query(ref sink, new JBoundingBox((position - reach).ToJ(), (position + reach).ToJ()));
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var deepest = 0f;
        foreach (var proxy in scratch)
        {
            if (!filter(proxy) || proxy is not ColliderShape shape) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, body.Orientation, position.ToJ(), body.Position,
                    out _, out _, out var normal, out var depth) || depth <= deepest) continue;
            // The normal points from the capsule into the shape: move the other way.
            deepest = depth;
            push = -normal.ToV() * depth;
        }
        scratch.Clear();
        return deepest > 1e-5f;
    }

    /// <summary>The candidate filter of a single ray cast: colliders on the layers of the cast's mask. Its delegate is
    /// made once, so that a cast allocates nothing.</summary>
    private sealed class RayLayerFilter
    {
        public readonly DynamicTree.RayCastFilterPre Pre;
        public int Mask;

        public RayLayerFilter() => Pre = proxy => proxy is ColliderShape shape && InMask(shape.Collider, Mask);
    }
}
