using System.Numerics;
using Jitter2.Dynamics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Simulation;

/// <summary>
/// Makes its object a rigid body: dynamic (moved by the simulation, which sets the object's pose each physics step)
/// or kinematic (follows the object's pose, pushes dynamic bodies, is not pushed). Its shape is made of every
/// collider on its object and on descendants up to the next body. Removing it (or disabling it, or its object) takes
/// it out of the world.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _continuousDetection;

    [NonSerialized] internal RigidBody? Rigid;
    [NonSerialized] internal readonly List<Collider> Colliders = new();
    [NonSerialized] internal BodySync Sync;

    /// <summary>Centre of mass relative to the object's origin, in world units along the object's axes.</summary>
    [NonSerialized] internal Vector3 CenterOfMassOffset;

    /// <summary>Kinematic bodies: the pose at the end of the last step, and whether code moved the object since.</summary>
    [NonSerialized] internal KinematicStep LastStep = new();

    [NonSerialized] internal PendingVelocity Pending;
    [NonSerialized] internal BodyListeners Listeners;

    /// <summary>The velocities outside the world: set before the body enters it, or kept when it leaves.</summary>
    [NonSerialized] private (Vector3 Linear, Vector3 Angular) _stored;

    /// <summary>Kinematic: follows the object's pose and ignores forces. May change at any time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Rigid != null) Physics.World?.ApplyMotionType(this);
        }
    }

    /// <summary>Mass in kilograms (at least 0.0001); inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (Rigid != null) Physics.World?.QueueShapes(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid != null) Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous (speculative) collision detection, for fast bodies that must not pass through thin ones.</summary>
    public bool ContinuousDetection
    {
        get => _continuousDetection;
        set
        {
            _continuousDetection = value;
            if (Rigid != null) Rigid.EnableCcd = value;
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Rigid?.Velocity.ToV() ?? _stored.Linear;
        set
        {
            _stored.Linear = value;
            if (Rigid == null) return;
            Rigid.Velocity = value.ToJ();
            Rigid.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid?.AngularVelocity.ToV() ?? _stored.Angular;
        set
        {
            _stored.Angular = value;
            if (Rigid == null) return;
            Rigid.AngularVelocity = value.ToJ();
            Rigid.SetActivationState(true);
        }
    }

    /// <summary>At rest and left out of the simulation until something touches or moves it.</summary>
    public bool IsSleeping => Rigid is { IsActive: false };

    /// <summary>Puts the body back into the simulation.</summary>
    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>
    /// Pushes the body: <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next
    /// physics step, <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change the velocity
    /// at once. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        var change = mode switch
        {
            ForceMode.Force or ForceMode.Impulse => force / _mass,
            _ => force,
        };
        if (mode is ForceMode.Force or ForceMode.Acceleration) AddPending(change * Time.FixedDeltaTime, Vector3.Zero);
        else Velocity += change;
    }

    /// <summary>Turns the body; the modes work as for <see cref="AddForce"/>, torques through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        var change = mode is ForceMode.Force or ForceMode.Impulse ? ThroughInertia(torque) : torque;
        if (mode is ForceMode.Force or ForceMode.Acceleration) AddPending(Vector3.Zero, change * Time.FixedDeltaTime);
        else AngularVelocity += change;
    }

    private Vector3 ThroughInertia(Vector3 torque)
    {
        if (Rigid == null) return torque / _mass;
        var m = Rigid.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * torque.X + m.M12 * torque.Y + m.M13 * torque.Z,
            m.M12 * torque.X + m.M22 * torque.Y + m.M23 * torque.Z,
            m.M13 * torque.X + m.M23 * torque.Y + m.M33 * torque.Z);
    }

    private void AddPending(Vector3 linear, Vector3 angular)
    {
        if (Pending.Add(linear, angular) && Rigid != null) Physics.World?.QueuePending(this);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override void OnEnable() => Physics.CreateWorldIfMissing().Add(this);

    public override void OnDisable()
    {
        if (Rigid != null)
        {
            // Keep the motion for a later enable, as a body that is switched off and on again.
            _stored = (Rigid.Velocity.ToV(), Rigid.AngularVelocity.ToV());
        }
        Physics.World?.Remove(this);
    }

    /// <summary>The velocities to start with when the body enters the world.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocities => _stored;
}
