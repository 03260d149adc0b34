using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Skinned meshes on the GPU, skinned on the CPU: per deformed <see cref="SkinnedMeshRenderer"/>, a copy of its mesh in
/// dynamic buffers whose positions and normals are rewritten every frame it is drawn with the renderer's skinned
/// vertices. Those are in world space, so the copy draws with the identity matrix. A copy not drawn for a few frames
/// is released, and one whose mesh was replaced or changed is uploaded again.
/// </summary>
internal sealed class SkinnedMeshes : IDisposable
{
    private const int FramesKeptUnused = 3;
    // raylib's vertex buffer slots (UpdateMeshBuffer's index).
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;

    private sealed class Skin(Mesh source, List<MeshChunk> chunks)
    {
        public readonly Mesh Source = source;
        public readonly int Version = source.Version;
        public readonly List<MeshChunk> Chunks = chunks;
        public readonly GpuMesh Gpu = GpuMeshes.Upload(source, chunks, dynamic: true);
        public readonly Vector3[] Positions = new Vector3[source.VertexCount];
        public readonly Vector3[] Normals = new Vector3[source.VertexCount];
        // A chunk's share of the vertices, gathered through its vertex map.
        public readonly Vector3[] ChunkPositions = new Vector3[chunks.Count == 0 ? 0 : chunks.Max(c => c.VertexCount)];
        public readonly Vector3[] ChunkNormals = new Vector3[chunks.Count == 0 ? 0 : chunks.Max(c => c.VertexCount)];
        public long LastUsedFrame;
    }

    private readonly Dictionary<SkinnedMeshRenderer, Skin> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _stale = new();

    public int Count => _skins.Count;

    /// <summary>The renderer's mesh as its bones deform it now, in world space, with world bounds.</summary>
    public GpuMesh Get(SkinnedMeshRenderer renderer, long frame)
    {
        var mesh = renderer.SharedMesh!;
        if (!_skins.TryGetValue(renderer, out var skin) || skin.Source != mesh || skin.Version != mesh.Version)
        {
            if (skin != null) GpuMeshes.Unload(skin.Gpu);
            skin = new Skin(mesh, MeshChunker.Split(mesh));
            _skins[renderer] = skin;
        }
        skin.LastUsedFrame = frame;
        renderer.Skin(skin.Positions, skin.Normals);
        var chunks = skin.Gpu.Chunks;
        for (var i = 0; i < skin.Chunks.Count; i++)
        {
            UpdateChunk(skin, skin.Chunks[i], chunks[i].Mesh);
            chunks[i] = chunks[i] with { Bounds = skin.Chunks[i].BoundsIn(skin.Positions) };
        }
        var (min, max) = Mesh.ComputeBounds(skin.Positions);
        skin.Gpu.Bounds = new Bounds(min, max);
        return skin.Gpu;
    }

    private static void UpdateChunk(Skin skin, MeshChunk chunk, Raylib_cs.Mesh gpu)
    {
        ReadOnlySpan<Vector3> positions = skin.Positions, normals = skin.Normals;
        if (chunk.VertexMap is { } map)
        {
            for (var v = 0; v < map.Length; v++)
            {
                skin.ChunkPositions[v] = skin.Positions[map[v]];
                skin.ChunkNormals[v] = skin.Normals[map[v]];
            }
            positions = skin.ChunkPositions.AsSpan(0, map.Length);
            normals = skin.ChunkNormals.AsSpan(0, map.Length);
        }
        UpdateMeshBuffer(gpu, PositionBuffer, positions[..chunk.VertexCount], 0);
        UpdateMeshBuffer(gpu, NormalBuffer, normals[..chunk.VertexCount], 0);
    }

    /// <summary>Releases the copies of renderers not drawn in the last few frames.</summary>
    public void ReleaseUnused(long frame)
    {
        _stale.Clear();
        foreach (var (renderer, skin) in _skins)
        {
            if (skin.LastUsedFrame < frame - FramesKeptUnused) _stale.Add(renderer);
        }
        foreach (var renderer in _stale)
        {
            GpuMeshes.Unload(_skins[renderer].Gpu);
            _skins.Remove(renderer);
        }
    }

    public void Dispose()
    {
        foreach (var skin in _skins.Values) GpuMeshes.Unload(skin.Gpu);
        _skins.Clear();
    }
}
