using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;
using Rubble.Game.Tests.World;
using Xunit;

namespace Rubble.Game.Tests.Meshes;

/// <summary>The structures of one parent and ground cell are drawn from afar as one mesh, which follows their changes
/// before every draw.</summary>
public sealed class FarBatchesTests : WorldTest
{
    // Batches are kept only where frames are drawn.
    private sealed class Drawing : IRenderer
    {
        public void Render() { }
    }

    public FarBatchesTests() => Runtime.UseRenderer(new Drawing());

    // A block of a building: a wall of 3 by 2 plates with a floor panel behind it, marked as interior.
    private static SceneObject Block(SceneObject building, float x, string material = "Brick")
    {
        var root = BuildWall($"Block {x}", new Vector3(x, 0, 0), 3, 2, material);
        root.Transform.SetParent(building.Transform, false);
        AddPanel(root, new Vector3(1, 0, -2)).AddComponent<InteriorPiece>();
        return root;
    }

    private static IEnumerable<Mesh> Chunks(Mesh mesh) => mesh.Parts.Count > 0 ? mesh.Parts : [mesh];

    // The area of the triangles a structure shows from afar: its chunks' stand-ins, or the chunks that have none. A
    // batch that merges faces keeps their area.
    private static float FarArea(SceneObject root) => Chunks(RootMesh(root)).Sum(c => Area(c.Far ?? c));

    private static float Area(Mesh mesh, int subMesh = -1)
    {
        var (start, count) = subMesh < 0 ? (0, mesh.Triangles.Length) : mesh.SubMeshRange(subMesh);
        var area = 0f;
        for (var t = start; t < start + count; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return area;
    }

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
        Assert.Equal(controller.Meshes.InteriorHiddenBeyond, group.Distance);
        Assert.True(group.CastsAtEveryDistance);

        var mesh = batch.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(blocks.Sum(FarArea), Area(mesh), 3);
        // The faces of the blocks' walls that meet in one plane are merged.
        Assert.True(mesh.Triangles.Length < blocks.Sum(b => RootMesh(b).Far!.Triangles.Length) / 2);
        Assert.Equal([LoadMaterial("Brick"), LoadMaterial("Concrete")], batch.Materials);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(FarArea(blocks[2]), Area(mesh, 1), 3);
        // In world space, without the floors the closed walls hide.
        var (min, max) = mesh.Bounds;
        Assert.Equal(new Vector3(0.5f, -0.5f, 1.9f), min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(11.5f, 1.5f, 2.1f), max, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void AHeadlessRunKeepsNoBatches()
    {
        Runtime.UseRenderer(null);
        var building = new SceneObject("Building");
        var blocks = new[] { Block(building, 0), Block(building, 4) };
        AddController();
        PhysicsStep();

        Assert.Empty(Batches());
        Assert.All(blocks, b => Assert.Null(Renderer(b).FarGroup));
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
        Assert.Equal(blocks.Sum(FarArea), Area(mesh()), 3);
        // The hole shows the hit block's floor from every distance, the batch's look included.
        Assert.Contains(mesh().Vertices, v => v.Z < -1);

        blocks[2].SetActive(false);
        PhysicsStep();
        Assert.Equal(FarArea(blocks[0]) + FarArea(blocks[1]), Area(mesh()), 3);
        Assert.Null(Renderer(blocks[2]).FarGroup);

        // One block alone is drawn as it is: the batch goes in the same frame.
        blocks[1].SetActive(false);
        PhysicsStep();
        Assert.Empty(Batches());
        Assert.Null(Renderer(blocks[0]).FarGroup);
    }
}
