using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

/// <summary>
/// A part of one sub-mesh that 16-bit indices can address: <see cref="VertexMap"/>[i] is the mesh vertex that chunk
/// vertex i copies (null when the chunk uses the mesh's vertices as they are), <see cref="Indices"/> its triangles.
/// </summary>
internal sealed record MeshChunk(int SubMesh, int[]? VertexMap, int VertexCount, ushort[] Indices)
{
    /// <summary>The box around the chunk's vertices, read from the mesh's positions (or positions deformed from
    /// them, one per mesh vertex); zero for a chunk without vertices.</summary>
    public Bounds BoundsIn(ReadOnlySpan<Vector3> positions)
    {
        if (VertexMap == null)
        {
            var (min, max) = Mesh.ComputeBounds(positions[..VertexCount]);
            return new Bounds(min, max);
        }
        if (VertexMap.Length == 0) return default;
        var (lo, hi) = (positions[VertexMap[0]], positions[VertexMap[0]]);
        foreach (var v in VertexMap)
        {
            lo = Vector3.Min(lo, positions[v]);
            hi = Vector3.Max(hi, positions[v]);
        }
        return new Bounds(lo, hi);
    }
}

/// <summary>
/// Splits meshes of any size into chunks of at most <see cref="MaxVertices"/> vertices each, because the GPU
/// backend draws with 16-bit indices. Triangles keep their order; a triangle never spans two chunks.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a chunk needs room for a triangle");
        var chunks = new List<MeshChunk>();
        var vertexCount = mesh.Vertices.Length;
        var triangles = mesh.Triangles;
        if (mesh.SubMeshCount == 1 && vertexCount <= maxVertices && AllInRange(triangles, vertexCount))
        {
            var indices = new ushort[triangles.Length - triangles.Length % 3];
            for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)triangles[i];
            chunks.Add(new MeshChunk(0, null, vertexCount, indices));
            return chunks;
        }
        // local[v] is v's index in the current chunk when owner[v] is the current chunk's number.
        var local = new int[vertexCount];
        var owner = new int[vertexCount];
        Array.Fill(owner, -1);
        var chunkNumber = 0;
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var (start, count) = mesh.SubMeshRange(sub);
            var map = new List<int>();
            var indices = new List<ushort>();
            var end = start + count - count % 3;
            for (var t = start; t < end; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
                var fresh = (owner[a] != chunkNumber ? 1 : 0) + (owner[b] != chunkNumber && b != a ? 1 : 0)
                            + (owner[c] != chunkNumber && c != a && c != b ? 1 : 0);
                if (map.Count + fresh > maxVertices)
                {
                    chunks.Add(new MeshChunk(sub, map.ToArray(), map.Count, indices.ToArray()));
                    map.Clear();
                    indices.Clear();
                    chunkNumber++;
                }
                indices.Add(LocalIndex(a));
                indices.Add(LocalIndex(b));
                indices.Add(LocalIndex(c));
            }
            if (indices.Count > 0) chunks.Add(new MeshChunk(sub, map.ToArray(), map.Count, indices.ToArray()));
            chunkNumber++;

            ushort LocalIndex(int v)
            {
                if (owner[v] != chunkNumber)
                {
                    owner[v] = chunkNumber;
                    local[v] = map.Count;
                    map.Add(v);
                }
                return (ushort)local[v];
            }
        }
        return chunks;
    }

    private static bool AllInRange(int[] triangles, int vertexCount)
    {
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertexCount) return false;
        }
        return true;
    }
}
