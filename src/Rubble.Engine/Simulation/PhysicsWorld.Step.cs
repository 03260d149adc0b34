using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Rubble.Engine.Simulation;

/// <summary>Stepping: forces, kinematic moves (<see cref="KinematicMoves"/>), the Jitter2 step, the poses written back and the contacts (<see cref="Contacts"/>) delivered.</summary>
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
        _contacts.Deliver();
    }

    private void ApplyPendingForces()
    {
        foreach (var b in _pendingForces)
        {
            if (!b.Pending.Any) continue;
            var (linear, angular) = b.Pending.Take();
            var rb = b.Rigid;
            if (rb == null || b.IsKinematic) continue;
            rb.Velocity += linear.ToJ();
            rb.AngularVelocity += angular.ToJ();
            rb.SetActivationState(true);
        }
        _pendingForces.Clear();
    }

    /// <summary>Moves the objects of bodies the step moved; sleeping bodies are not visited.</summary>
    private void WriteBack()
    {
        foreach (var rb in _world.RigidBodies.Active)
        {
            // Kinematic bodies moved by code keep the pose their object was given.
            if (rb.Tag is not PhysicsBody b || rb.MotionType == MotionType.Static || b.LastStep.Moved) continue;
            var rotation = rb.Orientation.ToQ();
            var t = b.Transform;
            t.SetPositionAndRotation(rb.Position.ToV() - Vector3.Transform(b.CenterOfMassOffset, rotation), rotation);
            b.Sync.WrittenVersion = t.Version;
            if (!b.IsKinematic) continue;
            b.LastStep.Position = rb.Position.ToV();
            b.LastStep.Rotation = rotation;
        }
    }

    /// <summary>The layer collision matrix of the world's runtime, asked for each candidate pair of every step
    /// (possibly on worker threads, which do not share the flow the runtime's state belongs to).</summary>
    private sealed class LayerFilter(uint[] ignoredLayers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || Physics.LayersCollide(ignoredLayers, a.Collider.Layer, b.Collider.Layer);
    }
}
