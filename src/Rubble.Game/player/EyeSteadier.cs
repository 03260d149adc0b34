using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.Player;

/// <summary>
/// Steadies the eye over the body's height changes: while the body walks on the ground the camera follows steps and
/// rubble smoothly instead of jumping with each one; in the air (a jump, a fall) it follows at once. Content sets the
/// tunables through the <see cref="CameraControl"/> that owns it.
/// </summary>
[Serializable]
public sealed class EyeSteadier
{
    /// <summary>How fast the eye catches up with the body's height on the ground: the share of the lag left after a
    /// second is e^-eyeSmoothing.</summary>
    public float eyeSmoothing = 14;

    /// <summary>The eye never trails the body's height by more than this (a step the mover climbs at most).</summary>
    public float maxEyeLag = 0.3f;

    // The camera's authored height above the body, and the eye's smoothed world height (none until the first frame).
    [NonSerialized] private float? _eyeRest;
    [NonSerialized] private float? _eyeHeight;

    /// <summary>
    /// Places the eye at its authored height above the body plus its lag: on the ground (as the mover tells) the lag
    /// decays exponentially and is bounded by <see cref="maxEyeLag"/>; in the air it is none.
    /// </summary>
    public void Steady(Transform eye, Transform body, CharacterMover? mover, float dt)
    {
        _eyeRest ??= eye.LocalPosition.Y;
        var target = body.Position.Y + _eyeRest.Value;
        var lag = _eyeHeight is { } height && mover is { IsGrounded: true }
            ? Math.Clamp((height - target) * MathF.Exp(-eyeSmoothing * dt), -maxEyeLag, maxEyeLag)
            : 0;
        _eyeHeight = target + lag;
        eye.LocalPosition = eye.LocalPosition with { Y = _eyeRest.Value + lag };
    }
}
