using System.Numerics;
using Rubble.Engine;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// One channel of a replica's blend (position, Euler rotation or local scale): from the value it had when a new one
/// arrived to that value, over the lerp time the server sent with it.
/// </summary>
public sealed class NetworkObjectBlend
{
    /// <summary>The channel's value when the blend started.</summary>
    public Vector3 From { get; private set; }

    /// <summary>The value received last, which the blend ends at.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>A blend of this channel is running.</summary>
    public bool Running => _running;

    private bool _running;
    private float _duration, _start;

    /// <summary>
    /// Heads from <paramref name="from"/> to <paramref name="target"/>; true when the move is to blend. A lerp time of
    /// 0 (or no blending asked) means the value is placed at once, ending a blend in progress.
    /// </summary>
    public bool Start(Vector3 from, Vector3 target, float lerpTime, bool lerp)
    {
        From = from;
        Target = target;
        _running = lerpTime != 0 && lerp;
        if (!_running) return false;
        _duration = lerpTime;
        _start = Time.Now;
        return true;
    }

    /// <summary>The blend's progress at <paramref name="now"/>, clamped to [0, 1]; the blend ends once it reaches 1.</summary>
    public float Progress(float now) => Blending.Progress(now, _start, _duration, ref _running);
}
