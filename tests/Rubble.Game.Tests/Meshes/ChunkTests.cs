using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Meshes;

/// <summary>A structure's combined mesh in chunks: a damage rebuilds only what it touched, and the chunks always hold
/// exactly what recombining the whole structure would.</summary>
public sealed class ChunkTests : WorldTest
{
    private const int CubeVertices = 24;

    // Every face of every piece is drawn, so that chunks can be compared piece by piece.
    private static StructureController AddChunkedController(int chunkPieces)
    {
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        controller.Meshes.ChunkPieces = chunkPieces;
        controller.Meshes.HideInnerFaces = false;
        PhysicsStep();
        return controller;
    }

    private static IReadOnlyList<Mesh> Chunks(SceneObject root) => RootMesh(root) is { Parts.Count: > 0 } m ? m.Parts : [RootMesh(root)];

    /// <summary>Every triangle of the meshes as text, per sub-mesh, sorted: what is drawn with which material.</summary>
    private static List<string> Triangles(IEnumerable<Mesh> meshes)
    {
        var lines = new List<string>();
        foreach (var mesh in meshes)
        {
            for (var sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var (start, count) = mesh.SubMeshRange(sub);
                for (var i = start; i < start + count; i += 3)
                {
                    var corners = Enumerable.Range(0, 3).Select(k => Text(mesh.Vertices[mesh.Triangles[i + k]]));
                    lines.Add(sub + ":" + string.Join(' ', corners));
                }
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F4},{v.Y:F4},{v.Z:F4}");

    /// <summary>What recombining the whole structure now would draw, by the engine's general combine: every live piece
    /// in the root's frame, in the sub-mesh of its material slot.</summary>
    private static List<string> WholeRecombination(SceneObject root)
    {
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse) ? inverse : throw new InvalidOperationException();
        var lines = new List<string>();
        foreach (var slot in Pieces(root).GroupBy(p => p.GetComponent<StructureMaterialSlot>()?.slot ?? 0))
        {
            var mesh = Mesh.Combine(slot.Select(p => new CombineEntry(p.GetComponent<MeshHolder>()!.Mesh, p.Transform.LocalToWorldMatrix * toRoot)).ToList());
            lines.AddRange(Triangles([mesh]).Select(line => slot.Key + line[1..]));
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static Vector3 WallPoint(Random random, int columns, int rows) =>
        new((float)random.NextDouble() * (columns - 1), (float)random.NextDouble() * (rows - 1), -0.1f);

    [Fact]
    public void ChunkedRecombinationAfterManyHitsHoldsTheSamePiecesAsAWholeRecombination()
    {
        var root = BuildWall("Wall", Vector3.Zero, 12, 8);
        // Glass and trim pieces in their own sub-meshes, on either side of the chunk borders.
        for (var i = 0; i < 6; i++) Pieces(root)[i * 13].AddComponent<StructureMaterialSlot>().slot = 1 + i % 2;
        var controller = AddChunkedController(16);
        Assert.True(Chunks(root).Count >= 6, $"{Chunks(root).Count} chunks");
        var random = new Random(5);

        for (var round = 0; round < 4; round++)
        {
            // Hits that come while others are still cutting, some on the same chunks.
            Routine? last = null;
            for (var hit = 0; hit < 6; hit++)
            {
                last = controller.Damage(WallPoint(random, 12, 8), 0.35f, 5, false);
                PhysicsStep(hit % 3);
            }
            Assert.True(Runtime.RunUntil(() => last!.IsDone, 5f, Time.FixedDeltaTime));
            Runtime.Step(Time.FixedDeltaTime);
            var chunked = Triangles(Chunks(root));
            Assert.Equal(Pieces(root).Count * 12, chunked.Count);
            Assert.All(Pieces(root), p => Assert.Null(p.GetComponent<Renderer>()));
            Assert.Equal(WholeRecombination(root), chunked);
        }
        Assert.True(Chunks(root).Count > 6, $"{Chunks(root).Count} chunks after the hits");
        // The pieces of every slot are still there to be compared.
        Assert.Contains(WholeRecombination(root), line => line.StartsWith("2:", StringComparison.Ordinal));
    }

    [Fact]
    public void AHitRebuildsOnlyTheChunksWhosePiecesItTouched()
    {
        var root = BuildWall("Wall", Vector3.Zero, 40, 10);
        var controller = AddChunkedController(190);
        var before = Chunks(root).ToList();
        Assert.Equal(4, before.Count);

        controller.Damage(new Vector3(0.3f, 0.3f, -0.1f), 0.35f, 5, false);
        RunDamage(5);

        var after = Chunks(root);
        Assert.Equal(before.Count, after.Count);
        var rebuilt = Enumerable.Range(0, after.Count).Where(i => !ReferenceEquals(before[i], after[i])).ToList();
        Assert.Single(rebuilt);
        Assert.True(after[rebuilt[0]].VertexCount > before[rebuilt[0]].VertexCount);
        Assert.Equal(Pieces(root).Count * CubeVertices, after.Sum(m => m.VertexCount));
    }

    [Fact]
    public void AChunkThatDamageGrowsPastTheChunkSizeIsDividedAndStillHoldsEveryPiece()
    {
        var root = BuildWall("Wall", Vector3.Zero, 2, 2);
        var controller = AddChunkedController(40);
        Assert.Empty(RootMesh(root).Parts);

        controller.Damage(new Vector3(0.5f, 0.5f, -0.1f), 0.5f, 5, false);
        RunDamage(5);

        Assert.True(Pieces(root).Count > 80, $"{Pieces(root).Count} pieces");
        Assert.True(Chunks(root).Count >= 2, $"{Chunks(root).Count} chunks");
        Assert.All(Chunks(root), m => Assert.True(m.VertexCount <= 40 * CubeVertices));
        Assert.Equal(Pieces(root).Count * CubeVertices, Chunks(root).Sum(m => m.VertexCount));
    }

    [Fact]
    public void PiecesOfAMaterialSlotDrawInThatSubMeshAndTheirSubPiecesInTheStructuresOwn()
    {
        var root = BuildWall("Wall", Vector3.Zero, 3, 1);
        var plates = Pieces(root);
        plates[2].AddComponent<StructureMaterialSlot>().slot = 2;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Materials.AddRange([LoadMaterial("Concrete"), LoadMaterial("Wood"), LoadMaterial("Roof")]);
        var controller = AddChunkedController(4096);

        var mesh = RootMesh(root);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal([2, 0, 1], Enumerable.Range(0, 3).Select(i => mesh.SubMeshRange(i).Count / 36));
        Assert.Equal("Concrete", renderer.SharedMaterial!.Name);
        Assert.Equal("Roof", renderer.MaterialFor(2)!.Name);
        // The slot-2 plate lies at x = 2: its sub-mesh is the one there.
        var (start, _) = mesh.SubMeshRange(2);
        Assert.True(mesh.Vertices[mesh.Triangles[start]].X > 1.4f);

        controller.Damage(new Vector3(2.3f, 0.3f, -0.1f), 0.2f, 3, false);
        RunDamage(3);

        // The marked plate is split: its quarters are the structure's own, like every sub-piece.
        mesh = RootMesh(root);
        Assert.Contains(Pieces(root), p => p.Name == "w|");
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(Pieces(root).Count * 36, mesh.Triangles.Length);
    }
}
