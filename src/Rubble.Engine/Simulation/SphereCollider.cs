using System.Numerics;

namespace Rubble.Engine.Simulation;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value); SizeChanged(); }
    }

    internal override ShapeSize SizeFor(Vector3 scale) =>
        ShapeSize.Sphere(_radius * UniformScale(scale.X, scale.Y, scale.Z));
}
