/*
 * Pins down how a mesh is cut into chunks whose indices fit in sixteen bits. Strip builds the
 * input, the splitter cuts it, and Drawn turns chunk indices back into mesh indices, so a
 * comparison with the mesh's triangles shows whether any were lost, added or reordered. Vertex
 * positions stay at zero, because the checks look at counts and indices alone.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class MeshChunkerTests
{
    // A strip of triangles over n vertices, each triangle (i, i+1, i+2) for even i; optionally shuffled indices.
    private static Mesh Strip(int vertexCount, bool scattered = false)
    {
        var triangles = new List<int>();
        // Stops before i + 2 would leave the mesh: 10 vertices give triangles starting at 0, 2, 4
        // and 6, twelve indices in all.
        for (var i = 0; i + 2 < vertexCount; i += 2) triangles.AddRange([i, i + 1, i + 2]);
        if (scattered)
        {
            // Each triangle also reaches far back, so chunks cannot be contiguous vertex ranges.
            for (var t = 0; t < triangles.Count; t += 3) triangles[t] = triangles[t] / 7;
        }
        return new Mesh { Vertices = new Vector3[vertexCount], Triangles = triangles.ToArray() };
    }

    // The triangles a chunk list draws, as mesh vertex indices, in order.
    private static List<int> Drawn(IEnumerable<MeshChunk> chunks) =>
        chunks.SelectMany(c => c.Indices.Select(i => c.VertexMap == null ? i : c.VertexMap[i])).ToList();

    [Fact]
    public void SmallSingleMeshIsOneChunkUsingTheVerticesAsTheyAre()
    {
        var mesh = Strip(1000);

        var chunk = Assert.Single(MeshChunker.Split(mesh));

        Assert.Null(chunk.VertexMap);
        Assert.Equal(1000, chunk.VertexCount);
        Assert.Equal(mesh.Triangles, chunk.Indices.Select(i => (int)i));
    }

    [Theory]
    [InlineData(200_000, false, 65535)]
    [InlineData(500_000, false, 65535)]
    [InlineData(100_000, true, 65535)]
    [InlineData(50, true, 7)]
    public void LargeMeshesSplitIntoChunksThatSixteenBitIndicesAddress(int vertexCount, bool scattered, int max)
    {
        var mesh = Strip(vertexCount, scattered);

        var chunks = MeshChunker.Split(mesh, max);

        // The lower bound is the vertex count over the limit, rounded up: 50 vertices with a limit
        // of 7 give 8.
        Assert.True(chunks.Count >= (int)Math.Ceiling(vertexCount / (double)max));
        Assert.All(chunks, c =>
        {
            Assert.NotNull(c.VertexMap);
            Assert.True(c.VertexCount <= max, $"chunk of {c.VertexCount} vertices");
            // Within a chunk no mesh vertex may be mapped twice, though separate chunks may repeat
            // one they share.
            Assert.Equal(c.VertexCount, c.VertexMap!.Distinct().Count());
            Assert.All(c.Indices, i => Assert.True(i < c.VertexCount));
            Assert.Equal(0, c.Indices.Length % 3);
        });
        Assert.Equal(mesh.Triangles, Drawn(chunks));
    }

    [Fact]
    public void SubMeshesGetChunksOfTheirOwn()
    {
        var mesh = Strip(10);
        // Indices 0 to 5 and 6 to 11 are two triangles each. All ten vertices would fit in one
        // chunk, so the submesh border alone forces the second.
        mesh.SubMeshStarts = [0, 6];

        var chunks = MeshChunker.Split(mesh);

        Assert.Equal([0, 1], chunks.Select(c => c.SubMesh));
        Assert.Equal(mesh.Triangles, Drawn(chunks));
    }

    [Fact]
    public void TrianglesWithIndicesOutsideTheMeshAreLeftOut()
    {
        // With three vertices, 3 is one past the end and -1 lies below the start. One bad index
        // drops its whole triangle.
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 2, 0, 1, 3, 2, 1, -1] };

        var chunks = MeshChunker.Split(mesh);

        Assert.Equal([0, 1, 2], Drawn(chunks));
    }
}
