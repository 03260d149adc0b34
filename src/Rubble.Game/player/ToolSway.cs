using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Game.Player;

/// <summary>
/// The local view model's sway: a bob with the steps while the eye walks and a trail behind the view when it turns,
/// both fading back to rest and never farther than <see cref="maxSway"/> from it. Content sets the tunables through
/// the <see cref="ViewModelManager"/> that owns it.
/// </summary>
[Serializable]
public sealed class ToolSway
{
    /// <summary>The walking speed at which the bob is full.</summary>
    public const float FullBobSpeed = 6;

    // Below these the sway has come to rest and is dropped altogether.
    private const float RestingWalk = 1e-3f;
    private const float RestingLag = 1e-5f;

    /// <summary>The farthest the swaying tool moves from its rest, in units.</summary>
    public float maxSway = 0.03f;

    /// <summary>Sideways reach of the walking bob at full walking speed; it dips by half as much twice per cycle.</summary>
    public float bobAmount = 0.012f;

    /// <summary>Radians of the bob's cycle per unit walked (one cycle every two steps of about 0.75 units).</summary>
    public float bobPerUnit = MathF.PI / 0.75f;

    /// <summary>Units the tool trails per degree the view turns in a frame.</summary>
    public float lookSway = 0.0015f;

    /// <summary>How fast the sway returns to rest: the share left after a second is e^-swayReturn.</summary>
    public float swayReturn = 9;

    [NonSerialized] private Vector3 _lag;
    [NonSerialized] private float _walk, _bobPhase;
    [NonSerialized] private (Vector3 Position, Vector3 Angles)? _lastEye;

    /// <summary>Where the tool is now relative to its rest.</summary>
    [NonSerialized] public Vector3 Sway;

    /// <summary>Forgets the eye's last place and the motion so far: the next frame starts from rest.</summary>
    public void Restart() => (_lastEye, _lag, _walk, _bobPhase) = (null, Vector3.Zero, 0, 0);

    /// <summary>Follows the eye's frame: its horizontal travel drives the bob, its turning the trail; both fade back
    /// to rest.</summary>
    public void Follow(Transform eye, float dt)
    {
        var now = (eye.Position, eye.EulerAngles);
        var (moved, turned) = _lastEye is { } last
            ? (new Vector2(now.Position.X - last.Position.X, now.Position.Z - last.Position.Z).Length(),
                new Vector2(Euler.Wrap(now.EulerAngles.Y - last.Angles.Y), Euler.Wrap(now.EulerAngles.X - last.Angles.X)))
            : (0f, Vector2.Zero);
        _lastEye = now;
        var fade = MathF.Exp(-swayReturn * dt);
        var pace = Math.Clamp(moved / dt / FullBobSpeed, 0, 1);
        _walk = pace + (_walk - pace) * fade;
        if (_walk < RestingWalk) (_walk, _bobPhase) = (0, 0);
        else _bobPhase = (_bobPhase + moved * bobPerUnit) % MathF.Tau;
        _lag = _lag * fade - new Vector3(turned.X, -turned.Y, 0) * lookSway;
        if (_lag.Length() < RestingLag) _lag = Vector3.Zero;
        var bob = new Vector3(MathF.Sin(_bobPhase), -0.25f * (1 - MathF.Cos(2 * _bobPhase)), 0) * (bobAmount * _walk);
        var sway = bob + _lag;
        Sway = sway.Length() > maxSway ? sway * (maxSway / sway.Length()) : sway;
    }
}
