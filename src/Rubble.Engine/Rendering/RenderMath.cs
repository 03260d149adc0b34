using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

/// <summary>
/// View and projection matrices (System.Numerics row-vector convention). Our world is left-handed (+X right, +Y up,
/// +Z forward); the GPU backend expects a right-handed view that looks down -Z with depth in [-1, 1]. The GL view
/// is our view followed by a mirror of Z, so game code never sees the other handedness.
/// </summary>
public static class RenderMath
{
    /// <summary>Mirrors Z: takes our left-handed view space to the right-handed one of the GPU backend.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to our view space: the eye at the origin, looking along +Z, +X right, +Y up.</summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>World to the backend's right-handed view space (looking down -Z).</summary>
    public static Matrix4x4 GlView(Vector3 eye, Quaternion rotation) => View(eye, rotation) * Mirror;

    /// <summary>A perspective projection for a right-handed view looking down -Z, depth from -1 (near) to 1 (far).</summary>
    public static Matrix4x4 GlPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>An orthographic projection of the box [left, right] × [bottom, top] × [-far, -near] of a
    /// right-handed view, depth from -1 (near) to 1 (far).</summary>
    public static Matrix4x4 GlOrthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, -2 / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>The rotation that looks along <paramref name="forward"/> with <paramref name="up"/> as near to up as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The world box around a mesh-space box under a model matrix (rotation, scale and translation): the box's centre
    /// moved, its half-extents spread over the world axes by the absolute values of the matrix.
    /// </summary>
    public static Bounds WorldBounds(Bounds local, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.Center, world);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return new Bounds(centre - extents, centre + extents);
    }

    /// <summary>Where a world point lands: x and y in [-1, 1] inside the view (+x right, +y up), w = distance in front.</summary>
    public static Vector4 Project(Vector3 point, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        var w = clip.W;
        return MathF.Abs(w) < 1e-12f ? new Vector4(0, 0, 0, w) : new Vector4(clip.X / w, clip.Y / w, clip.Z / w, w);
    }
}

/// <summary>The six planes of a view-projection's visible volume, for culling bounding spheres and boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3);
        _far = Normalise(c4 - c3);
    }

    private static Vector4 Normalise(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
        && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    private static bool Inside(Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -r;

    /// <summary>
    /// False only when the box lies wholly outside one of the planes. Conservative: a box beside a corner of the
    /// volume, outside it but inside every plane, counts as inside.
    /// </summary>
    public bool Intersects(in Bounds box)
    {
        var (c, e) = (box.Center, box.Extents);
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e) && Inside(_top, c, e)
               && Inside(_near, c, e) && Inside(_far, c, e);
    }

    // The box's corner furthest along the plane's normal is on the inner side.
    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -(MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z);
}
