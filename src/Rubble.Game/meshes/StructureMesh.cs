using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Meshes;

/// <summary>
/// Builds a structure's combined mesh: the meshes of its pieces in the root's frame, one sub-mesh, any number of
/// vertices (the renderer splits what 16-bit indices cannot address). It runs at the end of every damage for every
/// touched structure, so it is written for speed: it reads only the collected list, not the pieces; a mesh under one
/// rotation and scale (a shape: the plates of one depth) is transformed once and its parts only add their translation;
/// normals go through the cofactor matrix (the inverse transpose up to a scale that normalising removes).
/// </summary>
internal static class StructureMesh
{
    /// <summary>
    /// A piece's mesh holder, its mesh (read in the collecting walk, which touches the holder anyway, so that combining
    /// reads only this list) and the matrix from the piece's space into the root's.
    /// </summary>
    public readonly struct Part(MeshHolder holder, Matrix4x4 toRoot)
    {
        public readonly MeshHolder Holder = holder;
        public readonly Mesh? Mesh = holder.Mesh;
        public readonly Matrix4x4 ToRoot = toRoot;
    }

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

    /// <summary>The matrix from the space of <paramref name="t"/>, a descendant of <paramref name="root"/>, into the
    /// root's, composed down from the root as <see cref="Collect"/> composes it, so that both give the same floats.</summary>
    public static Matrix4x4 ToRoot(Transform t, Transform root)
    {
        var parent = t.Parent!;
        return LocalMatrix(t) * (parent == root ? Matrix4x4.Identity : ToRoot(parent, root));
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

    /// <summary>A new mesh of the parts' meshes in the root's frame.</summary>
    public static Mesh Combine(List<Part> parts, string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool withUv = false, withColors = false;
        foreach (ref readonly var part in CollectionsMarshal.AsSpan(parts))
        {
            if (part.Mesh is not { } m) continue;
            vertexCount += m.Vertices.Length;
            indexCount += m.Triangles.Length;
            withUv |= m.Uv.Length > 0;
            withColors |= m.Colors.Length > 0;
        }
        // Every element is written by Write, so the arrays skip being cleared first.
        var mesh = new Mesh
        {
            Name = name,
            Vertices = GC.AllocateUninitializedArray<Vector3>(vertexCount),
            Normals = GC.AllocateUninitializedArray<Vector3>(vertexCount),
            Uv = withUv ? GC.AllocateUninitializedArray<Vector2>(vertexCount) : [],
            Colors = withColors ? GC.AllocateUninitializedArray<Color>(vertexCount) : [],
            Triangles = GC.AllocateUninitializedArray<int>(indexCount),
        };
        Write(parts, mesh);
        return mesh;
    }

    /// <summary>
    /// Writes the parts' meshes into the arrays of <paramref name="mesh"/>, which <see cref="Combine"/> sized for the
    /// same parts, and marks it changed. Parts of one mesh under the same rotation and scale (the plates of one depth)
    /// differ only by translation, so each such shape is worked out once: its points before translation, its normals
    /// and its bounds before translation. A part then only adds its translation to the points, which gives exactly the
    /// floats of transforming each point, and to the bounds, which is exact because rounding is monotonic: the smallest
    /// point before translation is still the smallest after it.
    /// </summary>
    internal static void Write(List<Part> parts, Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var triangles = mesh.Triangles;
        int v0 = 0, i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var shapes = new Shapes();
        foreach (ref readonly var part in CollectionsMarshal.AsSpan(parts))
        {
            if (part.Mesh is not { } m) continue;
            var n = m.Vertices.Length;
            var linear = new Linear(in part.ToRoot);
            var t = part.ToRoot.Translation;
            if (shapes.Find(m, linear) is { } shape)
            {
                normals.AsSpan(shape.NormalsStart, n).CopyTo(normals.AsSpan(v0, n));
            }
            else
            {
                shape = shapes.Add(m, linear, v0);
                linear.TransformNormals(m.Normals, normals.AsSpan(v0, n));
            }
            Translate(shape.Points.AsSpan(0, n), vertices.AsSpan(v0, n), t);
            if (n > 0)
            {
                min = Vector3.Min(min, shape.Min + t);
                max = Vector3.Max(max, shape.Max + t);
            }
            if (uv.Length > 0)
            {
                if (m.Uv.Length == n) m.Uv.CopyTo(uv, v0);
                else uv.AsSpan(v0, n).Clear();
            }
            if (colors.Length > 0)
            {
                if (m.Colors.Length == n) m.Colors.CopyTo(colors, v0);
                else colors.AsSpan(v0, n).Fill(Color.White);
            }
            OffsetIndices(m.Triangles, triangles.AsSpan(i0, m.Triangles.Length), v0);
            v0 += n;
            i0 += m.Triangles.Length;
        }
        mesh.MarkChanged(v0 == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max));
    }

    /// <summary>
    /// A mesh under one rotation and scale: its points before translation, their bounds, and where the normals of its
    /// first part were written.
    /// </summary>
    private sealed class Shape
    {
        public Mesh? Mesh;
        public Linear Linear;
        public int NormalsStart;
        public Vector3[] Points = [];
        public Vector3 Min;
        public Vector3 Max;

        public void Set(Mesh mesh, in Linear linear, int normalsStart)
        {
            Mesh = mesh;
            Linear = linear;
            NormalsStart = normalsStart;
            var src = mesh.Vertices;
            if (Points.Length < src.Length) Points = new Vector3[src.Length];
            Min = new Vector3(float.PositiveInfinity);
            Max = new Vector3(float.NegativeInfinity);
            for (var i = 0; i < src.Length; i++)
            {
                var p = linear.Apply(src[i]);
                Points[i] = p;
                Min = Vector3.Min(Min, p);
                Max = Vector3.Max(Max, p);
            }
        }
    }

    /// <summary>The last few shapes seen; a structure has few (one per plate depth and orientation).</summary>
    private sealed class Shapes
    {
        private readonly Shape[] _items = [new(), new(), new(), new(), new(), new(), new(), new()];
        private int _count;
        private int _next;
        private int _lastFound;

        public Shape? Find(Mesh mesh, in Linear linear)
        {
            // Parts come in hierarchy order, so a part mostly has the shape of the one before.
            if (Matches(_items[_lastFound], mesh, linear)) return _items[_lastFound];
            for (var i = 0; i < _count; i++)
            {
                if (!Matches(_items[i], mesh, linear)) continue;
                _lastFound = i;
                return _items[i];
            }
            return null;
        }

        private static bool Matches(Shape shape, Mesh mesh, in Linear linear) =>
            ReferenceEquals(shape.Mesh, mesh) && shape.Linear.SameBits(linear);

        /// <summary>Works out the shape in place of the oldest one when all are in use.</summary>
        public Shape Add(Mesh mesh, in Linear linear, int normalsStart)
        {
            _lastFound = _next;
            var shape = _items[_next];
            shape.Set(mesh, linear, normalsStart);
            _next = (_next + 1) % _items.Length;
            _count = Math.Min(_count + 1, _items.Length);
            return shape;
        }
    }

    /// <summary>The rotation and scale of a part's matrix, by rows.</summary>
    private readonly struct Linear
    {
        private readonly Vector3 _x;
        private readonly Vector3 _y;
        private readonly Vector3 _z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Linear(in Matrix4x4 m)
        {
            _x = new Vector3(m.M11, m.M12, m.M13);
            _y = new Vector3(m.M21, m.M22, m.M23);
            _z = new Vector3(m.M31, m.M32, m.M33);
        }

        public Vector3 Apply(Vector3 v) => _x * v.X + _y * v.Y + _z * v.Z;

        /// <summary>Bitwise equality, so that equal shapes give bit-identical results (-0 and 0 differ, NaN matches).</summary>
        public bool SameBits(in Linear other) =>
            BitEquals(_x, other._x) && BitEquals(_y, other._y) && BitEquals(_z, other._z);

        private static bool BitEquals(Vector3 a, Vector3 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

        public void TransformNormals(ReadOnlySpan<Vector3> src, Span<Vector3> dst)
        {
            if (src.Length != dst.Length)
            {
                dst.Fill(Vector3.UnitY);
                return;
            }
            // Rows of the cofactor matrix; a mirroring transform (negative determinant) would turn them inwards.
            var sign = Vector3.Dot(_x, Vector3.Cross(_y, _z)) < 0 ? -1f : 1f;
            var cx = Vector3.Cross(_y, _z) * sign;
            var cy = Vector3.Cross(_z, _x) * sign;
            var cz = Vector3.Cross(_x, _y) * sign;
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
    }

    /// <summary>Adds <paramref name="t"/> to every point, as a run of floats four at a time.</summary>
    private static void Translate(ReadOnlySpan<Vector3> src, Span<Vector3> dst, Vector3 t)
    {
        var s = MemoryMarshal.Cast<Vector3, float>(src);
        var d = MemoryMarshal.Cast<Vector3, float>(dst);
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Four floats hold one and a third points, so the pattern x y z repeats every three vectors.
            var p0 = Vector128.Create(t.X, t.Y, t.Z, t.X);
            var p1 = Vector128.Create(t.Y, t.Z, t.X, t.Y);
            var p2 = Vector128.Create(t.Z, t.X, t.Y, t.Z);
            var sv = MemoryMarshal.Cast<float, Vector128<float>>(s);
            var dv = MemoryMarshal.Cast<float, Vector128<float>>(d);
            var k = 0;
            for (; k + 3 <= sv.Length; k += 3)
            {
                dv[k] = sv[k] + p0;
                dv[k + 1] = sv[k + 1] + p1;
                dv[k + 2] = sv[k + 2] + p2;
            }
            i = k * 4;
        }
        for (; i < s.Length; i++) d[i] = s[i] + t[i % 3];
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
