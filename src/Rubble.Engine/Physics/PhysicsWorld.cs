using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Engine.Diagnostics;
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

    /// <summary>A kinematic body moved further than this in one step was placed, not moved: it pushes nothing.</summary>
    private const float MaxKinematicStep = 2f;

    private readonly World _world;
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<PhysicsBody> _pendingForces = new();
    private readonly List<PhysicsBody> _movedKinematic = new();
    private readonly List<(PhysicsBody Body, JVector Position, JQuaternion Rotation)> _kinematicTargets = new();
    private readonly List<(ColliderShape A, ColliderShape B)> _contacts = new();
    private readonly List<Part> _parts = new();
    private long _sequence;
    private bool _syncing;

    private readonly record struct Part(Collider Collider, RigidBodyShape Inner, ShapeSize Size, Vector3 Offset, Quaternion Rotation);

    public PhysicsWorld(Vector3 gravity)
    {
        // The deterministic solver takes contacts and constraints in a repeatable order, so a step gives the same result in
        // every process and with any number of worker threads: hosts playing the same game break the same pieces.
        _world = new World { Gravity = gravity.ToJ(), BroadPhaseFilter = new LayerFilter(), SolveMode = SolveMode.Deterministic };
        // Static colliders never need contacts with each other; tracking the pairs of touching plates would cost every step.
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) &&
            !(a is RigidBodyShape sa && b is RigidBodyShape sb &&
              sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static);
        _rayPre = RayFilter;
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
        b.ContactListener = a => OnBeginCollide(rb, a);
        rb.BeginCollide += b.ContactListener;
        b.PoseListener = () => QueueBody(b);
        b.Transform.PoseChanged += b.PoseListener;
        QueueShapes(b);
        if (b.HasPending) _pendingForces.Add(b);
        // Colliders below it now belong to it; each finds its owner again at the next synchronisation.
        ClaimColliders(b.SceneObject, b);
    }

    public void Remove(PhysicsBody b)
    {
        var rb = b.Rigid;
        if (rb == null) return;
        rb.BeginCollide -= b.ContactListener;
        _world.Remove(rb);
        b.Rigid = null;
        b.Transform.PoseChanged -= b.PoseListener;
        b.PoseListener = null;
        b.ContactListener = null;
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
        b.ShapesDirty = true;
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
        if (b.Queued) return;
        b.Queued = true;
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

    // ----- synchronisation -----

    /// <summary>Applies every queued change to the Jitter2 world.</summary>
    public void SyncPending()
    {
        if (_syncing || (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0)) return;
        _syncing = true;
        try
        {
            // Colliders first: they decide which bodies must rebuild their shapes.
            for (var i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
            _dirtyColliders.Clear();
            for (var i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
            _dirtyBodies.Clear();
        }
        finally
        {
            _syncing = false;
        }
    }

    private void SyncCollider(Collider c)
    {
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
        offset = Vector3.Transform(c.Transform.TransformPoint(c.LocalCenter) - bt.Position, inverse);
        rotation = Quaternion.Normalize(inverse * c.ShapeRotation);
    }

    private static bool SamePlacement(Collider c, PhysicsBody b)
    {
        Placement(c, b, out var offset, out var rotation);
        return Vector3.DistanceSquared(offset, c.BuiltOffset) < 1e-8f && MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) > 1 - 1e-6f;
    }

    private void SyncBody(PhysicsBody b)
    {
        b.Queued = false;
        if (b.Rigid == null) return;
        if (b.ShapesDirty) RebuildShapes(b, b.Rigid);
        else if (b.Transform.Version != b.WrittenVersion) PlaceFromTransform(b, b.Rigid);
    }

    private void PlaceFromTransform(PhysicsBody b, RigidBody rb)
    {
        var t = b.Transform;
        var rotation = t.Rotation;
        rb.Position = (t.Position + Vector3.Transform(b.CenterOfMassOffset, rotation)).ToJ();
        rb.Orientation = rotation.ToJ();
        b.WrittenVersion = t.Version;
        rb.SetActivationState(true);
        if (b.IsKinematic && !b.MovedSinceStep)
        {
            b.MovedSinceStep = true;
            _movedKinematic.Add(b);
        }
    }

    /// <summary>Builds the body's compound shape from its colliders, with the body's origin at their centre of mass.</summary>
    private void RebuildShapes(PhysicsBody b, RigidBody rb)
    {
        b.ShapesDirty = false;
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
        if (rb.Shapes.Count > 0) rb.SetMassInertia(b.Mass);
        else rb.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * b.Mass), b.Mass); // no collider: a small ball's inertia
        var t = b.Transform;
        var rotationNow = t.Rotation;
        rb.Position = (t.Position + Vector3.Transform(centerOfMass, rotationNow)).ToJ();
        rb.Orientation = rotationNow.ToJ();
        b.WrittenVersion = t.Version;
        // A rebuilt body starts from where it is: a kinematic one pushes nothing for this placement.
        b.StepPosition = rb.Position.ToV();
        b.StepRotation = rotationNow;
        rb.SetActivationState(true);
    }

    // ----- stepping -----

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
