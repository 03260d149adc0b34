using System.Numerics;
using Rubble.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Turns an effect's particles into world-space triangles (tumbling cubes or camera-facing squares) in one dynamic,
/// non-indexed GPU buffer that grows as needed, and draws only the part that was filled.
/// </summary>
internal sealed class ParticleBatch : IDisposable
{
    private readonly Vector3[] _cubeCorners;
    private readonly Vector3[] _cubeNormals;
    private readonly Vector2[] _cubeUv;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private RlMesh _mesh;
    private int _capacity;

    public ParticleBatch()
    {
        // The cube primitive, unrolled to three vertices per triangle.
        var cube = Primitives.Create("cube")!;
        _cubeCorners = cube.Triangles.Select(i => cube.Vertices[i]).ToArray();
        _cubeNormals = cube.Triangles.Select(i => cube.Normals[i]).ToArray();
        _cubeUv = cube.Triangles.Select(i => cube.Uv[i]).ToArray();
    }

    /// <summary>Fills the buffer with the effect's particles; returns the vertex count to draw.</summary>
    public int Fill(ParticleEffect effect, Vector3 cameraRight, Vector3 cameraUp, Vector3 towardsCamera)
    {
        var particles = effect.Particles;
        var perParticle = effect.Shape == ParticleShape.Cube ? _cubeCorners.Length : 6;
        var count = particles.Length * perParticle;
        if (count == 0) return 0;
        EnsureCapacity(count);
        var v = 0;
        foreach (ref readonly var p in particles)
        {
            var size = p.CurrentSize;
            if (effect.Shape == ParticleShape.Cube)
            {
                for (var i = 0; i < _cubeCorners.Length; i++, v++)
                {
                    _positions[v] = p.Position + Vector3.Transform(_cubeCorners[i] * size, p.Rotation);
                    _normals[v] = Vector3.Transform(_cubeNormals[i], p.Rotation);
                    _uv[v] = _cubeUv[i];
                }
            }
            else
            {
                var r = cameraRight * (size / 2);
                var u = cameraUp * (size / 2);
                Span<Vector3> corners = [p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u];
                ReadOnlySpan<int> order = [0, 2, 1, 0, 3, 2];
                foreach (var corner in order)
                {
                    _positions[v] = corners[corner];
                    _normals[v] = towardsCamera;
                    _uv[v] = new Vector2(corner is 1 or 2 ? 1 : 0, corner is 2 or 3 ? 0 : 1);
                    v++;
                }
            }
        }
        Update(0, _positions, v);
        Update(1, _uv, v);
        Update(2, _normals, v);
        return v;
    }

    // Buffer indices: 0 positions, 1 texture coordinates, 2 normals. The size is given in bytes.
    private unsafe void Update<T>(int buffer, T[] data, int count) where T : unmanaged
    {
        fixed (T* p = data) UpdateMeshBuffer(_mesh, buffer, p, count * sizeof(T), 0);
    }

    /// <summary>The buffer as a mesh that draws the first <paramref name="vertexCount"/> vertices.</summary>
    public RlMesh Part(int vertexCount)
    {
        var part = _mesh;
        part.VertexCount = vertexCount;
        part.TriangleCount = vertexCount / 3;
        return part;
    }

    private unsafe void EnsureCapacity(int count)
    {
        if (count <= _capacity) return;
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = Math.Max(count, _capacity * 2);
        _positions = new Vector3[_capacity];
        _normals = new Vector3[_capacity];
        _uv = new Vector2[_capacity];
        var m = new RlMesh(_capacity, _capacity / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        UploadMesh(ref m, true);
        MemFree(m.Vertices);
        MemFree(m.Normals);
        MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        _mesh = m;
    }

    public void Dispose()
    {
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = 0;
    }
}
