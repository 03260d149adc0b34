using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Game.World;

/// <summary>
/// One damage while its passes run: its sphere and depth, the pass it is in, the structures and materials it has
/// touched, and which pieces its passes would split again and again until nothing of them is left.
/// </summary>
internal sealed class DamageRun(Vector3 point, float radius, int depth, bool flammableOnly, bool removesWhole)
{
    // Far above the rounding between this test and the poses the physics gives the sub-pieces (a few ulps of the
    // coordinates: about 1e-5 at tens of metres), so that every sub-piece of a piece judged inside would be found.
    private const float Margin = 1e-3f;
    private const float RelativeMargin = 1e-5f;

    public readonly Vector3 Point = point;
    public readonly float Radius = radius;
    public readonly int Depth = depth;
    public readonly bool FlammableOnly = flammableOnly;
    public readonly List<Structure> Touched = new();
    public readonly List<Material?> Materials = new();

    /// <summary>Pieces removed so far (split ones not counted: their sub-pieces take their place).</summary>
    public int Removed;

    /// <summary>The pass running now, from 0 to <see cref="Depth"/>.</summary>
    public int Pass;

    /// <summary>
    /// Whether the later passes would remove every sub-piece of a piece of this depth (an intact panel: whatever its
    /// name) found in <paramref name="pass"/>, whose sub-pieces would fill <paramref name="box"/> (the unit box through
    /// the matrix of the plate put in its place). So they would when the sub-pieces nest in their pieces, the box lies
    /// wholly inside the sphere, so that every pass finds all of them, and the passes left reach the depth at which
    /// pieces are removed. Always false when the damage was made to split every piece.
    /// </summary>
    public bool RemovesWhole(PlateLayout plate, in Matrix4x4 box, int pieceDepth, bool intact, int pass)
    {
        var lastPass = intact ? pass + 1 + Math.Max(0, Depth - plate.ChildDepth) : pass + Math.Max(0, Depth - pieceDepth);
        return removesWhole && plate.Nests && lastPass <= Depth && Inside(box);
    }

    private bool Inside(in Matrix4x4 box)
    {
        var far = Vector3.Abs(Point);
        var reach = Radius - Margin - RelativeMargin * (MathF.Max(far.X, MathF.Max(far.Y, far.Z)) + Radius);
        if (!(reach > 0)) return false;
        for (var i = 0; i < 8; i++)
        {
            if (Vector3.DistanceSquared(PlateLayout.Corner(box, i), Point) > reach * reach) return false;
        }
        return true;
    }
}
