using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Game.Meshes;

/// <summary>
/// Leaves out of a structure's combined mesh the triangles nobody can see: those lying wholly inside the solid box of
/// another opaque piece of the same mesh, within a millimetre, such as the faces where two plates of a wall meet or
/// overlap. An apartment block loses about 40% of its triangles this way, which a software renderer pays for in
/// both the shadow pass and the view. Only pieces whose mesh is a box (a scaled cube) hide or are hidden; when a piece
/// goes, the mesh it was part of is built again, so the faces it hid come back.
/// </summary>
internal static class HiddenFaces
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Removes the hidden triangles of <paramref name="mesh"/>, which holds the parts' meshes in turn (as
    /// <see cref="StructureMesh.Combine"/> wrote them), and returns each part's count of indices kept. A part hides
    /// others when <paramref name="hides"/> says so (its material is opaque).
    /// </summary>
    public static int[] Remove(Mesh mesh, List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var firstIndex = new int[parts.Count + 1];
        for (var p = 0; p < parts.Count; p++) firstIndex[p + 1] = firstIndex[p] + (parts[p].Mesh?.Triangles.Length ?? 0);
        var hidden = new bool[mesh.Triangles.Length / 3];
        MarkHidden(mesh, BoxesOf(parts, hides), firstIndex, hidden);
        return Compact(mesh, firstIndex, hidden);
    }

    // Every pair of boxes whose bounds overlap in more than a line: each box of a pair that hides is tested against the
    // triangles of the other that lie in the overlap.
    private static void MarkHidden(Mesh mesh, Box[] boxes, int[] firstIndex, bool[] hidden)
    {
        foreach (var (i, j) in new BoxGrid(boxes).OverlappingPairs())
        {
            ref readonly var a = ref boxes[i];
            ref readonly var b = ref boxes[j];
            var overlap = (Min: Vector3.Max(a.Min, b.Min), Max: Vector3.Min(a.Max, b.Max));
            var thick = Vector3.GreaterThan(overlap.Max - overlap.Min, new Vector3(3 * Tolerance));
            // A face needs room in two directions: boxes that meet at an edge or a corner hide nothing of each other.
            if ((thick.X != 0 ? 1 : 0) + (thick.Y != 0 ? 1 : 0) + (thick.Z != 0 ? 1 : 0) < 2) continue;
            if (a.Hides) HideInside(mesh, a, overlap, firstIndex[b.Part], firstIndex[b.Part + 1], hidden);
            if (b.Hides) HideInside(mesh, b, overlap, firstIndex[a.Part], firstIndex[a.Part + 1], hidden);
        }
    }

    private static void HideInside(Mesh mesh, in Box box, (Vector3 Min, Vector3 Max) overlap, int start, int end, bool[] hidden)
    {
        var (vertices, triangles) = (mesh.Vertices, mesh.Triangles);
        for (var t = start; t + 2 < end; t += 3)
        {
            if (hidden[t / 3]) continue;
            var (p, q, r) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            if (!In(p, overlap) || !In(q, overlap) || !In(r, overlap)) continue;
            hidden[t / 3] = box.Contains(p) && box.Contains(q) && box.Contains(r);
        }
    }

    private static bool In(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        p.X >= box.Min.X && p.Y >= box.Min.Y && p.Z >= box.Min.Z && p.X <= box.Max.X && p.Y <= box.Max.Y && p.Z <= box.Max.Z;

    // Moves the kept triangles together, part by part, and counts each part's kept indices.
    private static int[] Compact(Mesh mesh, int[] firstIndex, bool[] hidden)
    {
        var triangles = mesh.Triangles;
        var kept = new int[firstIndex.Length - 1];
        var write = 0;
        for (var p = 0; p < kept.Length; p++)
        {
            for (var t = firstIndex[p]; t + 2 < firstIndex[p + 1]; t += 3)
            {
                if (hidden[t / 3]) continue;
                triangles[write++] = triangles[t];
                triangles[write++] = triangles[t + 1];
                triangles[write++] = triangles[t + 2];
                kept[p] += 3;
            }
        }
        if (write < triangles.Length) mesh.Triangles = triangles[..write];
        return kept;
    }

    // Every part whose mesh is a box, whether or not it hides: a see-through box's own faces may still be hidden.
    private static Box[] BoxesOf(List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var boxes = new List<Box>(parts.Count);
        // Pieces mostly share one cube: each mesh is judged once.
        var isBox = new Dictionary<Mesh, bool>(ReferenceEqualityComparer.Instance);
        for (var p = 0; p < parts.Count; p++)
        {
            if (parts[p].Mesh is not { } m) continue;
            if (!isBox.TryGetValue(m, out var box)) isBox[m] = box = IsBox(m);
            if (box && Box.From(m, parts[p].ToRoot, p, hides(p)) is { } found) boxes.Add(found);
        }
        return boxes.ToArray();
    }

    /// <summary>A closed box: twelve triangles over vertices that all sit on corners of the mesh's bounds, which has
    /// volume.</summary>
    private static bool IsBox(Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        if (mesh.Triangles.Length != 36 || !(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) return false;
        var corners = 0;
        foreach (var v in mesh.Vertices)
        {
            if ((v.X != min.X && v.X != max.X) || (v.Y != min.Y && v.Y != max.Y) || (v.Z != min.Z && v.Z != max.Z)) return false;
            corners |= 1 << ((v.X == max.X ? 1 : 0) | (v.Y == max.Y ? 2 : 0) | (v.Z == max.Z ? 4 : 0));
        }
        return corners == 0xFF;
    }

    /// <summary>A piece's box in the root's frame: its centre, unit axes and half sizes grown by the tolerance.</summary>
    private readonly record struct Box(int Part, bool Hides, Vector3 Centre, Vector3 U, Vector3 V, Vector3 W, Vector3 Half, Vector3 Min, Vector3 Max)
    {
        /// <summary>The box of a part, or null when its matrix shears the box (its axes are not square to each other).</summary>
        public static Box? From(Mesh mesh, in Matrix4x4 toRoot, int part, bool hides)
        {
            var (min, max) = mesh.Bounds;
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
            return new Box(part, hides, centre, u, v, w, half, centre - reach, centre + reach);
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
    private sealed class BoxGrid
    {
        private const int MaxCellsAcross = 1024;

        private readonly Box[] _boxes;
        private readonly int _u, _v, _across, _down;
        private readonly Vector2 _origin;
        private readonly float _cell;
        private readonly int[] _cellStart;
        private readonly int[] _entries;

        public BoxGrid(Box[] boxes)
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

        private static bool Overlap(in Box a, in Box b) =>
            a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

        private int OwnerCell(in Box a, in Box b) =>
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
}
