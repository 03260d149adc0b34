using System.Numerics;

namespace Rubble.Engine.Ui;

/// <summary>An axis-aligned rectangle: the lower left corner and the size.</summary>
public readonly record struct UiRectangle(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Center => Min + Size * 0.5f;

    public static UiRectangle FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        return new UiRectangle(min, Vector2.Max(a, b) - min);
    }

    /// <summary>Inclusive of the lower and left edges, exclusive of the upper and right ones, so that
    /// neighbouring rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X < Max.X && p.Y < Max.Y;

    /// <summary>The overlap of two rectangles; an empty one when they do not overlap.</summary>
    public UiRectangle Intersect(UiRectangle other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return new UiRectangle(min, Vector2.Max(max - min, Vector2.Zero));
    }
}
