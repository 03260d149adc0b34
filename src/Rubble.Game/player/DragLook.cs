using System.Numerics;

namespace Rubble.Game.Player;

/// <summary>
/// A look dragged by a pointer (a finger, or the mouse while Shift is held): which pointer drags, where it was at
/// the last step and the pitch and yaw the view had there. Each step turns by the pointer's movement since the last.
/// </summary>
public sealed class DragLook
{
    /// <summary>The finger id of the look touch: -1 none, -2 the Shift mouse look.</summary>
    public int CamTouch = -1;

    /// <summary>The pointer position at the last look step.</summary>
    public Vector3 init;

    /// <summary>The pointer position and the pointer's movement of the latest step.</summary>
    public Vector3 pos, Rpos;

    /// <summary>The camera's pitch and the body's yaw at the last look step.</summary>
    public float current, currenty;

    /// <summary>The next step measures from <paramref name="at"/>, where the view had this pitch and yaw: a drag's
    /// start, and after every step the step's pitch and the yaw the body read back.</summary>
    public void StartAt(Vector3 at, float pitch, float yaw)
    {
        init = at;
        current = pitch;
        currenty = yaw;
    }

    /// <summary>The pitch and yaw after the pointer moved to <paramref name="at"/>, at <paramref name="factor"/>
    /// degrees per pixel: dragging up lowers the pitch (the view tilts up), dragging right raises the yaw.</summary>
    public (float Pitch, float Yaw) Step(Vector3 at, float factor)
    {
        pos = at;
        Rpos = at - init;
        return (current - factor * Rpos.Y, currenty + Rpos.X * factor);
    }
}
