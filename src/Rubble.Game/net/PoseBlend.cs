using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>An avatar's blend from the pose it stood in towards the last pose received, over the reported interval.</summary>
public sealed class PoseBlend
{
    public float Start, Duration;
    public bool Running;
    public Vector3 FromPosition, FromRotation, ToPosition, ToRotation;

    /// <summary>Blends from the transform's pose now to the position and Euler angles over the seconds.</summary>
    public void Begin(Transform from, Vector3 position, Vector3 rotation, float seconds)
    {
        Duration = seconds;
        Running = true;
        Start = Time.Now;
        FromPosition = from.Position;
        FromRotation = from.EulerAngles;
        ToPosition = position;
        ToRotation = rotation;
    }

    /// <summary>Places the transform where the running blend stands now; nothing once it has ended.</summary>
    public void Apply(Transform transform)
    {
        if (!Running) return;
        var t = Blending.Progress(Time.Now, Start, Duration, ref Running);
        transform.SetPositionAndRotation(Vector3.Lerp(FromPosition, ToPosition, t),
            Quaternion.Normalize(Quaternion.Lerp(Euler.ToQuaternion(FromRotation), Euler.ToQuaternion(ToRotation), t)));
    }
}
