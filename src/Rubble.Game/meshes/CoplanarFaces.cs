using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;

namespace Rubble.Game.Meshes;

/// <summary>
/// Redraws the flat faces of a combined mesh with fewer triangles: the rectangles that lie in one plane square to an
/// axis, face the same way and share a normal and a colour become the fewest larger rectangles that cover the same
/// area (the faces of a wall's plates become one face between its openings). The picture stays the same where the
/// sub-mesh's material takes nothing from the mesh's texture coordinates (no texture, or one mapped in world space),
/// which the caller says per sub-mesh; other sub-meshes and faces that are not such rectangles are kept as they are.
/// </summary>
internal static class CoplanarFaces
{
    private const float Tolerance = 1e-4f;
    // A plane whose rectangles cut it into more cells than this keeps its faces: the grid would cost more than it saves.
    private const int MaxCells = 1 << 20;

    /// <summary>A new mesh like <paramref name="mesh"/>, with the rectangles of each sub-mesh that
    /// <paramref name="mergeable"/> allows merged.</summary>
    public static Mesh Merge(Mesh mesh, Func<int, bool> mergeable)
    {
        var output = new Output(mesh);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            output.Builder.StartSubMesh();
            var (start, count) = mesh.SubMeshRange(s);
            if (mergeable(s)) MergeRange(mesh, start, count, output);
            else output.CopyTriangles(start, count);
        }
        return output.Builder.ToMesh(mesh.Name, mesh.Normals.Length > 0, mesh.Uv.Length > 0, mesh.Colors.Length > 0);
    }

    private static void MergeRange(Mesh mesh, int start, int count, Output output)
    {
        var planes = new Dictionary<Plane, PlaneFaces>();
        for (var t = start; t + 2 < start + count; t += 3)
        {
            if (!Rectangles.Add(mesh, t, planes)) output.CopyTriangles(t, 3);
        }
        foreach (var (plane, faces) in planes) faces.Emit(plane, output);
    }

    /// <summary>A plane square to axis <see cref="Axis"/> at <see cref="Offset"/> (in tolerance steps), facing its
    /// positive or negative side, with the normal (in thousandths) and colour its faces share.</summary>
    private readonly record struct Plane(int Axis, bool Positive, long Offset, (int, int, int) Normal, Color Color);

    /// <summary>Finds the right triangles whose legs run along a plane's axes and pairs the two halves of each rectangle.</summary>
    private static class Rectangles
    {
        /// <summary>Files triangle <paramref name="t"/> under its plane; false when it is not half of an axis rectangle.</summary>
        public static bool Add(Mesh mesh, int t, Dictionary<Plane, PlaneFaces> planes)
        {
            var tri = mesh.Triangles;
            var (ia, ib, ic) = (tri[t], tri[t + 1], tri[t + 2]);
            var (a, b, c) = (mesh.Vertices[ia], mesh.Vertices[ib], mesh.Vertices[ic]);
            var cross = Vector3.Cross(b - a, c - a);
            var axis = DominantAxis(cross);
            if (axis < 0) return false;
            var normal = mesh.Normals.Length > ia ? mesh.Normals[ia] : Vector3.Zero;
            if (!SameNormal(mesh, ib, ic, normal) || !SameColor(mesh, ia, ib, ic)) return false;
            if (MathF.Abs(a[axis] - b[axis]) > Tolerance || MathF.Abs(a[axis] - c[axis]) > Tolerance) return false;
            var (u, v) = PlaneAxes(axis);
            if (!(Half.Of(new Vector2(a[u], a[v]), new Vector2(b[u], b[v]), new Vector2(c[u], c[v])) is { } half)) return false;
            var color = mesh.Colors.Length > ia ? mesh.Colors[ia] : Color.White;
            var plane = new Plane(axis, cross[axis] > 0, (long)MathF.Round(a[axis] / Tolerance), Thousandths(normal), color);
            if (!planes.TryGetValue(plane, out var faces)) planes[plane] = faces = new PlaneFaces(a[axis], normal, color);
            return faces.AddHalf(half, t);
        }

        // The axis a face is square to, or -1 when it leans or has no area.
        private static int DominantAxis(Vector3 cross)
        {
            var abs = Vector3.Abs(cross);
            var axis = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
            var length = abs[axis];
            if (!(length > 0)) return -1;
            return abs[(axis + 1) % 3] <= length * Tolerance && abs[(axis + 2) % 3] <= length * Tolerance ? axis : -1;
        }

        private static (int, int, int) Thousandths(Vector3 n) =>
            ((int)MathF.Round(n.X * 1000), (int)MathF.Round(n.Y * 1000), (int)MathF.Round(n.Z * 1000));

        // A flat face: the lighting across a merged rectangle is the same only where its corners' normals agree.
        private static bool SameNormal(Mesh mesh, int ib, int ic, Vector3 normal) =>
            mesh.Normals.Length == 0 || (Thousandths(mesh.Normals[ib]) == Thousandths(normal) && Thousandths(mesh.Normals[ic]) == Thousandths(normal));

        private static bool SameColor(Mesh mesh, int ia, int ib, int ic) =>
            mesh.Colors.Length == 0 || (mesh.Colors[ia] == mesh.Colors[ib] && mesh.Colors[ia] == mesh.Colors[ic]);
    }

    /// <summary>The two axes across a plane square to <paramref name="axis"/>, in the order whose cross product points
    /// along it.</summary>
    private static (int U, int V) PlaneAxes(int axis) => ((axis + 1) % 3, (axis + 2) % 3);

    /// <summary>Half of an axis rectangle: its corners and which corner the triangle leaves out.</summary>
    private readonly record struct Half(Vector2 Min, Vector2 Max, int Missing)
    {
        /// <summary>The half that three points make, or null when they are not three corners of one rectangle.</summary>
        public static Half? Of(Vector2 a, Vector2 b, Vector2 c)
        {
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            if (max.X - min.X <= Tolerance || max.Y - min.Y <= Tolerance) return null;
            var used = Corner(a, min, max) | Corner(b, min, max) | Corner(c, min, max);
            // Three distinct corners; the fourth is the one the triangle leaves out.
            return BitOperations.PopCount((uint)used) == 3 ? new Half(min, max, BitOperations.TrailingZeroCount(~used & 0xF)) : null;
        }

        // The bit of the box corner a point sits on, or 0x10 (never three corners) when it is on none.
        private static int Corner(Vector2 p, Vector2 min, Vector2 max)
        {
            var atMaxX = MathF.Abs(p.X - max.X) <= Tolerance;
            var atMaxY = MathF.Abs(p.Y - max.Y) <= Tolerance;
            if (!atMaxX && MathF.Abs(p.X - min.X) > Tolerance) return 0x10;
            if (!atMaxY && MathF.Abs(p.Y - min.Y) > Tolerance) return 0x10;
            return 1 << ((atMaxX ? 1 : 0) | (atMaxY ? 2 : 0));
        }

        /// <summary>The key that both halves of one rectangle share.</summary>
        public (long, long, long, long) Key => (Step(Min.X), Step(Min.Y), Step(Max.X), Step(Max.Y));

        private static long Step(float value) => (long)MathF.Round(value / Tolerance);
    }

    /// <summary>One plane's rectangles, and the halves still waiting for their other half.</summary>
    private sealed class PlaneFaces(float offset, Vector3 normal, Color color)
    {
        private readonly List<(Vector2 Min, Vector2 Max)> _rectangles = new();
        private readonly Dictionary<((long, long, long, long) Key, int Missing), int> _waiting = new();

        /// <summary>Pairs the half with its other half, or keeps it waiting; false for a second copy of a waiting
        /// half, which stays as it is.</summary>
        public bool AddHalf(Half half, int triangle)
        {
            // The other half leaves out the opposite corner.
            if (_waiting.Remove((half.Key, half.Missing ^ 3)))
            {
                _rectangles.Add((half.Min, half.Max));
                return true;
            }
            return _waiting.TryAdd((half.Key, half.Missing), triangle);
        }

        /// <summary>Writes the merged rectangles and, as they were, the halves that found no other half.</summary>
        public void Emit(Plane plane, Output output)
        {
            foreach (var t in _waiting.Values) output.CopyTriangles(t, 3);
            if (_rectangles.Count == 0) return;
            // A lone rectangle, or one of too many to grid, is drawn as it is.
            var grid = _rectangles.Count > 1 ? new CoverGrid(_rectangles) : null;
            if (grid is not { TooLarge: false })
            {
                foreach (var r in _rectangles) output.AddRectangle(plane, offset, normal, color, r.Min, r.Max);
                return;
            }
            foreach (var (min, max) in grid.Cover()) output.AddRectangle(plane, offset, normal, color, min, max);
        }
    }

    /// <summary>
    /// The rectangles' union on the grid of their distinct edge coordinates, and the fewest-ish rectangles that cover
    /// it: each row's first uncovered cell grows across as far as the union goes and then up while whole rows follow.
    /// </summary>
    private sealed class CoverGrid
    {
        private readonly float[] _us;
        private readonly float[] _vs;
        private readonly bool[] _cells;

        public CoverGrid(List<(Vector2 Min, Vector2 Max)> rectangles)
        {
            _us = Distinct(rectangles, r => (r.Min.X, r.Max.X));
            _vs = Distinct(rectangles, r => (r.Min.Y, r.Max.Y));
            var width = _us.Length - 1;
            TooLarge = (long)width * (_vs.Length - 1) > MaxCells;
            _cells = TooLarge ? [] : new bool[width * (_vs.Length - 1)];
            if (TooLarge) return;
            foreach (var (min, max) in rectangles)
            {
                int u0 = IndexOf(_us, min.X), u1 = IndexOf(_us, max.X), v0 = IndexOf(_vs, min.Y), v1 = IndexOf(_vs, max.Y);
                for (var v = v0; v < v1; v++) Array.Fill(_cells, true, v * width + u0, u1 - u0);
            }
        }

        public bool TooLarge { get; }

        public IEnumerable<(Vector2 Min, Vector2 Max)> Cover()
        {
            var width = _us.Length - 1;
            var rows = _vs.Length - 1;
            for (var v = 0; v < rows; v++)
            {
                for (var u = 0; u < width; u++)
                {
                    if (!_cells[v * width + u]) continue;
                    var u1 = u;
                    while (u1 + 1 < width && _cells[v * width + u1 + 1]) u1++;
                    var v1 = v;
                    while (v1 + 1 < rows && RowCovered(v1 + 1, u, u1)) v1++;
                    for (var r = v; r <= v1; r++) Array.Fill(_cells, false, r * width + u, u1 - u + 1);
                    yield return (new Vector2(_us[u], _vs[v]), new Vector2(_us[u1 + 1], _vs[v1 + 1]));
                    u = u1;
                }
            }
        }

        private bool RowCovered(int v, int u0, int u1)
        {
            var width = _us.Length - 1;
            return Array.IndexOf(_cells, false, v * width + u0, u1 - u0 + 1) < 0;
        }

        // The rectangles' edge coordinates along one axis, sorted, with those within the tolerance of the one before dropped.
        private static float[] Distinct(List<(Vector2 Min, Vector2 Max)> rectangles, Func<(Vector2 Min, Vector2 Max), (float, float)> edges)
        {
            var sorted = new float[rectangles.Count * 2];
            for (var i = 0; i < rectangles.Count; i++) (sorted[2 * i], sorted[2 * i + 1]) = edges(rectangles[i]);
            Array.Sort(sorted);
            var kept = new List<float>(sorted.Length);
            foreach (var value in sorted)
            {
                if (kept.Count == 0 || value - kept[^1] > Tolerance) kept.Add(value);
            }
            return kept.ToArray();
        }

        // The index of the kept value a coordinate was folded into: the last one not above it by more than the tolerance.
        private static int IndexOf(float[] values, float value)
        {
            var i = Array.BinarySearch(values, value + Tolerance);
            return (i >= 0 ? i : ~i) - 1;
        }
    }

    /// <summary>The new mesh: the vertices the kept triangles use, copied once each, and the merged rectangles'.</summary>
    private sealed class Output(Mesh source)
    {
        private readonly int[] _copied = NoneCopied(source.VertexCount);
        public readonly MeshBuilder Builder = new();

        private static int[] NoneCopied(int vertices)
        {
            var copied = new int[vertices];
            Array.Fill(copied, -1);
            return copied;
        }

        public void CopyTriangles(int start, int count)
        {
            for (var i = start; i < start + count; i++) Builder.AddIndex(Copy(source.Triangles[i]));
        }

        private int Copy(int index)
        {
            if (_copied[index] >= 0) return _copied[index];
            var copy = Builder.AddVertex(source.Vertices[index], source.Normals.Length > index ? source.Normals[index] : Vector3.Zero,
                source.Uv.Length > index ? source.Uv[index] : Vector2.Zero, source.Colors.Length > index ? source.Colors[index] : Color.White);
            _copied[index] = copy;
            return copy;
        }

        /// <summary>Two triangles over the rectangle from <paramref name="min"/> to <paramref name="max"/> across the
        /// plane, wound to face the plane's way.</summary>
        public void AddRectangle(Plane plane, float offset, Vector3 normal, Color color, Vector2 min, Vector2 max)
        {
            var (u, v) = PlaneAxes(plane.Axis);
            var first = -1;
            foreach (var corner in new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) })
            {
                var p = Vector3.Zero;
                p[plane.Axis] = offset;
                p[u] = corner.X;
                p[v] = corner.Y;
                var index = Builder.AddVertex(p, normal, Vector2.Zero, color);
                if (first < 0) first = index;
            }
            // Counter-clockwise across (u, v) faces along the axis; the other side takes the opposite order.
            int[] order = plane.Positive ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            foreach (var k in order) Builder.AddIndex(first + k);
        }
    }
}
