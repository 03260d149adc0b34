using System.Numerics;

namespace Rubble.Engine.Simulation;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Positive(value); SizeChanged(); }
    }

    internal override ShapeSize SizeFor(Vector3 scale) => ShapeSize.Box(Vector3.Abs(_size * scale) * 0.5f);
}
