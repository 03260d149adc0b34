using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class MeshTests : RuntimeTest
{
    /// <summary>
    /// Lies in the XY plane, wound so that its face looks along +Z. Each call makes new arrays, so
    /// a test may change its mesh freely, and without colours the array is empty rather than null.
    /// </summary>
    private static Mesh Triangle(Color[]? colors = null) => new()
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uv = [new(0, 0), new(1, 0), new(0, 1)],
        Colors = colors ?? [],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void CombineTransformsVerticesAndOffsetsTriangles()
    {
        var a = Triangle();
        var b = Triangle();
        // The entry without a mesh is skipped: its offset of 100 must not show in the bounds, nor
        // may it shift the indices of the entry after it.
        var combined = Mesh.Combine([
            new CombineEntry(a, Matrix4x4.Identity),
            new CombineEntry(null, Matrix4x4.CreateTranslation(100, 0, 0)),
            new CombineEntry(b, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0)),
        ]);

        Assert.Equal(6, combined.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], combined.Triangles);
        // Vertex 4 is the second vertex of b: (1, 0, 0) is scaled to (2, 0, 0) and then moved to
        // (12, 0, 0). Moving before scaling would give 22.
        Assert.Equal(new Vector3(12, 0, 0), combined.Vertices[4]);
        Assert.Equal(new Vector3(10, 2, 0), combined.Vertices[5]);
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(12, 2, 0)), combined.Bounds);
        Assert.Empty(combined.Colors);
        Assert.Equal(new Vector2(1, 0), combined.Uv[4]);
        Assert.Equal(1, combined.SubMeshCount);
    }

    [Fact]
    public void CombineKeepsNormalsPerpendicularUnderRotationAndUnevenScale()
    {
        // The uneven scale would tilt or stretch normals that were transformed like points, and
        // the quarter turn about Y takes the face from +Z to +X.
        var rotated = Mesh.Combine([
            new CombineEntry(Triangle(), Matrix4x4.CreateScale(1, 5, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2)),
        ]);

        var n = rotated.Normals[0];
        Assert.Equal(1f, n.Length(), 4);
        var v = rotated.Vertices;
        Assert.Equal(0f, Vector3.Dot(n, v[1] - v[0]), 4);
        Assert.Equal(0f, Vector3.Dot(n, v[2] - v[0]), 4);
        Assert.True(n.X > 0.99f, $"normal {n}");
    }

    [Fact]
    public void CombineTintsAndFillsColoursWhenAnySourceHasThem()
    {
        var red = new Color(1, 0, 0);
        var half = new Color(0.5f, 0.5f, 0.5f);
        var combined = Mesh.Combine([
            new CombineEntry(Triangle(), Matrix4x4.Identity),
            new CombineEntry(Triangle(), Matrix4x4.Identity, red),
            new CombineEntry(Triangle([half, half, half]), Matrix4x4.Identity, red),
        ]);

        // Each source has three vertices, so indices 0, 3 and 6 are the first of each. One with
        // neither colours nor tint is filled with white, one with only a tint takes the tint, and
        // one with both gets their product: 0.5 * 1 for red and 0.5 * 0 for the rest.
        Assert.Equal(Color.White, combined.Colors[0]);
        Assert.Equal(red, combined.Colors[3]);
        Assert.Equal(new Color(0.5f, 0, 0, 1), combined.Colors[6]);
    }

    [Fact]
    public void CombineBuildsMeshesPastTheSixteenBitLimitWithTuplesToo()
    {
        var cube = Assets.Load<Mesh>("cube");
        // 3000 cubes of 24 vertices make 72,000, more than the 65,536 that a 16-bit index can
        // address.
        var entries = Enumerable.Range(0, 3000)
            .Select(i => (cube, Matrix4x4.CreateTranslation(i * 2, 0, 0), (Color?)null));

        var combined = Mesh.Combine(entries);

        Assert.Equal(3000 * 24, combined.VertexCount);
        // An index that wrapped at 16 bits could not reach 71,999.
        Assert.Equal(combined.VertexCount - 1, combined.Triangles.Max());
        Assert.Equal(new Vector3(2 * 2999 + 0.5f, 0.5f, 0.5f), combined.Bounds.Max);
    }

    [Fact]
    public void SubMeshRangesCoverTheirPartsOfTheTriangles()
    {
        // Only the starts are stored. A range runs to the next start and the last one to the end
        // of the triangles, so the one from 9 holds 12 - 9 = 3 indices. Without starts, the whole
        // mesh is one range.
        var mesh = new Mesh { Triangles = new int[12], SubMeshStarts = [0, 3, 9] };

        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal((0, 3), mesh.SubMeshRange(0));
        Assert.Equal((3, 6), mesh.SubMeshRange(1));
        Assert.Equal((9, 3), mesh.SubMeshRange(2));
        Assert.Equal((0, 12), new Mesh { Triangles = new int[12] }.SubMeshRange(0));
    }

    [Fact]
    public void RecalculatedNormalsFaceAlongTheWinding()
    {
        var mesh = Triangle();
        mesh.Normals = [];

        mesh.RecalculateNormals();

        // The edges (1, 0, 0) and (0, 1, 0), crossed in winding order, give +Z. Swapping two
        // indices would flip it.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>Eyes around the box from -1 to 1 and whether each is at least 15 from it.</summary>
    public static TheoryData<float, float, float, bool> EyesAroundTheBox => new()
    {
        { 0, 0, 0, false },     // inside the box
        { 15.9f, 0, 0, false }, // just nearer than the distance to a face
        { 16, 0, 0, true },     // at the distance
        { 10, 13, 0, true },    // past an edge: 9 and 12 beyond it make 15 to the nearest point
        { 9, 12, 0, false },
    };

    /// <summary>
    /// The distance is measured to the nearest point of the box, not to its centre: the eye at (9,
    /// 12, 0) is 15 from the centre but only about 13.6 from the box, so it is not far.
    /// </summary>
    [Theory]
    [MemberData(nameof(EyesAroundTheBox))]
    public void TheFarStandInIsDrawnFromItsDistanceToTheBoxOn(float x, float y, float z, bool far)
    {
        var box = new Bounds(new Vector3(-1), new Vector3(1));
        var eye = new Vector3(x, y, z);
        var mesh = new Mesh { Far = new Mesh(), FarDistance = 15 };
        Assert.Equal(far, mesh.DrawsFarFrom(eye, box));
        // Until FarCastsShadows is set, casting switches at the same distance as drawing.
        Assert.Equal(far, mesh.CastsFarFrom(eye, box));
        // A stand-in whose left-out parts cast no shadow that shows is the shadow maps' at every distance.
        mesh.FarCastsShadows = true;
        Assert.Equal(far, mesh.DrawsFarFrom(eye, box));
        Assert.True(mesh.CastsFarFrom(eye, box));
        // Without a Far mesh there is nothing to switch to, so neither the distance nor the shadow
        // flag has an effect.
        var alone = new Mesh { FarDistance = 15, FarCastsShadows = true };
        Assert.False(alone.DrawsFarFrom(eye, box) || alone.CastsFarFrom(eye, box));
    }
}
