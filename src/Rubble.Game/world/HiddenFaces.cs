using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Game.World;

/// <summary>
/// Leaves out of a structure's combined mesh the triangles nobody can see: those lying wholly inside the solid box of
/// another opaque piece of the same mesh, within a millimetre, such as the faces where two plates of a wall meet or
/// overlap. A wall of plates loses about a third of its triangles this way, which a software renderer pays for in
/// both the shadow pass and the view. Only pieces whose mesh is a box (a scaled cube) hide anything; when a piece
/// goes, the mesh it was part of is built again, so the faces it hid come back.
/// </summary>
internal static class HiddenFaces
{
    private const float Tolerance = 1e-3f;
    private const float CellSize = 1f;

    /// <summary>
    /// Removes the hidden triangles of <paramref name="mesh"/>, which holds the parts' meshes in turn (as
    /// <see cref="StructureMesh.Combine"/> wrote them), and returns each part's count of indices kept. A part hides
    /// others when <paramref name="hides"/> says so (its material is opaque).
    /// </summary>
    public static int[] Remove(Mesh mesh, List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var kept = new int[parts.Count];
        var grid = new Grid(BoxesOf(parts, hides));
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var (read, write) = (0, 0);
        for (var p = 0; p < parts.Count; p++)
        {
            var m = parts[p].Mesh;
            if (m == null) continue;
            var end = read + m.Triangles.Length;
            for (; read + 2 < end; read += 3)
            {
                var (a, b, c) = (vertices[triangles[read]], vertices[triangles[read + 1]], vertices[triangles[read + 2]]);
                if (grid.Hides(p, a, b, c)) continue;
                triangles[write++] = triangles[read];
                triangles[write++] = triangles[read + 1];
                triangles[write++] = triangles[read + 2];
                kept[p] += 3;
            }
            read = end;
        }
        if (write < triangles.Length) mesh.Triangles = triangles[..write];
        return kept;
    }

    private static List<Box> BoxesOf(List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var boxes = new List<Box>();
        for (var p = 0; p < parts.Count; p++)
        {
            if (parts[p].Mesh is { } m && IsBox(m) && hides(p) && Box.From(m, parts[p].ToRoot, p) is { } box) boxes.Add(box);
        }
        return boxes;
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
    private readonly record struct Box(int Part, Vector3 Centre, Vector3 U, Vector3 V, Vector3 W, Vector3 Half, Vector3 Min, Vector3 Max)
    {
        /// <summary>The box of a part, or null when its matrix shears the box (its axes are not square to each other).</summary>
        public static Box? From(Mesh mesh, in Matrix4x4 toRoot, int part)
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
            return new Box(part, centre, u, v, w, half, centre - reach, centre + reach);
        }

        public bool Contains(Vector3 point)
        {
            var d = point - Centre;
            return MathF.Abs(Vector3.Dot(d, U)) <= Half.X && MathF.Abs(Vector3.Dot(d, V)) <= Half.Y && MathF.Abs(Vector3.Dot(d, W)) <= Half.Z;
        }
    }

    /// <summary>The boxes by the cells of a one-metre grid they reach into; a triangle inside a box has its middle in
    /// one of the box's cells.</summary>
    private sealed class Grid
    {
        private readonly List<Box> _boxes;
        private readonly Dictionary<(int, int, int), int> _first = new();
        private readonly List<(int Box, int Next)> _entries = new();

        public Grid(List<Box> boxes)
        {
            _boxes = boxes;
            for (var i = 0; i < boxes.Count; i++)
            {
                var (lo, hi) = (Cell(boxes[i].Min), Cell(boxes[i].Max));
                for (var x = lo.X; x <= hi.X; x++)
                for (var y = lo.Y; y <= hi.Y; y++)
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    _entries.Add((i, _first.GetValueOrDefault((x, y, z), -1)));
                    _first[(x, y, z)] = _entries.Count - 1;
                }
            }
        }

        /// <summary>Whether a triangle of the given part lies inside another part's box.</summary>
        public bool Hides(int part, Vector3 a, Vector3 b, Vector3 c)
        {
            if (!_first.TryGetValue(Cell((a + b + c) / 3), out var at)) return false;
            for (; at >= 0; at = _entries[at].Next)
            {
                var box = _boxes[_entries[at].Box];
                if (box.Part != part && box.Contains(a) && box.Contains(b) && box.Contains(c)) return true;
            }
            return false;
        }

        private static (int X, int Y, int Z) Cell(Vector3 p) =>
            ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
    }
}
