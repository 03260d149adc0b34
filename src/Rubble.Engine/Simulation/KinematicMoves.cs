using System.Numerics;
using Jitter2.LinearMath;

namespace Rubble.Engine.Simulation;

/// <summary>The kinematic bodies code moved since the last step, and the poses they travel to during the next.</summary>
internal sealed class KinematicMoves
{
    /// <summary>A kinematic body moved further than this in one step was placed, not moved: it pushes nothing.</summary>
    private const float MaxStep = 2f;

    private readonly List<PhysicsBody> _moved = new();
    private readonly List<(PhysicsBody Body, JVector Position, JQuaternion Rotation)> _targets = new();

    /// <summary>Notes a kinematic body that code moved; the next step makes it travel there.</summary>
    public void Add(PhysicsBody b) => _moved.Add(b);

    /// <summary>Kinematic bodies moved by code go back to their last pose and travel to the new one during the step,
    /// with the velocity that takes them there, so that they push what lies in their way.</summary>
    public void Start(float dt)
    {
        _targets.Clear();
        foreach (var b in _moved)
        {
            var rb = b.Rigid;
            if (rb == null || !b.IsKinematic)
            {
                b.LastStep.Moved = false;
                continue;
            }
            var target = rb.Position;
            var targetRotation = rb.Orientation;
            _targets.Add((b, target, targetRotation));
            var delta = target.ToV() - b.LastStep.Position;
            if (delta.Length() > MaxStep) continue;
            rb.Position = b.LastStep.Position.ToJ();
            rb.Orientation = b.LastStep.Rotation.ToJ();
            rb.Velocity = (delta / dt).ToJ();
            rb.AngularVelocity = (AngularDelta(b.LastStep.Rotation, targetRotation.ToQ()) / dt).ToJ();
        }
        _moved.Clear();
    }

    public void Finish()
    {
        foreach (var (b, target, rotation) in _targets)
        {
            b.LastStep.Moved = false;
            var rb = b.Rigid;
            if (rb == null) continue;
            rb.Position = target;
            rb.Orientation = rotation;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            b.LastStep.Position = target.ToV();
            b.LastStep.Rotation = rotation.ToQ();
        }
        _targets.Clear();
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
}
