using System.Numerics;
using Jitter2.LinearMath;

namespace Rubble.Engine.Simulation;

/// <summary>Conversions between System.Numerics and Jitter2 values (same layout and rotation convention).</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => JVector.UnsafeFrom(v);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 ToV(this JVector v) => v.UnsafeAs<Vector3>();

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

}
