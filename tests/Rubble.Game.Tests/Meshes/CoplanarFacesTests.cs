using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Game.Meshes;
using Xunit;

namespace Rubble.Game.Tests.Meshes;

/// <summary>Rectangles that share a plane, a facing and a colour are redrawn as fewer larger ones covering the same area.</summary>
public sealed class CoplanarFacesTests
{
    private static readonly Color Red = new(1, 0, 0);

    /// <summary>Quads in sub-meshes: each one's corners, counter-clockwise seen from the side it faces.</summary>
    private sealed class Builder
    {
        private readonly MeshBuilder _mesh = new();

        public Builder SubMesh()
        {
            _mesh.StartSubMesh();
            return this;
        }

        // A quad from corner across u and up v; it faces along u × v.
        public Builder Quad(Vector3 corner, Vector3 u, Vector3 v, Color? color = null)
        {
            var normal = Vector3.Normalize(Vector3.Cross(u, v));
            var first = -1;
            foreach (var p in new[] { corner, corner + u, corner + u + v, corner + v })
            {
                var index = _mesh.AddVertex(p, normal, Vector2.Zero, color ?? Color.White);
                if (first < 0) first = index;
            }
            foreach (var k in new[] { 0, 1, 2, 0, 2, 3 }) _mesh.AddIndex(first + k);
            return this;
        }

        public Builder Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in new[] { a, b, c }) _mesh.AddIndex(_mesh.AddVertex(p, normal, Vector2.Zero, Color.White));
            return this;
        }

        public Mesh Mesh() => _mesh.ToMesh("Quads", withNormals: true, withUv: false, withColors: true);
    }

    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    // A wall of 3 by 3 unit quads across x and y at z = 0, facing +z (or -z), with the middle one left out: a window.
    private static Mesh Facade(bool facingBack = false)
    {
        var builder = new Builder();
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1) continue;
                var corner = new Vector3(i, j, 0);
                if (facingBack) builder.Quad(corner + X, -X, Y);
                else builder.Quad(corner, X, Y);
            }
        }
        return builder.Mesh();
    }

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh, int subMesh = 0)
    {
        var (start, count) = mesh.SubMeshRange(subMesh);
        for (var t = start; t < start + count; t += 3)
            yield return (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
    }

    // How many triangles facing along the normal cover a point of the plane z = 0 (seen along z).
    private static int Cover(Mesh mesh, Vector2 point, Vector3 facing) => Triangles(mesh).Count(t =>
    {
        if (Vector3.Dot(Vector3.Cross(t.B - t.A, t.C - t.A), facing) <= 0) return false;
        float Side(Vector3 p, Vector3 q) => (q.X - p.X) * (point.Y - p.Y) - (q.Y - p.Y) * (point.X - p.X);
        var (s1, s2, s3) = (Side(t.A, t.B), Side(t.B, t.C), Side(t.C, t.A));
        return (s1 > 0 && s2 > 0 && s3 > 0) || (s1 < 0 && s2 < 0 && s3 < 0);
    });

    // Points from -1 to 4 across and 7 up, off every edge of the quads and of the rectangles that cover them,
    // diagonals included.
    private static IEnumerable<Vector2> Samples()
    {
        for (var i = 0; i < 25; i++)
        {
            for (var j = 0; j < 40; j++) yield return new Vector2(-0.937f + 0.2f * i, -0.871f + 0.2f * j);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWallAroundAWindowBecomesFourRectanglesThatCoverWhatItsQuadsCoveredFacingTheSameWay(bool facingBack)
    {
        var facade = Facade(facingBack);
        var facing = facingBack ? -Z : Z;

        var merged = CoplanarFaces.Merge(facade, _ => true);

        Assert.Equal(4 * 2, merged.Triangles.Length / 3);
        Assert.All(Samples(), p => Assert.Equal(Math.Min(1, Cover(facade, p, facing)), Cover(merged, p, facing)));
        Assert.All(merged.Normals, n => Assert.Equal(facing, n));
    }

    [Fact]
    public void OverlappingQuadsBecomeTheirUnionAndQuadsOfOtherPlanesColoursOrSlantsAreKept()
    {
        var mesh = new Builder()
            .Quad(Vector3.Zero, 2 * X, Y).Quad(X, 2 * X, Y)                          // overlapping: one 3 by 1 rectangle
            .Quad(new Vector3(0, 2, 0), X, Y, Red).Quad(new Vector3(1, 2, 0), X, Y)   // touching, but of two colours
            .Quad(new Vector3(0, 4, 0.5f), X, Y).Quad(new Vector3(1, 4, 0), X, Y)     // side by side, on two planes
            .Triangle(new Vector3(0, 6, 0), new Vector3(1, 6, 0), new Vector3(0.5f, 6.8f, 0.1f))
            .Mesh();

        var merged = CoplanarFaces.Merge(mesh, _ => true);

        Assert.Equal(2 + 4 + 4 + 1, merged.Triangles.Length / 3);
        Assert.All(Samples(), p => Assert.Equal(Math.Min(1, Cover(mesh, p, Z)), Math.Min(1, Cover(merged, p, Z))));
        // The overlap is drawn once, and the red quad keeps its colour.
        Assert.Equal(1, Cover(merged, new Vector2(1.7f, 0.4f), Z));
        Assert.Equal(4, merged.Colors.Count(c => c == Red));
    }

    [Fact]
    public void OnlyTheSubMeshesAllowedAreMergedAndEachKeepsItsPlace()
    {
        var facade = Facade();
        var builder = new Builder().SubMesh();
        foreach (var (a, b, c) in Triangles(facade)) builder.Triangle(a, b, c);
        builder.SubMesh();
        foreach (var (a, b, c) in Triangles(facade)) builder.Triangle(a, b, c);
        var mesh = builder.Mesh();

        var merged = CoplanarFaces.Merge(mesh, subMesh => subMesh == 1);

        Assert.Equal(16 * 3, merged.SubMeshRange(0).Count);
        Assert.Equal(8 * 3, merged.SubMeshRange(1).Count);
        Assert.Equal(Triangles(mesh, 0), Triangles(merged, 0));
    }
}
