using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;

namespace Rubble.Game.Meshes;

/// <summary>A mesh written vertex by vertex and index by index, in sub-meshes, for the meshes made of other meshes.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();
    private readonly List<int> _starts = new();

    /// <summary>Starts the next sub-mesh: the indices added from now on are its own.</summary>
    public void StartSubMesh() => _starts.Add(_triangles.Count);

    /// <summary>Adds a vertex; its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    public void AddIndex(int vertex) => _triangles.Add(vertex);

    /// <summary>The mesh, with the normals, texture coordinates and colours asked for, and its sub-meshes when more than
    /// one was started.</summary>
    public Mesh ToMesh(string name, bool withNormals, bool withUv, bool withColors)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _vertices.ToArray(),
            Normals = withNormals ? _normals.ToArray() : [],
            Uv = withUv ? _uv.ToArray() : [],
            Colors = withColors ? _colors.ToArray() : [],
            Triangles = _triangles.ToArray(),
            SubMeshStarts = _starts.Count > 1 ? _starts.ToArray() : [],
        };
        mesh.MarkChanged();
        return mesh;
    }
}
