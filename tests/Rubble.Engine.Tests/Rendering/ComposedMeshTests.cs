/*
 * Checks meshes put together from primitive parts that are listed in a YAML file. Each test writes
 * its content with Write and loads it through Assets, so the parsing, the grouping into material
 * slots and the bone weights are tested together. The skinning test goes on to instantiate a
 * template whose bones move the loaded parts. The remaining cases cover meshes without bones,
 * broken files and names that do not exist.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Tests.Content;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class ComposedMeshTests : ContentTest
{
    /// <summary>
    /// The cube is listed first but belongs to slot 1 and bone 1. The cylinder names neither and so
    /// falls to slot 0 and bone 0, which makes the order in the file differ from the order in the
    /// mesh.
    /// </summary>
    private const string Hammer = """
        bones: 2
        parts:
          - { primitive: cube, position: [0, 0.5, 0], scale: [0.1, 0.1, 0.3], subMesh: 1, bone: 1 }
          - { primitive: cylinder, position: [0, 0, 0], scale: [0.05, 0.5, 0.05] }
        """;

    [Fact]
    public void PartsArePlacedGroupedByMaterialSlotAndEachFollowsItsBone()
    {
        Write("meshes/Test/Hammer.yaml", Hammer);
        var mesh = Assets.Load<Mesh>("Test/Hammer");
        var cube = Primitives.Create("cube")!;
        var cylinder = Primitives.Create("cylinder")!;

        Assert.Equal("Test/Hammer", mesh.Name);
        Assert.Equal(cube.VertexCount + cylinder.VertexCount, mesh.VertexCount);
        // The cylinder (slot 0) comes first though it is written second.
        Assert.Equal(new[] { 0, cylinder.Triangles.Length }, mesh.SubMeshStarts);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.True(mesh.HasSkin);
        // The bind poses are identities, so a vertex is moved by the full transform of its bone.
        Assert.Equal(new[] { Matrix4x4.Identity, Matrix4x4.Identity }, mesh.BindPoses);
        // The first block of vertices is the cylinder's. Each vertex follows a single bone with
        // full weight.
        Assert.All(mesh.BoneWeights.Take(cylinder.VertexCount), w => Assert.Equal((0, 1f), (w.Bone0, w.Weight0)));
        Assert.All(mesh.BoneWeights.Skip(cylinder.VertexCount), w => Assert.Equal((1, 1f), (w.Bone0, w.Weight0)));
        var head = mesh.Vertices.Skip(cylinder.VertexCount).ToList();
        // The cube is scaled to 0.1 high around y = 0.5, so its bottom is at 0.5 - 0.05 = 0.45;
        // its depth of 0.3 likewise ends at z = 0.15.
        Assert.Equal(0.45f, head.Min(v => v.Y), 4);
        Assert.Equal(0.15f, head.Max(v => v.Z), 4);
        // The top is at 0.5 after a scale of 0.5, which means the cylinder primitive itself
        // reaches up to y = 1, unlike the cube with its half height of 0.5.
        Assert.Equal(1f, mesh.Vertices.Take(cylinder.VertexCount).Max(v => v.Y) * 2, 4);
        // A second load returns the same instance, so a change made to a loaded mesh is seen by
        // whoever loads that name.
        Assert.Same(mesh, Assets.Load<Mesh>("Test/Hammer"));
    }

    [Fact]
    public void ASkinnedRendererMovesEachPartWithItsBone()
    {
        Write("meshes/Test/Hammer.yaml", Hammer);
        // The order of Bones gives the indices the mesh refers to: Grip is bone 0 and Head is bone
        // 1. Head is a child of Grip and so ends up at (1, 2, 0).
        Write("templates/Test/Held.yaml", """
            name: Held
            components:
              - { type: SkinnedMeshRenderer, SharedMesh: Test/Hammer, Bones: [!ref Grip, !ref Grip/Head] }
            children:
              - name: Grip
                position: [1, 0, 0]
                children:
                  - { name: Head, position: [0, 2, 0] }
            """);
        var held = SceneObject.Instantiate(Assets.Load<SceneObject>("Test/Held"));
        var renderer = held.GetComponent<SkinnedMeshRenderer>()!;
        var count = renderer.SharedMesh!.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];

        // Skin writes into arrays supplied by the caller, here with one entry per vertex.
        Assert.True(renderer.Skin(positions, normals));
        var cylinder = Primitives.Create("cylinder")!.VertexCount;
        Assert.Equal(1f, positions.Take(cylinder).Average(p => p.X), 3);
        // The cube's centre is at y = 0.5 in the mesh and Head lifts it by 2, giving 2.5. The
        // cylinder follows Grip alone and moves just 1 along X.
        Assert.Equal(2.5f, positions.Skip(cylinder).Average(p => p.Y), 3);
    }

    [Fact]
    public void AMeshWithoutBonesIsDrawnRigid()
    {
        Write("meshes/Test/Block.yaml", "parts: [{ primitive: cube }, { primitive: sphere, position: [0, 1, 0] }]");
        var mesh = Assets.Load<Mesh>("Test/Block");
        Assert.False(mesh.HasSkin);
        // Both parts leave out the slot and share slot 0, so there is no second start.
        Assert.Empty(mesh.SubMeshStarts.Skip(1));
    }

    /// <summary>
    /// Bone indices start at 0, so with one bone the index 1 is already out of range, and with no
    /// bones declared an explicit index such as 2 is an error too.
    /// </summary>
    [Theory]
    [InlineData("parts: []", "has no parts")]
    [InlineData("parts: [{ primitive: teapot }]", "'teapot', which is not one of")]
    [InlineData("bones: 1\nparts: [{ primitive: cube, bone: 1 }]", "follows bone 1, but the mesh has 1")]
    [InlineData("parts: [{ primitive: cube, bone: 2 }]", "follows bone 2, but the mesh has 0")]
    [InlineData("parts: [{ primitive: cube, subMesh: -1 }]", "material slot -1")]
    public void ABrokenMeshFileNamesItsFileAndTheProblem(string yaml, string problem)
    {
        Write("meshes/Test/Bad.yaml", yaml);
        var e = Assert.Throws<ContentException>(() => Assets.Load<Mesh>("Test/Bad"));
        Assert.Contains("Bad.yaml", e.File);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ANameThatIsNeitherBuiltInNorAFileIsNotFound()
    {
        // A missing name is reported differently from a broken file: Exists answers false without
        // throwing, and Load throws AssetNotFoundException rather than ContentException.
        Assert.False(Assets.Exists(typeof(Mesh), "Test/Nothing"));
        Assert.Throws<AssetNotFoundException>(() => Assets.Load<Mesh>("Test/Nothing"));
    }
}
