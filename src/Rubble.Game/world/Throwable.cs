using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// Marks a catalogue item that is thrown when it is spawned for a player: the host throws its copy along that
/// player's view, and the replicas follow it. A throw starts the item <see cref="Clearance"/> along the view, clear
/// of the thrower's body, with a random spin and <see cref="Speed"/>, both regardless of mass.
/// </summary>
public sealed class Throwable : Component
{
    /// <summary>Change of velocity along the view, units per second.</summary>
    public float Speed = 10;

    /// <summary>Each axis of the change of angular velocity is drawn from [-Spin, Spin], degrees per second.</summary>
    public float Spin = 200;

    /// <summary>How far along the view the throw starts from the given point (the eye).</summary>
    public float Clearance = 0.6f;

    /// <summary>Throws the item along <paramref name="direction"/>.</summary>
    public void Throw(Vector3 direction)
    {
        if (GetComponent<PhysicsBody>() is not { } body || direction.LengthSquared() < 1e-8f) return;
        direction = Vector3.Normalize(direction);
        Transform.Position += direction * Clearance;
        var spin = new Vector3(Draw.Between(-Spin, Spin), Draw.Between(-Spin, Spin), Draw.Between(-Spin, Spin));
        body.AddTorque(spin * (MathF.PI / 180), ForceMode.VelocityChange);
        body.AddForce(direction * Speed, ForceMode.VelocityChange);
    }
}
