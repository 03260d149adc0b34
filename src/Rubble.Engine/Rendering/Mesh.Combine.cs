using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>One source of <see cref="Mesh.Combine(IReadOnlyList{CombineEntry}, string)"/>: a mesh (null adds nothing),
/// the matrix that takes its vertices into the combined mesh's space, and an optional colour multiplied into its vertices.</summary>
public readonly record struct CombineEntry(Mesh? Mesh, Matrix4x4 Transform, Color? Tint = null);

public sealed partial class Mesh
{
    /// <summary>
    /// Merges the meshes into one mesh of a single sub-mesh, with each source's vertices and normals transformed. The
    /// result may have any number of vertices. Vertex colours are written when any source has colours or a tint.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineEntry> entries, string name = "Combined")
    {
        int vertexCount = 0, indexCount = 0;
        var withColors = false;
        var withUv = false;
        foreach (var e in entries)
        {
            if (e.Mesh == null) continue;
            vertexCount += e.Mesh.Vertices.Length;
            indexCount += e.Mesh.Triangles.Length;
            withColors |= e.Tint != null || e.Mesh.Colors.Length > 0;
            withUv |= e.Mesh.Uv.Length > 0;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = withUv ? new Vector2[vertexCount] : [];
        var colors = withColors ? new Color[vertexCount] : [];
        var triangles = new int[indexCount];
        int v0 = 0, i0 = 0;
        foreach (var e in entries)
        {
            var m = e.Mesh;
            if (m == null) continue;
            var n = m.Vertices.Length;
            TransformPoints(m.Vertices, vertices.AsSpan(v0, n), e.Transform);
            TransformNormals(m.Normals, normals.AsSpan(v0, n), e.Transform);
            if (withUv && m.Uv.Length == n) m.Uv.CopyTo(uv, v0);
            if (withColors) FillColors(m.Colors, colors.AsSpan(v0, n), e.Tint ?? Color.White);
            var src = m.Triangles;
            var dst = triangles.AsSpan(i0, src.Length);
            for (var i = 0; i < src.Length; i++) dst[i] = src[i] + v0;
            v0 += n;
            i0 += src.Length;
        }
        var mesh = new Mesh { Name = name, Vertices = vertices, Normals = normals, Uv = uv, Colors = colors, Triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Merges (mesh, transform, tint) triples; see <see cref="Combine(IReadOnlyList{CombineEntry}, string)"/>.</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color? Tint)> entries, string name = "Combined") =>
        Combine(entries.Select(e => new CombineEntry(e.Mesh, e.Transform, e.Tint)).ToList(), name);

    private static void TransformPoints(ReadOnlySpan<Vector3> src, Span<Vector3> dst, Matrix4x4 m)
    {
        if (m.IsIdentity)
        {
            src.CopyTo(dst);
            return;
        }
        for (var i = 0; i < src.Length; i++) dst[i] = Vector3.Transform(src[i], m);
    }

    // Normals go through the inverse transpose, so that scaled shapes keep normals perpendicular to their faces.
    private static void TransformNormals(ReadOnlySpan<Vector3> src, Span<Vector3> dst, Matrix4x4 m)
    {
        if (src.Length != dst.Length)
        {
            dst.Fill(Vector3.UnitY);
            return;
        }
        if (m.IsIdentity)
        {
            src.CopyTo(dst);
            return;
        }
        var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        for (var i = 0; i < src.Length; i++)
        {
            var n = Vector3.TransformNormal(src[i], normalMatrix);
            var length = n.Length();
            dst[i] = length > 1e-12f ? n / length : Vector3.UnitY;
        }
    }

    private static void FillColors(ReadOnlySpan<Color> src, Span<Color> dst, Color tint)
    {
        if (src.Length != dst.Length)
        {
            dst.Fill(tint);
            return;
        }
        for (var i = 0; i < src.Length; i++)
        {
            var c = src[i];
            dst[i] = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        }
    }
}
