using Jitter2.Dynamics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>The contacts that began during a step, kept until the step is over and then delivered as collision
/// callbacks on the main thread.</summary>
internal sealed class Contacts
{
    private readonly List<(ColliderShape A, ColliderShape B)> _pairs = new();

    /// <summary>Notes a contact that began (the body's contact listener, during the step).</summary>
    public void OnBeginCollide(RigidBody self, Arbiter arbiter)
    {
        // Between two bodies both report the contact: keep one report.
        var other = arbiter.Body1 == self ? arbiter.Body2 : arbiter.Body1;
        if (other.MotionType != MotionType.Static && other.Tag is PhysicsBody && arbiter.Body1 != self) return;
        var key = arbiter.Handle.Data.Key;
        var a = FindShape(arbiter, key.Key1);
        var b = FindShape(arbiter, key.Key2);
        if (a != null && b != null) _pairs.Add((a, b));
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

    public void Deliver()
    {
        if (_pairs.Count == 0) return;
        var contacts = _pairs.ToArray();
        _pairs.Clear();
        foreach (var (a, b) in contacts)
        {
            DeliverTo(a.Collider, b.Collider);
            DeliverTo(b.Collider, a.Collider);
        }
    }

    /// <summary>OnCollisionEnter goes to the object of the collider's body (the collider's own object when it is static).</summary>
    private static void DeliverTo(Collider self, Collider other)
    {
        if (!Component.IsAlive(self) || !Component.IsAlive(other) || !self.Registered || !other.Registered) return;
        var target = self.Body?.SceneObject ?? self.SceneObject;
        Lifecycle.CollisionEnter(target, other);
    }
}
