using System.Numerics;
using Jitter2.Dynamics;

namespace Rubble.Engine.Simulation;

/// <summary>Where a body stands in the world's queue of changes to apply before the next step or query.</summary>
internal struct BodySync
{
    /// <summary>In the queue of bodies to synchronise.</summary>
    public bool Queued;

    /// <summary>Its compound shape, mass or inertia must be built again.</summary>
    public bool ShapesDirty;

    /// <summary>The transform version after the simulation last wrote the pose (a different one: moved by code).</summary>
    public int WrittenVersion;
}

/// <summary>A kinematic body's pose at the end of the last step, and whether code moved its object since.</summary>
internal struct KinematicStep()
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public bool Moved;
}

/// <summary>Velocity changes from forces and accelerations, gathered until the start of the next step.</summary>
internal struct PendingVelocity
{
    public Vector3 Linear;
    public Vector3 Angular;

    /// <summary>Some change is waiting (and the body is in the world's list of pending forces, if it is in the world).</summary>
    public bool Any;

    /// <summary>Adds a change; true when it is the first since the last <see cref="Take"/>.</summary>
    public bool Add(Vector3 linear, Vector3 angular)
    {
        Linear += linear;
        Angular += angular;
        if (Any) return false;
        Any = true;
        return true;
    }

    /// <summary>The changes gathered, which are cleared.</summary>
    public (Vector3 Linear, Vector3 Angular) Take()
    {
        var taken = (Linear, Angular);
        this = default;
        return taken;
    }
}

/// <summary>The handlers a body in the world has subscribed: to its object's pose changes and to its rigid body's contacts.</summary>
internal struct BodyListeners
{
    public Action? Pose;
    public Action<Arbiter>? Contact;
}
