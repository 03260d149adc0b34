using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, vertex colours and triangle indices (three per
/// triangle, any number of vertices). Code that changes the arrays calls <see cref="MarkChanged()"/> so the
/// renderer uploads the mesh again and colliders rebuild.
/// </summary>
public sealed partial class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>
    /// Where each sub-mesh starts in <see cref="Triangles"/> (an index count, a multiple of three, ascending); a
    /// sub-mesh runs to the next start or the end. Empty means one sub-mesh of all triangles. A renderer draws
    /// sub-mesh i with its material i (the last material when it has fewer).
    /// </summary>
    public int[] SubMeshStarts { get; set; } = [];

    /// <summary>Increments with every <see cref="MarkChanged()"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds of the vertices in mesh space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public int VertexCount => Vertices.Length;

    /// <summary>Number of sub-meshes (at least one).</summary>
    public int SubMeshCount => Math.Max(1, SubMeshStarts.Length);

    /// <summary>The range of <see cref="Triangles"/> that sub-mesh <paramref name="index"/> covers.</summary>
    public (int Start, int Count) SubMeshRange(int index)
    {
        if (SubMeshStarts.Length == 0) return (0, Triangles.Length);
        var start = SubMeshStarts[index];
        var end = index + 1 < SubMeshStarts.Length ? SubMeshStarts[index + 1] : Triangles.Length;
        return (start, end - start);
    }

    /// <summary>Recomputes the bounds and tells users of the mesh that its data changed.</summary>
    public void MarkChanged() => MarkChanged(ComputeBounds(Vertices));

    /// <summary>
    /// <see cref="MarkChanged()"/> with bounds the caller worked out while writing the vertices: exactly what the
    /// vertices give (component-wise minimum and maximum, zero for no vertices), which the caller must guarantee.
    /// </summary>
    public void MarkChanged((Vector3 Min, Vector3 Max) bounds)
    {
        Bounds = bounds;
        Version++;
    }

    internal static (Vector3 Min, Vector3 Max) ComputeBounds(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Sets every normal to the area-weighted average of the faces that use its vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        var t = Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vertices[t[i]];
            var face = Vector3.Cross(Vertices[t[i + 1]] - a, Vertices[t[i + 2]] - a);
            normals[t[i]] += face;
            normals[t[i + 1]] += face;
            normals[t[i + 2]] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Normals = normals;
    }
}
