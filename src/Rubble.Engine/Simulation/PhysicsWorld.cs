using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>
/// The Jitter2 world behind the scene's colliders and bodies. Changes (new colliders, moved objects, new sizes)
/// are queued and applied in one pass before each step and each query, so a collider is built once however many
/// of its fields are set after it is added.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Worker threads pay off only for larger simulations (for small ones one thread is several times faster).</summary>
    private const int MultiThreadActiveBodies = 64;

    private readonly World _world;
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<PhysicsBody> _pendingForces = new();
    private readonly KinematicMoves _kinematic = new();
    private readonly Contacts _contacts = new();
    private readonly List<Part> _parts = new();
    private long _sequence;
    private bool _syncing;

    private readonly record struct Part(Collider Collider, RigidBodyShape Inner, ShapeSize Size, Vector3 Offset, Quaternion Rotation);

    public PhysicsWorld(Vector3 gravity)
    {
        // The deterministic solver takes contacts and constraints in a repeatable order, so a step gives the same result in
        // every process and with any number of worker threads: hosts playing the same game break the same pieces.
        _world = new World { Gravity = gravity.ToJ(), BroadPhaseFilter = new LayerFilter(EngineState.Current.Physics.IgnoredLayers), SolveMode = SolveMode.Deterministic };
        // Static colliders never need contacts with each other; tracking the pairs of touching plates would cost every step.
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) &&
            !(a is RigidBodyShape sa && b is RigidBodyShape sb &&
              sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static);
    }

    public Vector3 Gravity
    {
        set => _world.Gravity = value.ToJ();
    }

    public void Dispose() => _world.Dispose();

    // ----- colliders -----

    public void Add(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Sequence = ++_sequence;
        c.PoseListener = () => Queue(c);
        c.Transform.PoseChanged += c.PoseListener;
        Queue(c);
    }

    public void Remove(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.Transform.PoseChanged -= c.PoseListener;
        c.PoseListener = null;
        Detach(c);
    }

    public void QueueShapeChange(Collider c)
    {
        c.ShapeChanged = true;
        Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _dirtyColliders.Add(c);
    }

    private void Detach(Collider c)
    {
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            QueueShapes(c.Body);
            c.Body = null;
        }
        c.Shape = null;
    }

    // ----- bodies -----

    public void Add(PhysicsBody b)
    {
        if (b.Rigid != null) return;
        var rb = _world.CreateRigidBody();
        rb.Tag = b;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AffectedByGravity = b.UseGravity;
        rb.EnableCcd = b.ContinuousDetection;
        var (linear, angular) = b.StoredVelocities;
        rb.Velocity = linear.ToJ();
        rb.AngularVelocity = angular.ToJ();
        b.Rigid = rb;
        b.Listeners.Contact = a => _contacts.OnBeginCollide(rb, a);
        rb.BeginCollide += b.Listeners.Contact;
        b.Listeners.Pose = () => QueueBody(b);
        b.Transform.PoseChanged += b.Listeners.Pose;
        QueueShapes(b);
        if (b.Pending.Any) _pendingForces.Add(b);
        // Colliders below it now belong to it; each finds its owner again at the next synchronisation.
        ClaimColliders(b.SceneObject, b);
    }

    public void Remove(PhysicsBody b)
    {
        var rb = b.Rigid;
        if (rb == null) return;
        rb.BeginCollide -= b.Listeners.Contact;
        _world.Remove(rb);
        b.Rigid = null;
        b.Transform.PoseChanged -= b.Listeners.Pose;
        b.Listeners.Pose = null;
        b.Listeners.Contact = null;
        foreach (var c in b.Colliders)
        {
            c.Body = null;
            c.Shape = null;
            Queue(c);
        }
        b.Colliders.Clear();
    }

    public void QueueShapes(PhysicsBody b)
    {
        b.Sync.ShapesDirty = true;
        QueueBody(b);
    }

    public void QueuePending(PhysicsBody b) => _pendingForces.Add(b);

    public void ApplyMotionType(PhysicsBody b)
    {
        var rb = b.Rigid!;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.IsKinematic)
        {
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        // Mass and inertia are set again for the new motion type.
        QueueShapes(b);
    }

    private void QueueBody(PhysicsBody b)
    {
        if (b.Sync.Queued) return;
        b.Sync.Queued = true;
        _dirtyBodies.Add(b);
    }

    private void ClaimColliders(SceneObject obj, PhysicsBody b)
    {
        foreach (var component in obj.Components)
        {
            if (component is Collider { Registered: true } c) Queue(c);
            else if (component is PhysicsBody { Rigid: not null } other && other != b) return;
        }
        foreach (var child in obj.Transform.Children) ClaimColliders(child.SceneObject, b);
    }

    /// <summary>The nearest body in the world on the collider's object or an ancestor.</summary>
    private static PhysicsBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is PhysicsBody { Rigid: not null } b) return b;
            }
        }
        return null;
    }
}
