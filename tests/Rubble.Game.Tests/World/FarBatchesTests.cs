using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>The structures of one parent and ground cell are drawn from afar as one mesh, which follows their changes
/// before every draw.</summary>
public sealed class FarBatchesTests : WorldTest
{
    // A block of a building: a wall of 3 by 2 plates with a floor panel behind it, marked as interior.
    private static SceneObject Block(SceneObject building, float x, string material = "Brick")
    {
        var root = BuildWall($"Block {x}", new Vector3(x, 0, 0), 3, 2, material);
        root.Transform.SetParent(building.Transform, false);
        AddPanel(root, new Vector3(1, 0, -2)).AddComponent<InteriorPiece>();
        return root;
    }

    private static IEnumerable<Mesh> Chunks(Mesh mesh) => mesh.Parts.Count > 0 ? mesh.Parts : [mesh];

    // The triangles a structure shows from afar: its chunks' stand-ins, or the chunks that have none.
    private static int FarTriangles(SceneObject root) => Chunks(RootMesh(root)).Sum(c => (c.Far ?? c).Triangles.Length / 3);

    private static MeshRenderer Renderer(SceneObject root) => root.GetComponent<MeshRenderer>()!;

    private static List<MeshRenderer> Batches() =>
        SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.FarGroup?.Renderer == r && !r.IsDestroyed).ToList();

    [Fact]
    public void TheBlocksOfABuildingInOneCellAreOneMeshOfTheirFarLooksWithOneSubMeshPerMaterial()
    {
        var building = new SceneObject("Building");
        building.Transform.Position = new Vector3(1, 0, 2);
        var blocks = new[] { Block(building, 0), Block(building, 4), Block(building, 8, "Concrete") };
        var farOff = Block(building, 40);
        var alone = Block(new SceneObject("Shed"), 4);
        var controller = AddController();

        var batch = Assert.Single(Batches());
        var group = batch.FarGroup!;
        Assert.All(blocks, b => Assert.Same(group, Renderer(b).FarGroup));
        // A structure with no other of its parent in its cell is drawn as it is.
        Assert.Null(Renderer(farOff).FarGroup);
        Assert.Null(Renderer(alone).FarGroup);
        Assert.Equal(controller.InteriorHiddenBeyond, group.Distance);
        Assert.True(group.CastsAtEveryDistance);

        var mesh = batch.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(blocks.Sum(FarTriangles), mesh.Triangles.Length / 3);
        Assert.Equal([LoadMaterial("Brick"), LoadMaterial("Concrete")], batch.Materials);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(FarTriangles(blocks[2]) * 3, mesh.SubMeshRange(1).Count);
        // In world space, without the floors the closed walls hide.
        var (min, max) = mesh.Bounds;
        Assert.Equal(new Vector3(0.5f, -0.5f, 1.9f), min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(11.5f, 1.5f, 2.1f), max, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void AHitBlockIsDrawnInTheBatchAsItIsNowAndAHiddenOneLeavesIt()
    {
        var building = new SceneObject("Building");
        var blocks = new[] { Block(building, 0), Block(building, 4), Block(building, 8) };
        var controller = AddController();
        var batch = Assert.Single(Batches());
        var mesh = () => batch.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        var before = mesh();

        controller.Damage(new Vector3(1, 0.5f, -0.1f), 0.45f, 3, false);
        RunDamage(3);

        Assert.NotSame(before, mesh());
        Assert.Equal(blocks.Sum(FarTriangles), mesh().Triangles.Length / 3);
        // The hole shows the hit block's floor from every distance, the batch's look included.
        Assert.Contains(mesh().Vertices, v => v.Z < -1);

        blocks[2].SetActive(false);
        PhysicsStep();
        Assert.Equal(FarTriangles(blocks[0]) + FarTriangles(blocks[1]), mesh().Triangles.Length / 3);
        Assert.Null(Renderer(blocks[2]).FarGroup);

        // One block alone is drawn as it is: the batch goes in the same frame.
        blocks[1].SetActive(false);
        PhysicsStep();
        Assert.Empty(Batches());
        Assert.Null(Renderer(blocks[0]).FarGroup);
    }
}
