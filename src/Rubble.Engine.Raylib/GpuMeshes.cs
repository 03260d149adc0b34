using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Rubble.Engine.Raylib;

/// <summary>One draw of a GPU mesh: a raylib mesh for a part of one sub-mesh, and the box around its vertices.</summary>
internal readonly record struct GpuChunk(RlMesh Mesh, int SubMesh, Bounds Bounds);

/// <summary>A mesh on the GPU: one raylib mesh per chunk of at most 65,535 vertices, and the box around them all,
/// in mesh space.</summary>
internal sealed class GpuMesh
{
    public required int Version;
    public required List<GpuChunk> Chunks;
    public required Bounds Bounds;
    public long LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes when first drawn and again when their version changes, and releases the GPU buffers of
/// meshes that no enabled renderer has drawn for a few frames (their objects were removed or the mesh replaced).
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int FramesKeptUnused = 3;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();

    public int Count => _meshes.Count;

    /// <summary>The GPU copy of the mesh, uploaded now if it is new or changed.</summary>
    public GpuMesh Get(Mesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version)
        {
            if (gpu != null) Unload(gpu);
            gpu = Upload(mesh);
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Uploads a mesh: split into chunks that 16-bit indices can address; the CPU copies are freed after upload.</summary>
    public static GpuMesh Upload(Mesh mesh) => Upload(mesh, MeshChunker.Split(mesh), dynamic: false);

    /// <summary>Uploads a mesh as the given chunks of it; dynamic buffers suit meshes whose vertices are rewritten often.</summary>
    public static GpuMesh Upload(Mesh mesh, List<MeshChunk> parts, bool dynamic)
    {
        var chunks = new List<GpuChunk>();
        foreach (var chunk in parts) chunks.Add(new GpuChunk(UploadChunk(mesh, chunk, dynamic), chunk.SubMesh, chunk.BoundsIn(mesh.Vertices)));
        var (min, max) = Mesh.ComputeBounds(mesh.Vertices);
        return new GpuMesh { Version = mesh.Version, Chunks = chunks, Bounds = new Bounds(min, max) };
    }

    private static unsafe RlMesh UploadChunk(Mesh source, MeshChunk chunk, bool dynamic)
    {
        var m = new RlMesh(chunk.VertexCount, chunk.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var withColors = source.Colors.Length == source.Vertices.Length && source.Vertices.Length > 0;
        if (withColors) m.AllocColors();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var colors = withColors ? m.ColorsAs<Raylib_cs.Color>() : default;
        var hasNormals = source.Normals.Length == source.Vertices.Length;
        var hasUv = source.Uv.Length == source.Vertices.Length;
        var map = chunk.VertexMap;
        for (var i = 0; i < chunk.VertexCount; i++)
        {
            var v = map == null ? i : map[i];
            positions[i] = source.Vertices[v];
            normals[i] = hasNormals ? source.Normals[v] : Vector3.UnitY;
            if (hasUv) uv[i] = source.Uv[v];
            if (withColors) colors[i] = RaylibValues.ToRaylib(source.Colors[v]);
        }
        chunk.Indices.CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, dynamic);
        // The GPU holds the data now. Indices stay: raylib draws indexed only while the index pointer is set.
        MemFree(m.Vertices);
        MemFree(m.Normals);
        MemFree(m.TexCoords);
        if (withColors) MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        return m;
    }

    /// <summary>Releases meshes not drawn in the last few frames.</summary>
    public void ReleaseUnused(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (gpu.LastUsedFrame < frame - FramesKeptUnused) _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
    }

    public static void Unload(GpuMesh gpu)
    {
        foreach (var chunk in gpu.Chunks) UnloadMesh(chunk.Mesh);
        gpu.Chunks.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Unload(gpu);
        _meshes.Clear();
    }
}
