/*
 * Checks the built-in mesh shapes as they come through the asset loader. One theory feeds shape
 * names and half extents into AssertShape, which tests array sizes, winding, normals and bounds,
 * and runs it again on the coarser far mesh where a shape has one. Two further tests pin the
 * direction a quad faces and the caching of loaded primitives.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class PrimitiveTests : RuntimeTest
{
    /// <summary>
    /// The vectors are half extents about the origin: the plane's (5, 0, 5) means 10 x 10 units
    /// with no thickness, and the capsule's Y of 1 means 2 units tall.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "cube", new Vector3(0.5f, 0.5f, 0.5f) },
        { "plane", new Vector3(5, 0, 5) },
        { "quad", new Vector3(0.5f, 0.5f, 0) },
        { "sphere", new Vector3(0.5f, 0.5f, 0.5f) },
        { "capsule", new Vector3(0.5f, 1, 0.5f) },
        { "cylinder", new Vector3(0.5f, 1, 0.5f) },
        { "skinned-cylinder", new Vector3(0.5f, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleWindsOutwardWithUnitNormalsInsideTheBounds(string name, Vector3 extent)
    {
        var mesh = Assets.Load<Mesh>(name);

        AssertShape(name, mesh, extent);
        // A far stand-in is the same shape in fewer triangles.
        if (mesh.Far is not { } far) return;
        AssertShape(name + " far", far, extent);
        // Triangles holds three indices per triangle, so this asks for fewer than half the
        // triangles.
        Assert.True(far.Triangles.Length * 2 < mesh.Triangles.Length, $"{far.Triangles.Length / 3} of {mesh.Triangles.Length / 3} triangles");
        Assert.Equal(Primitives.RoundFarDistance, mesh.FarDistance);
    }

    private static void AssertShape(string name, Mesh mesh, Vector3 extent)
    {
        Assert.NotEmpty(mesh.Triangles);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Triangles[i], mesh.Triangles[i + 1], mesh.Triangles[i + 2]);
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // The cross product follows the vertex order and must point to the same side as the
            // summed vertex normals. Corners (0,0,0), (1,0,0), (0,1,0) give +Z; swapping the last
            // two gives -Z and fails. A triangle with no area gives 0 and fails too.
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name} triangle {i / 3} winds inward");
        }
        var (min, max) = mesh.Bounds;
        Assert.Equal(extent.X, max.X, 3);
        Assert.Equal(extent.Y, max.Y, 3);
        Assert.Equal(extent.Z, max.Z, 3);
        Assert.Equal(-extent.X, min.X, 3);
        Assert.Equal(-extent.Y, min.Y, 3);
    }

    [Fact]
    public void QuadFacesACameraLookingAlongPlusZ()
    {
        var quad = Assets.Load<Mesh>("quad");

        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void PrimitivesAreServedOncePerPathAndUnknownNamesAreNotFound()
    {
        Assert.Same(Assets.Load<Mesh>("cube"), Assets.Load<Mesh>("cube"));
        // The sharing comes from Assets: Create builds a new mesh per call.
        Assert.NotSame(Primitives.Create("cube"), Primitives.Create("cube"));
        Assert.Throws<AssetNotFoundException>(() => Assets.Load<Mesh>("teapot"));
    }
}
