using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, vertex colours and triangle indices (three per
/// triangle, any number of vertices). Code that changes the arrays calls <see cref="MarkChanged"/> so the
/// renderer uploads the mesh again and colliders rebuild.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>Increments with every <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds of the vertices in mesh space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public int VertexCount => Vertices.Length;

    /// <summary>Recomputes the bounds and tells users of the mesh that its data changed.</summary>
    public void MarkChanged()
    {
        if (Vertices.Length == 0)
        {
            Bounds = (Vector3.Zero, Vector3.Zero);
        }
        else
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Bounds = (min, max);
        }
        Version++;
    }
}
