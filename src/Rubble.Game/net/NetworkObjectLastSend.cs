using System.Numerics;

namespace Rubble.Game.Net;

/// <summary>
/// What the server last sent of one channel of its copy of a network object (position, Euler rotation or local
/// scale) and when, so that a channel is sent again only once it changed and its send delay has passed.
/// </summary>
public sealed class NetworkObjectLastSend
{
    /// <summary>The value last sent; (0, 0, 0) before the first send.</summary>
    public Vector3 Value { get; private set; }

    /// <summary>The time of the last send; 0 before the first.</summary>
    public float Time { get; private set; }

    /// <summary>More than <see cref="StaticVars.netObjTransformSendDelay"/> has passed since the last send.</summary>
    public bool MaySend(float now) => now - Time > StaticVars.netObjTransformSendDelay;

    /// <summary>Whether <paramref name="current"/> differs from the value sent; a changed value is taken as the one sent.</summary>
    public bool TakeIfChanged(Vector3 current)
    {
        if ((current - Value).LengthSquared() < 1e-10f) return false;
        Value = current;
        return true;
    }

    /// <summary>Records that the channel was sent at <paramref name="now"/>.</summary>
    public void MarkSent(float now) => Time = now;
}
