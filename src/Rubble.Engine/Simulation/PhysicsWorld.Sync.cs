/*
 * Brings the Jitter2 world into line with the colliders and bodies queued since the last pass.
 * SyncPending empties the collider queue before the body queue: a collider with an owning body at
 * most marks that body for a rebuild, while one without gets a static body of its own. A queued
 * body is then either rebuilt from its colliders or just moved to its transform. WrittenVersion
 * holds the transform version last matched with the rigid body, so a pose written back by the step
 * is not applied again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Simulation;

/// <summary>Synchronisation: applies the queued changes of colliders and bodies to the Jitter2 world.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Applies every queued change to the Jitter2 world.</summary>
    public void SyncPending()
    {
        // A nested call returns at once and leaves the queues to the pass already running.
        if (_syncing || (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0)) return;
        _syncing = true;
        try
        {
            // Colliders first: they decide which bodies must rebuild their shapes.
            for (var i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
            _dirtyColliders.Clear();
            // Indexing with Count read on each turn lets entries appended during the pass be
            // handled too; a foreach would throw when the list grows.
            for (var i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
            _dirtyBodies.Clear();
        }
        finally
        {
            // After an exception the flag must still drop, or every later pass would return
            // without doing anything.
            _syncing = false;
        }
    }

    private void SyncCollider(Collider c)
    {
        // Cleared before the work, so that a later change can queue the collider again. Remove
        // leaves its entry in the list, hence the Registered test.
        c.Queued = false;
        if (!c.Registered) return;
        // Reading the pose here keeps the transform's change notifications coming.
        var scale = c.Transform.LossyScale;
        var shapeChanged = c.ShapeChanged || scale != c.BuiltScale || (c is ConvexMeshCollider mesh && mesh.MeshChanged);
        c.ShapeChanged = false;
        var owner = FindOwner(c);
        if (owner != null)
        {
            if (c.Body != owner)
            {
                // Detach must come before the new owner is set: it clears Body, and it also drops
                // a static body or queues the previous owner's rebuild.
                Detach(c);
                c.Body = owner;
                owner.Colliders.Add(c);
                QueueShapes(owner);
            }
            else if (shapeChanged || !SamePlacement(c, owner))
            {
                QueueShapes(owner);
            }
            return;
        }
        // StaticBody is also null after a shape could not be created, so each later change of the
        // collider tries again.
        if (c.Body != null || c.StaticBody == null || shapeChanged)
        {
            Detach(c);
            CreateStatic(c, scale);
            return;
        }
        var centre = c.Transform.TransformPoint(c.LocalCenter).ToJ();
        var rotation = c.ShapeRotation.ToJ();
        var rb = c.StaticBody;
        if (rb.Position != centre) rb.Position = centre;
        if (rb.Orientation != rotation) rb.Orientation = rotation;
    }

    private void CreateStatic(Collider c, Vector3 scale)
    {
        var size = c.SizeFor(scale);
        c.BuiltScale = scale;
        var inner = CreateInner(c, size, scale);
        if (inner == null) return;
        var rb = _world.CreateRigidBody();
        rb.MotionType = MotionType.Static;
        rb.Tag = c;
        rb.Position = c.Transform.TransformPoint(c.LocalCenter).ToJ();
        rb.Orientation = c.ShapeRotation.ToJ();
        // No offset or rotation here, because the static body itself sits at the collider's centre
        // with its rotation.
        var shape = new ColliderShape(c, inner, size, Vector3.Zero, Quaternion.Identity);
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // New bodies count as active for a second; a static one has nothing to simulate.
        rb.SetActivationState(false);
        c.StaticBody = rb;
        c.Shape = shape;
    }

    private static RigidBodyShape? CreateInner(Collider c, ShapeSize size, Vector3 scale)
    {
        try
        {
            return c.CreateShape(size, scale);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{c.GetType().Name} on '{c.SceneObject.Name}' has an unusable size ({e.Message}); it takes no part in physics.");
            return null;
        }
    }

    /// <summary>The collider's centre and rotation in the frame of its body's object.</summary>
    private static void Placement(Collider c, PhysicsBody b, out Vector3 offset, out Quaternion rotation)
    {
        var bt = b.Transform;
        var inverse = Quaternion.Conjugate(bt.Rotation);
        // The offset keeps world lengths, as only position and rotation are undone, not the body's
        // scale. With the body at (2,0,0) turned 90° about Y and the centre at (2,0,3), it is
        // (-3,0,0).
        offset = Vector3.Transform(c.Transform.TransformPoint(c.LocalCenter) - bt.Position, inverse);
        rotation = Quaternion.Normalize(inverse * c.ShapeRotation);
    }

    private static bool SamePlacement(Collider c, PhysicsBody b)
    {
        Placement(c, b, out var offset, out var rotation);
        // Compares with the placement last built, so small drifts add up until they force a
        // rebuild. The limits are 0.0001 units and about 0.16°; Abs is needed because q and -q are
        // the same rotation.
        return Vector3.DistanceSquared(offset, c.BuiltOffset) < 1e-8f && MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) > 1 - 1e-6f;
    }

    private void SyncBody(PhysicsBody b)
    {
        b.Sync.Queued = false;
        if (b.Rigid == null) return;
        // A rebuild also places the body, so the move is needed only without one.
        if (b.Sync.ShapesDirty) RebuildShapes(b, b.Rigid);
        else if (b.Transform.Version != b.Sync.WrittenVersion) PlaceFromTransform(b, b.Rigid);
    }

    private void PlaceFromTransform(PhysicsBody b, RigidBody rb)
    {
        var t = b.Transform;
        var rotation = t.Rotation;
        // The rigid body's position is the centre of mass, not the object's origin; WriteBack
        // subtracts the same rotated offset.
        rb.Position = (t.Position + Vector3.Transform(b.CenterOfMassOffset, rotation)).ToJ();
        rb.Orientation = rotation.ToJ();
        b.Sync.WrittenVersion = t.Version;
        rb.SetActivationState(true);
        // The Moved flag keeps a body moved several times from being added twice.
        if (b.IsKinematic && !b.LastStep.Moved)
        {
            b.LastStep.Moved = true;
            _kinematic.Add(b);
        }
    }

    /// <summary>Builds the body's compound shape from its colliders, with the body's origin at their centre of mass.</summary>
    private void RebuildShapes(PhysicsBody b, RigidBody rb)
    {
        b.Sync.ShapesDirty = false;
        while (rb.Shapes.Count > 0) rb.RemoveShape(rb.Shapes[^1], MassInertiaUpdateMode.Preserve);
        _parts.Clear();
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in b.Colliders)
        {
            c.Shape = null;
            var scale = c.Transform.LossyScale;
            var size = c.SizeFor(scale);
            c.BuiltScale = scale;
            Placement(c, b, out var offset, out var rotation);
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            var inner = CreateInner(c, size, scale);
            if (inner == null) continue;
            inner.CalculateMassInertia(out _, out var com, out var volume);
            // Centres are weighted by volume: volumes 1 at x=0 and 3 at x=4 give 12/4 = 3, so the
            // shapes end up at -3 and +1. Shapes are therefore created only in a second loop, once
            // the centre is known.
            weighted += (offset + Vector3.Transform(com.ToV(), rotation)) * volume;
            totalVolume += volume;
            _parts.Add(new Part(c, inner, size, offset, rotation));
        }
        var centerOfMass = totalVolume > 0 ? weighted / totalVolume : Vector3.Zero;
        b.CenterOfMassOffset = centerOfMass;
        foreach (var part in _parts)
        {
            var shape = new ColliderShape(part.Collider, part.Inner, part.Size, part.Offset - centerOfMass, part.Rotation);
            part.Collider.Shape = shape;
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        _parts.Clear();
        // Shapes were added with Preserve, so mass and inertia are set once here, for the complete
        // set.
        if (rb.Shapes.Count > 0) rb.SetMassInertia(b.Mass);
        else rb.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * b.Mass), b.Mass); // no collider: a small ball's inertia
        var t = b.Transform;
        var rotationNow = t.Rotation;
        rb.Position = (t.Position + Vector3.Transform(centerOfMass, rotationNow)).ToJ();
        rb.Orientation = rotationNow.ToJ();
        b.Sync.WrittenVersion = t.Version;
        // A rebuilt body starts from where it is: a kinematic one pushes nothing for this placement.
        b.LastStep.Position = rb.Position.ToV();
        b.LastStep.Rotation = rotationNow;
        rb.SetActivationState(true);
    }
}
