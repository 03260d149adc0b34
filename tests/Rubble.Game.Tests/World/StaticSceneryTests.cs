/*
 * Checks what StaticScenery does to the parts below it when it starts. Each test builds cubes,
 * cylinders or spheres with Part, adds the component, and steps the runtime once; anything the
 * start reads, such as the detail names and density, must be set before that step. The tests then
 * compare the remaining children and merged meshes with the primitives they were made from.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Static scenery: its parts' meshes merged by material, shadow casting and ground cell when the level starts.</summary>
public sealed class StaticSceneryTests : WorldTest
{
    /// <summary>
    /// Builds one part in its parent's frame. The x scale of 2 makes a unit mesh reach 1 to either
    /// side of its position, which the expected bounds below depend on. The box collider is there
    /// to show that merging leaves it alone.
    /// </summary>
    private static SceneObject Part(SceneObject parent, Vector3 position, Material material, bool shadows = true, string mesh = "cube")
    {
        var part = new SceneObject("Part");
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = new Vector3(2, 1, 1);
        part.AddComponent<MeshHolder>().Mesh = Primitives.Create(mesh);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = shadows;
        part.AddComponent<BoxCollider>();
        return part;
    }

    [Fact]
    public void PartsOfOneMaterialShadowCastingAndCellBecomeOneMeshWhereTheyStoodAndKeepTheirColliders()
    {
        var brick = Assets.Load<Material>("Structure/Brick");
        var leaves = Assets.Load<Material>("Street/Leaves");
        var scenery = new SceneObject("Scenery");
        // The offset root tells the two frames apart: vertices written in world space would start
        // at x 100 rather than 0.
        scenery.Transform.Position = new Vector3(100, 0, 0);
        var parts = new[]
        {
            Part(scenery, new Vector3(1, 0.5f, 1), brick), Part(scenery, new Vector3(5, 0.5f, 1), brick, mesh: "cylinder"),
            Part(scenery, new Vector3(3, 0.5f, 3), brick, shadows: false), Part(scenery, new Vector3(40, 0.5f, 1), brick),
            Part(scenery, new Vector3(2, 2, 2), leaves),
        };
        scenery.AddComponent<StaticScenery>();

        Runtime.Step(Time.FixedDeltaTime);

        var renderers = scenery.GetComponentsInChildren<MeshRenderer>();
        // Five parts give four meshes: the first cube and the cylinder join, while the shadowless
        // cube, the cube at x 40 and the leaves each differ in one respect and stay separate.
        Assert.Equal(4, renderers.Count);
        // The parts lose their own renderers, so the four found above belong to other objects
        // below the scenery.
        Assert.All(parts, p => Assert.Null(p.GetComponent<MeshRenderer>()));
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<BoxCollider>()));
        // Two meshes are brick and cast shadows. The distant cube's starts at x 39, so the limit
        // of 10 leaves only the merged pair.
        var pair = Assert.Single(renderers, r => r.SharedMaterial == brick && r.CastShadows && r.SceneObject.GetComponent<MeshHolder>()!.Mesh!.Vertices.Min(v => v.X) < 10);
        var mesh = pair.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        // The sum holds only if merging keeps every vertex, without joining equal ones.
        Assert.Equal(Primitives.Create("cube")!.VertexCount + Primitives.Create("cylinder")!.VertexCount, mesh.VertexCount);
        // In the scenery's own frame: the cube spans x 0 to 2 about its centre at 1, the cylinder 4 to 6.
        Assert.Equal(0, mesh.Vertices.Min(v => v.X), 3);
        Assert.Equal(6, mesh.Vertices.Max(v => v.X), 3);
        Assert.Single(renderers, r => !r.CastShadows);
        Assert.Single(renderers, r => r.SharedMaterial == leaves);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMergedMeshOfRoundPartsHasAFarStandInOfTheirCoarserMeshesAndTheOtherParts()
    {
        var leaves = Assets.Load<Material>("Street/Leaves");
        var scenery = new SceneObject("Scenery");
        Part(scenery, new Vector3(1, 2, 1), leaves, mesh: "sphere");
        Part(scenery, new Vector3(3, 1, 1), leaves);
        Part(scenery, new Vector3(1, 1, 30), Assets.Load<Material>("Structure/Brick"));
        scenery.AddComponent<StaticScenery>();

        Runtime.Step(Time.FixedDeltaTime);

        var meshes = scenery.GetComponentsInChildren<MeshRenderer>().ConvertAll(r => r.SceneObject.GetComponent<MeshHolder>()!.Mesh!);
        var round = Assert.Single(meshes, m => m.Far != null);
        var (sphere, cube) = (Primitives.Create("sphere")!, Primitives.Create("cube")!);
        Assert.Equal(sphere.Triangles.Length + cube.Triangles.Length, round.Triangles.Length);
        Assert.Equal(sphere.Far!.Triangles.Length + cube.Triangles.Length, round.Far!.Triangles.Length);
        Assert.Equal(Primitives.RoundFarDistance, round.FarDistance);
        // Both in the same place: the stand-in's box is the mesh's.
        Assert.Equal(round.Bounds.Min.X, round.Far.Bounds.Min.X, 3);
        Assert.Equal(round.Bounds.Max.Y, round.Far.Bounds.Max.Y, 3);
    }

    /// <summary>
    /// The share applies to the six trees alone: a density of 0.5 leaves 3 and one third leaves 2,
    /// while the wall survives even at 0. The test fixes how many remain, not which.
    /// </summary>
    [Theory]
    [InlineData(1f, 6)]
    [InlineData(0.5f, 3)]
    [InlineData(1f / 3, 2)]
    [InlineData(0f, 0)]
    public void TheDetailDensityKeepsItsShareOfTheNamedDetailsAndEveryOtherPart(float density, int trees)
    {
        var leaves = Assets.Load<Material>("Street/Leaves");
        var brick = Assets.Load<Material>("Structure/Brick");
        var scenery = new SceneObject("Scenery");
        for (var i = 0; i < 6; i++) Part(scenery, new Vector3(i * 3, 1, 0), leaves, mesh: "sphere").Name = "Tree";
        Part(scenery, new Vector3(0, 0.5f, 5), brick).Name = "Wall";
        // The names are set after the component is added but before the step, which is when the
        // scenery acts on them.
        scenery.AddComponent<StaticScenery>().details = ["Tree"];
        SliderSetting.terrainDensity = density;

        Runtime.Step(Time.FixedDeltaTime);

        // Kept trees remain as children after merging, whereas thinned ones are gone as whole
        // objects, colliders included.
        Assert.Equal(trees, scenery.Transform.Children.Count(c => c.SceneObject.Name == "Tree"));
        Assert.Single(scenery.Transform.Children, c => c.SceneObject.Name == "Wall");
        // ToDictionary throws on a repeated key, so this also requires a single mesh per material.
        // At density 0 there is no leaves mesh, and the lookup below falls back to 0 vertices.
        var merged = scenery.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.SharedMaterial!, r => r.SceneObject.GetComponent<MeshHolder>()!.Mesh!);
        Assert.Equal(trees * Primitives.Create("sphere")!.VertexCount, merged.GetValueOrDefault(leaves)?.VertexCount ?? 0);
        Assert.Equal(Primitives.Create("cube")!.VertexCount, merged[brick].VertexCount);
    }
}
