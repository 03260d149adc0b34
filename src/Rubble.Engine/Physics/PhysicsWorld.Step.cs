using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>Stepping: forces, kinematic moves, the Jitter2 step, the poses written back and the contacts delivered.</summary>
internal sealed partial class PhysicsWorld
{
    public void Step(float dt)
    {
        SyncPending();
        ApplyPendingForces();
        StartKinematicMoves(dt);
        if (_world.RigidBodies.ActiveCount > 0) _world.Step(dt, _world.RigidBodies.ActiveCount >= MultiThreadActiveBodies);
        WriteBack();
        FinishKinematicMoves();
        DispatchContacts();
    }

    private void ApplyPendingForces()
    {
        foreach (var b in _pendingForces)
        {
            if (!b.HasPending) continue;
            b.HasPending = false;
            var rb = b.Rigid;
            if (rb != null && !b.IsKinematic)
            {
                rb.Velocity += b.PendingVelocity.ToJ();
                rb.AngularVelocity += b.PendingAngularVelocity.ToJ();
                rb.SetActivationState(true);
            }
            b.PendingVelocity = Vector3.Zero;
            b.PendingAngularVelocity = Vector3.Zero;
        }
        _pendingForces.Clear();
    }

    /// <summary>Kinematic bodies moved by code go back to their last pose and travel to the new one during the step,
    /// with the velocity that takes them there, so that they push what lies in their way.</summary>
    private void StartKinematicMoves(float dt)
    {
        _kinematicTargets.Clear();
        foreach (var b in _movedKinematic)
        {
            var rb = b.Rigid;
            if (rb == null || !b.IsKinematic)
            {
                b.MovedSinceStep = false;
                continue;
            }
            var target = rb.Position;
            var targetRotation = rb.Orientation;
            _kinematicTargets.Add((b, target, targetRotation));
            var delta = target.ToV() - b.StepPosition;
            if (delta.Length() > MaxKinematicStep) continue;
            rb.Position = b.StepPosition.ToJ();
            rb.Orientation = b.StepRotation.ToJ();
            rb.Velocity = (delta / dt).ToJ();
            rb.AngularVelocity = (AngularDelta(b.StepRotation, targetRotation.ToQ()) / dt).ToJ();
        }
        _movedKinematic.Clear();
    }

    private void FinishKinematicMoves()
    {
        foreach (var (b, target, rotation) in _kinematicTargets)
        {
            b.MovedSinceStep = false;
            var rb = b.Rigid;
            if (rb == null) continue;
            rb.Position = target;
            rb.Orientation = rotation;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            b.StepPosition = target.ToV();
            b.StepRotation = rotation.ToQ();
        }
        _kinematicTargets.Clear();
    }

    /// <summary>The rotation vector (axis times angle in radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sin < 1e-7f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sin, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / sin);
    }

    /// <summary>Moves the objects of bodies the step moved; sleeping bodies are not visited.</summary>
    private void WriteBack()
    {
        foreach (var rb in _world.RigidBodies.Active)
        {
            // Kinematic bodies moved by code keep the pose their object was given.
            if (rb.Tag is not PhysicsBody b || rb.MotionType == MotionType.Static || b.MovedSinceStep) continue;
            var rotation = rb.Orientation.ToQ();
            var t = b.Transform;
            t.SetPositionAndRotation(rb.Position.ToV() - Vector3.Transform(b.CenterOfMassOffset, rotation), rotation);
            b.WrittenVersion = t.Version;
            if (!b.IsKinematic) continue;
            b.StepPosition = rb.Position.ToV();
            b.StepRotation = rotation;
        }
    }

    // ----- contacts -----

    private void OnBeginCollide(RigidBody self, Arbiter arbiter)
    {
        // Between two bodies both report the contact: keep one report.
        var other = arbiter.Body1 == self ? arbiter.Body2 : arbiter.Body1;
        if (other.MotionType != MotionType.Static && other.Tag is PhysicsBody && arbiter.Body1 != self) return;
        var key = arbiter.Handle.Data.Key;
        var a = FindShape(arbiter, key.Key1);
        var b = FindShape(arbiter, key.Key2);
        if (a != null && b != null) _contacts.Add((a, b));
    }

    private static ColliderShape? FindShape(Arbiter arbiter, ulong shapeId)
    {
        foreach (var s in arbiter.Body1.Shapes)
        {
            if (s.ShapeId == shapeId) return s as ColliderShape;
        }
        foreach (var s in arbiter.Body2.Shapes)
        {
            if (s.ShapeId == shapeId) return s as ColliderShape;
        }
        return null;
    }

    private void DispatchContacts()
    {
        if (_contacts.Count == 0) return;
        var contacts = _contacts.ToArray();
        _contacts.Clear();
        foreach (var (a, b) in contacts)
        {
            Deliver(a.Collider, b.Collider);
            Deliver(b.Collider, a.Collider);
        }
    }

    /// <summary>OnCollisionEnter goes to the object of the collider's body (the collider's own object when it is static).</summary>
    private static void Deliver(Collider self, Collider other)
    {
        if (!Component.IsAlive(self) || !Component.IsAlive(other) || !self.Registered || !other.Registered) return;
        var target = self.Body?.SceneObject ?? self.SceneObject;
        Lifecycle.CollisionEnter(target, other);
    }

    /// <summary>The layer collision matrix, asked for each candidate pair of every step (possibly on worker threads).</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || Physics.LayersCollide(a.Collider.Layer, b.Collider.Layer);
    }
}
