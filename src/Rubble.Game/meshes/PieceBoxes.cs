using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Game.Meshes;

/// <summary>
/// A piece's box in a root's frame: its centre, unit axes and half sizes grown by the tolerance, and the bounds of
/// that. Two boxes whose bounds overlap in more than a line share a face: the hidden-face pass hides what lies in the
/// overlap, and support counts the pieces as touching.
/// </summary>
internal readonly record struct PieceBox(int Part, bool Hides, Vector3 Centre, Vector3 U, Vector3 V, Vector3 W, Vector3 Half, Vector3 Min, Vector3 Max)
{
    public const float Tolerance = 1e-3f;

    /// <summary>The box of a part's mesh, or null when its matrix shears the box (its axes are not square to each other).</summary>
    public static PieceBox? From(Mesh mesh, in Matrix4x4 toRoot, int part, bool hides)
    {
        var (min, max) = mesh.Bounds;
        return From(min, max, toRoot, part, hides);
    }

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/> of a part's own space through its matrix
    /// to the root, or null when the matrix shears it.</summary>
    public static PieceBox? From(Vector3 min, Vector3 max, in Matrix4x4 toRoot, int part, bool hides)
    {
        var rows = (X: new Vector3(toRoot.M11, toRoot.M12, toRoot.M13), Y: new Vector3(toRoot.M21, toRoot.M22, toRoot.M23),
            Z: new Vector3(toRoot.M31, toRoot.M32, toRoot.M33));
        var lengths = new Vector3(rows.X.Length(), rows.Y.Length(), rows.Z.Length());
        if (!(lengths.X > 0 && lengths.Y > 0 && lengths.Z > 0)) return null;
        var (u, v, w) = (rows.X / lengths.X, rows.Y / lengths.Y, rows.Z / lengths.Z);
        if (MathF.Abs(Vector3.Dot(u, v)) > 1e-4f || MathF.Abs(Vector3.Dot(v, w)) > 1e-4f || MathF.Abs(Vector3.Dot(u, w)) > 1e-4f) return null;
        var half = (max - min) * 0.5f * lengths + new Vector3(Tolerance);
        var centre = Vector3.Transform((min + max) * 0.5f, toRoot);
        var reach = new Vector3(
            MathF.Abs(u.X) * half.X + MathF.Abs(v.X) * half.Y + MathF.Abs(w.X) * half.Z,
            MathF.Abs(u.Y) * half.X + MathF.Abs(v.Y) * half.Y + MathF.Abs(w.Y) * half.Z,
            MathF.Abs(u.Z) * half.X + MathF.Abs(v.Z) * half.Y + MathF.Abs(w.Z) * half.Z);
        return new PieceBox(part, hides, centre, u, v, w, half, centre - reach, centre + reach);
    }

    /// <summary>Whether the bounds of two boxes overlap with room in two directions (a face, not just an edge or a
    /// corner), and where.</summary>
    public static bool FacesMeet(in PieceBox a, in PieceBox b, out (Vector3 Min, Vector3 Max) overlap) =>
        FacesMeet(a.Min, a.Max, b.Min, b.Max, out overlap);

    /// <summary><see cref="FacesMeet(in PieceBox, in PieceBox, out ValueTuple{Vector3, Vector3})"/> for any two bounds.</summary>
    public static bool FacesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax, out (Vector3 Min, Vector3 Max) overlap)
    {
        overlap = (Vector3.Max(aMin, bMin), Vector3.Min(aMax, bMax));
        var thick = Vector3.GreaterThan(overlap.Max - overlap.Min, new Vector3(3 * Tolerance));
        var across = Vector3.GreaterThanOrEqual(overlap.Max - overlap.Min, Vector3.Zero);
        if (across.X == 0 || across.Y == 0 || across.Z == 0) return false;
        return (thick.X != 0 ? 1 : 0) + (thick.Y != 0 ? 1 : 0) + (thick.Z != 0 ? 1 : 0) >= 2;
    }

    public bool Contains(Vector3 point)
    {
        var d = point - Centre;
        return MathF.Abs(Vector3.Dot(d, U)) <= Half.X && MathF.Abs(Vector3.Dot(d, V)) <= Half.Y && MathF.Abs(Vector3.Dot(d, W)) <= Half.Z;
    }
}

/// <summary>
/// The boxes by the cells of a grid across the two axes along which they spread most, a cell about the size of an
/// average box, so that finding the overlapping pairs costs about a cell's few boxes for each box rather than a
/// look at every other box.
/// </summary>
internal sealed class BoxGrid
{
    private const int MaxCellsAcross = 1024;

    private readonly PieceBox[] _boxes;
    private readonly int _u, _v, _across, _down;
    private readonly Vector2 _origin;
    private readonly float _cell;
    private readonly int[] _cellStart;
    private readonly int[] _entries;

    public BoxGrid(PieceBox[] boxes)
    {
        _boxes = boxes;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var b in boxes) (min, max) = (Vector3.Min(min, b.Min), Vector3.Max(max, b.Max));
        var extent = Vector3.Max(max - min, Vector3.Zero);
        // The thinnest axis is left out of the grid.
        var thin = extent.X <= extent.Y && extent.X <= extent.Z ? 0 : extent.Y <= extent.Z ? 1 : 2;
        (_u, _v) = thin == 0 ? (1, 2) : thin == 1 ? (0, 2) : (0, 1);
        _origin = new Vector2(min[_u], min[_v]);
        var area = Math.Max(extent[_u] * extent[_v], 1e-6f);
        _cell = Math.Max(MathF.Sqrt(area / Math.Max(1, boxes.Length)), Math.Max(extent[_u], extent[_v]) / MaxCellsAcross);
        _cell = Math.Max(_cell, 1e-3f);
        (_across, _down) = (CellOf(max[_u], _origin.X) + 1, CellOf(max[_v], _origin.Y) + 1);
        // A counting sort: each cell's boxes lie together in the entries, from the cell's start.
        _cellStart = new int[_across * _down + 1];
        for (var i = 0; i < boxes.Length; i++) AddToCells(i, _cellStart, null);
        for (var c = 0; c < _across * _down; c++) _cellStart[c + 1] += _cellStart[c];
        _entries = new int[_cellStart[^1]];
        var fill = (int[])_cellStart.Clone();
        for (var i = 0; i < boxes.Length; i++) AddToCells(i, fill, _entries);
    }

    /// <summary>Every two boxes whose bounds overlap, once: in the cell that holds the corner where their overlap
    /// starts.</summary>
    public List<(int, int)> OverlappingPairs()
    {
        var pairs = new List<(int, int)>(_boxes.Length * 4);
        for (var c = 0; c < _across * _down; c++)
        {
            for (var i = _cellStart[c]; i < _cellStart[c + 1]; i++)
            {
                ref readonly var a = ref _boxes[_entries[i]];
                for (var j = i + 1; j < _cellStart[c + 1]; j++)
                {
                    ref readonly var b = ref _boxes[_entries[j]];
                    if (Overlap(a, b) && OwnerCell(a, b) == c) pairs.Add((_entries[i], _entries[j]));
                }
            }
        }
        return pairs;
    }

    private static bool Overlap(in PieceBox a, in PieceBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private int OwnerCell(in PieceBox a, in PieceBox b) =>
        CellOf(Math.Max(a.Min[_v], b.Min[_v]), _origin.Y) * _across + CellOf(Math.Max(a.Min[_u], b.Min[_u]), _origin.X);

    // Without entries, counts the box in the slot after each of its cells; with them, writes it at each cell's
    // next free place.
    private void AddToCells(int index, int[] slots, int[]? entries)
    {
        ref readonly var box = ref _boxes[index];
        var (x0, x1) = (CellOf(box.Min[_u], _origin.X), CellOf(box.Max[_u], _origin.X));
        var (y0, y1) = (CellOf(box.Min[_v], _origin.Y), CellOf(box.Max[_v], _origin.Y));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * _across + x;
                if (entries == null) slots[cell + 1]++;
                else entries[slots[cell]++] = index;
            }
        }
    }

    private int CellOf(float value, float origin) => Math.Clamp((int)((value - origin) / _cell), 0, MaxCellsAcross);
}
