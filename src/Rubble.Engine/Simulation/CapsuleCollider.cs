using System.Numerics;

namespace Rubble.Engine.Simulation;

/// <summary>
/// A capsule along the object's local Y axis: <see cref="Height"/> from end to end (caps included), <see cref="Radius"/>
/// scaled by the larger of the X and Z scales, the height by the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value); SizeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = Positive(value); SizeChanged(); }
    }

    internal override ShapeSize SizeFor(Vector3 scale) => CapsuleSize(_radius, _height, scale);

    /// <summary>The capsule's size in world units; a height below two radii leaves a sphere.</summary>
    internal static ShapeSize CapsuleSize(float radius, float height, Vector3 scale)
    {
        var r = radius * UniformScale(scale.X, scale.Z);
        var h = height * MathF.Abs(scale.Y);
        return ShapeSize.Capsule(r, MathF.Max(h * 0.5f - r, 0f));
    }
}
