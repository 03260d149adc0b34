using System.Numerics;
using System.Runtime.InteropServices;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// Builds a structure's combined mesh: the meshes of its pieces in the root's frame, one sub-mesh, any number of
/// vertices (the renderer splits what 16-bit indices cannot address). It runs at the end of every damage for every
/// touched structure, so it is written for speed: one pass per source, normals through the cofactor matrix (the
/// inverse transpose up to a scale that normalising removes), and a normal reused while the source repeats it.
/// </summary>
internal static class StructureMesh
{
    /// <summary>A piece's mesh holder and the matrix from the piece's space into the root's.</summary>
    public readonly record struct Part(MeshHolder Holder, Matrix4x4 ToRoot);

    /// <summary>
    /// The mesh holders of the active descendants of <paramref name="parent"/>, in hierarchy order, and the renderers
    /// of active descendants that have no mesh holder (those stay when the pieces' renderers go).
    /// </summary>
    public static void Collect(Transform parent, in Matrix4x4 parentToRoot, List<Part> parts, List<Renderer> otherRenderers)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var toRoot = LocalMatrix(child) * parentToRoot;
            var holder = o.GetComponent<MeshHolder>();
            if (holder != null) parts.Add(new Part(holder, toRoot));
            else if (o.GetComponent<Renderer>() is { } renderer) otherRenderers.Add(renderer);
            if (child.ChildCount > 0) Collect(child, toRoot, parts, otherRenderers);
        }
    }

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        // Scale, then rotate, then translate, as the transform composes its own matrix.
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = t.LocalPosition;
        return m;
    }

    public static Mesh Combine(List<Part> parts, string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool withUv = false, withColors = false;
        foreach (var part in parts)
        {
            if (part.Holder.Mesh is not { } m) continue;
            vertexCount += m.Vertices.Length;
            indexCount += m.Triangles.Length;
            withUv |= m.Uv.Length > 0;
            withColors |= m.Colors.Length > 0;
        }
        // Every element is written below, so the arrays skip being cleared first.
        var vertices = GC.AllocateUninitializedArray<Vector3>(vertexCount);
        var normals = GC.AllocateUninitializedArray<Vector3>(vertexCount);
        var uv = withUv ? GC.AllocateUninitializedArray<Vector2>(vertexCount) : [];
        var colors = withColors ? GC.AllocateUninitializedArray<Color>(vertexCount) : [];
        var triangles = GC.AllocateUninitializedArray<int>(indexCount);
        int v0 = 0, i0 = 0;
        foreach (var part in parts)
        {
            if (part.Holder.Mesh is not { } m) continue;
            var n = m.Vertices.Length;
            TransformPoints(m.Vertices, vertices.AsSpan(v0, n), part.ToRoot);
            TransformNormals(m.Normals, normals.AsSpan(v0, n), part.ToRoot);
            if (withUv)
            {
                if (m.Uv.Length == n) m.Uv.CopyTo(uv, v0);
                else uv.AsSpan(v0, n).Clear();
            }
            if (withColors)
            {
                if (m.Colors.Length == n) m.Colors.CopyTo(colors, v0);
                else colors.AsSpan(v0, n).Fill(Color.White);
            }
            OffsetIndices(m.Triangles, triangles.AsSpan(i0, m.Triangles.Length), v0);
            v0 += n;
            i0 += m.Triangles.Length;
        }
        var mesh = new Mesh { Name = name, Vertices = vertices, Normals = normals, Uv = uv, Colors = colors, Triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    private static void TransformPoints(ReadOnlySpan<Vector3> src, Span<Vector3> dst, in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var t = m.Translation;
        for (var i = 0; i < src.Length; i++)
        {
            var v = src[i];
            dst[i] = x * v.X + y * v.Y + z * v.Z + t;
        }
    }

    private static void TransformNormals(ReadOnlySpan<Vector3> src, Span<Vector3> dst, in Matrix4x4 m)
    {
        if (src.Length != dst.Length)
        {
            dst.Fill(Vector3.UnitY);
            return;
        }
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        // Rows of the cofactor matrix; a mirroring transform (negative determinant) would turn them inwards.
        var sign = Vector3.Dot(x, Vector3.Cross(y, z)) < 0 ? -1f : 1f;
        var cx = Vector3.Cross(y, z) * sign;
        var cy = Vector3.Cross(z, x) * sign;
        var cz = Vector3.Cross(x, y) * sign;
        var last = new Vector3(float.NaN);
        var lastOut = Vector3.UnitY;
        for (var i = 0; i < src.Length; i++)
        {
            var n = src[i];
            if (n != last)
            {
                last = n;
                var w = cx * n.X + cy * n.Y + cz * n.Z;
                var length = w.Length();
                lastOut = length > 1e-12f ? w / length : Vector3.UnitY;
            }
            dst[i] = lastOut;
        }
    }

    private static void OffsetIndices(ReadOnlySpan<int> src, Span<int> dst, int offset)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && src.Length >= Vector<int>.Count)
        {
            var add = new Vector<int>(offset);
            var s = MemoryMarshal.Cast<int, Vector<int>>(src);
            var d = MemoryMarshal.Cast<int, Vector<int>>(dst);
            for (var k = 0; k < s.Length; k++) d[k] = s[k] + add;
            i = s.Length * Vector<int>.Count;
        }
        for (; i < src.Length; i++) dst[i] = src[i] + offset;
    }
}
