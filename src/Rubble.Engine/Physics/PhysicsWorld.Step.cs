using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>Stepping: forces, kinematic moves (<see cref="KinematicMoves"/>), the Jitter2 step, the poses written back and the contacts delivered.</summary>
internal sealed partial class PhysicsWorld
{
    public void Step(float dt)
    {
        SyncPending();
        ApplyPendingForces();
        _kinematic.Start(dt);
        if (_world.RigidBodies.ActiveCount > 0) _world.Step(dt, _world.RigidBodies.ActiveCount >= MultiThreadActiveBodies);
        WriteBack();
        _kinematic.Finish();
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
