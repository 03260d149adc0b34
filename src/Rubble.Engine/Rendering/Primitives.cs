using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>
/// The built-in meshes content names by path: "cube" (1 unit), "plane" (10 by 10 units facing +Y), "quad" (1 unit
/// facing -Z, towards a camera that looks along +Z), "sphere" (diameter 1), "cylinder" and "capsule" (height 2,
/// diameter 1, along Y), and "skinned-cylinder" (<see cref="SkinnedPrimitives.TwoBoneCylinder"/>). Every triangle
/// winds so that Cross(b - a, c - a) points out of the surface. The sphere and the capsule have a coarser far
/// stand-in (<see cref="Mesh.Far"/>) from <see cref="RoundFarDistance"/> on: a sphere of 720 triangles then takes
/// 288, and the outline of a tree's crown that far off stays within about a pixel of the round one.
/// </summary>
public static class Primitives
{
    private const int Segments = 24;
    private const int Rings = 16;
    private const int FarSegments = 16;
    private const int FarRings = 10;

    /// <summary>From how far, in metres, the sphere and the capsule are drawn with fewer triangles.</summary>
    public const float RoundFarDistance = 20f;

    /// <summary>The names of the built-in meshes.</summary>
    public static readonly IReadOnlyList<string> Names = ["cube", "plane", "sphere", "capsule", "cylinder", "quad", "skinned-cylinder"];

    /// <summary>A new mesh for the name, or null when the name is not a built-in mesh.</summary>
    public static Mesh? Create(string name) => name.ToLowerInvariant() switch
    {
        "cube" => Cube(),
        "plane" => Plane(10, 10),
        "quad" => Quad(),
        "sphere" => Round(0.5f, 0f, "sphere"),
        "capsule" => Round(0.5f, 0.5f, "capsule"),
        "cylinder" => Cylinder(),
        "skinned-cylinder" => SkinnedPrimitives.TwoBoneCylinder(),
        _ => null,
    };

    /// <summary>
    /// Collects one mesh. The three vertex lists run in parallel, so index i means the same vertex
    /// in each; adding through Add keeps them in step.
    /// </summary>
    private sealed class Builder(string name)
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> Triangles = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Vertices.Add(position);
            Normals.Add(normal);
            Uv.Add(uv);
            return Vertices.Count - 1;
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, because the split runs along the
        /// diagonal from a to c. Each half is checked on its own, so a quad with two coinciding
        /// neighbouring corners still leaves one triangle.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        // Winds each triangle so that its face normal agrees with its vertex normals; degenerate ones are dropped.
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            var dot = Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]);
            // The cross product's length is twice the triangle's area, so this drops areas below
            // about 5e-8, far smaller than any real face of these shapes.
            if (face.LengthSquared() < 1e-14f) return;
            if (dot >= 0) Triangles.AddRange([a, b, c]);
            else Triangles.AddRange([a, c, b]);
        }

        public Mesh Build()
        {
            var mesh = new Mesh
            {
                Name = name, Vertices = Vertices.ToArray(), Normals = Normals.ToArray(), Uv = Uv.ToArray(),
                Triangles = Triangles.ToArray(),
            };
            // Fills Bounds from the vertices, which the initializer leaves at zero, and raises
            // Version to 1.
            mesh.MarkChanged();
            return mesh;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder("cube");
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Crossing UnitY with a vertical normal would give zero, so the top and bottom faces
            // take UnitX instead. For n = +X, u is -Z and v is +Y, which keeps the texture upright
            // on the sides.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static Mesh Plane(float size, int cells)
    {
        var b = new Builder("plane");
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                var u = i / (float)cells;
                var v = j / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        }
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                // Each row holds cells + 1 vertices. With 10 cells, i = 2 and j = 1 give a = 13,
                // and the quad 13, 14, 25, 24.
                var a = j * (cells + 1) + i;
                b.Quad(a, a + 1, a + cells + 2, a + cells + 1);
            }
        }
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder("quad");
        var n = -Vector3.UnitZ;
        var a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var c = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var d = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var e = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(a, c, d, e);
        return b.Build();
    }

    // A sphere or capsule with its coarser far stand-in.
    private static Mesh Round(float radius, float halfStretch, string name)
    {
        var mesh = Revolved(radius, halfStretch, name, Segments, Rings);
        mesh.Far = Revolved(radius, halfStretch, name, FarSegments, FarRings);
        mesh.FarDistance = RoundFarDistance;
        return mesh;
    }

    // A sphere of the radius whose upper half is lifted and lower half lowered by halfStretch (a capsule when > 0),
    // in segments around and rings (an even number) from pole to pole.
    private static Mesh Revolved(float radius, float halfStretch, string name, int segments, int rings)
    {
        var b = new Builder(name);
        var rows = new List<(float Latitude, float Offset)>();
        for (var r = 0; r <= rings; r++)
        {
            var lat = MathF.PI / 2 - MathF.PI * r / rings;
            var offset = r < rings / 2 ? halfStretch : r > rings / 2 ? -halfStretch : halfStretch;
            rows.Add((lat, offset));
            if (r == rings / 2 && halfStretch > 0) rows.Add((lat, -halfStretch));
        }
        var height = 2 * (radius + halfStretch);
        for (var r = 0; r < rows.Count; r++)
        {
            var (lat, offset) = rows[r];
            for (var s = 0; s <= segments; s++)
            {
                var lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var p = n * radius + new Vector3(0, offset, 0);
                b.Add(p, n, new Vector2(s / (float)segments, 0.5f - p.Y / height));
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var c = a + segments + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
        }
        return b.Build();
    }

    private static Mesh Cylinder()
    {
        var b = new Builder("cylinder");
        const float radius = 0.5f;
        var top = new List<int>();
        var bottom = new List<int>();
        int previousUp = -1, previousDown = -1;
        for (var s = 0; s <= Segments; s++)
        {
            var lon = MathF.Tau * s / Segments;
            var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
            var u = s / (float)Segments;
            var up = b.Add(n * radius + Vector3.UnitY, n, new Vector2(u, 0));
            var down = b.Add(n * radius - Vector3.UnitY, n, new Vector2(u, 1));
            // The first column has no predecessor, so the -1 start values are never used as
            // indices.
            if (s > 0) b.Quad(previousUp, up, down, previousDown);
            (previousUp, previousDown) = (up, down);
            var capUv = new Vector2(0.5f + n.X * 0.5f, 0.5f + n.Z * 0.5f);
            if (s < Segments)
            {
                // Caps need their own rim vertices, since their normals point along Y while the
                // wall's point sideways.
                top.Add(b.Add(n * radius + Vector3.UnitY, Vector3.UnitY, capUv));
                bottom.Add(b.Add(n * radius - Vector3.UnitY, -Vector3.UnitY, capUv));
            }
        }
        var topCentre = b.Add(Vector3.UnitY, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        var bottomCentre = b.Add(-Vector3.UnitY, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (var s = 0; s < Segments; s++)
        {
            // Caps have no texture seam, so the last rim vertex wraps round to the first: 23 joins
            // 0.
            var next = (s + 1) % Segments;
            b.Triangle(topCentre, top[s], top[next]);
            b.Triangle(bottomCentre, bottom[s], bottom[next]);
        }
        return b.Build();
    }
}
