using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

/// <summary>
/// What one shadow cascade must hold: the camera's view between two depths (the points that read this cascade),
/// seen in the sun's light space. A caster whose light-space box misses that slice's footprint across the light,
/// or lies wholly further from the sun than every point of the slice, can darken none of them and need not be drawn
/// into the cascade. The footprint is widened by a margin for the shader's normal offset and filter.
/// </summary>
public readonly struct ShadowReceivers
{
    private readonly Matrix4x4 _lightView;
    private readonly Vector2 _min, _max;
    private readonly float _farthestZ;

    /// <param name="lightView">World to light space; in front of the light is negative z (toward the sun is +z).</param>
    /// <param name="sliceCorners">The corners of the volume whose points read this cascade, in world space.</param>
    /// <param name="margin">World distance the footprint grows by on every side.</param>
    public ShadowReceivers(Matrix4x4 lightView, ReadOnlySpan<Vector3> sliceCorners, float margin)
    {
        _lightView = lightView;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var corner in sliceCorners)
        {
            var p = Vector3.Transform(corner, lightView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _min = new Vector2(min.X - margin, min.Y - margin);
        _max = new Vector2(max.X + margin, max.Y + margin);
        _farthestZ = min.Z - margin;
    }

    /// <summary>Whether a caster with this world box may throw a shadow on the slice.</summary>
    public bool MayShadow(in Bounds worldBox)
    {
        var box = RenderMath.WorldBounds(worldBox, _lightView);
        return box.Max.X >= _min.X && box.Min.X <= _max.X && box.Max.Y >= _min.Y && box.Min.Y <= _max.Y
               && box.Max.Z >= _farthestZ;
    }

    /// <summary>The eight corners of a perspective camera's view between two depths along its forward axis.</summary>
    public static void SliceCorners(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float verticalFovDegrees,
        float aspect, float near, float far, Span<Vector3> corners)
    {
        var tan = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var i = 0;
        foreach (var depth in (ReadOnlySpan<float>)[near, far])
        {
            var (halfWidth, halfHeight) = (tan * aspect * depth, tan * depth);
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sy = -1; sy <= 1; sy += 2)
                    corners[i++] = position + forward * depth + right * (sx * halfWidth) + up * (sy * halfHeight);
            }
        }
    }
}
