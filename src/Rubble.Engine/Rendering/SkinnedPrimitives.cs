using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>Built-in meshes with a skin, for limbs made of primitives.</summary>
public static class SkinnedPrimitives
{
    private const int Segments = 24;
    private const int Rings = 16;
    // Half the height of the band around the middle where the two bones share the vertices.
    private const float BlendHalfHeight = 0.375f;

    /// <summary>
    /// The built-in "skinned-cylinder": height 2 and diameter 1 along Y like "cylinder", in <see cref="Rings"/> rings so
    /// that it bends smoothly, skinned to two bones. Bone 0 sits at the base (0, -1, 0) and bone 1 at the middle
    /// (0, 0, 0), both unrotated: the lower half follows bone 0, the upper half bone 1, shared over the middle band.
    /// Content places the bones there relative to the renderer (bone 1 one unit above bone 0) and bends bone 1.
    /// </summary>
    public static Mesh TwoBoneCylinder()
    {
        const float radius = 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var r = 0; r <= Rings; r++)
        {
            var y = -1 + 2f * r / Rings;
            for (var s = 0; s <= Segments; s++)
            {
                var lon = MathF.Tau * s / Segments;
                var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
                vertices.Add(n * radius + new Vector3(0, y, 0));
                normals.Add(n);
                uv.Add(new Vector2(s / (float)Segments, 1 - r / (float)Rings));
            }
        }
        for (var r = 0; r < Rings; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = r * (Segments + 1) + s;
                var above = a + Segments + 1;
                // Counter-clockwise seen from outside: the face normal points out of the surface.
                triangles.AddRange([a, above + 1, above, a, a + 1, above + 1]);
            }
        }
        AddCap(vertices, normals, uv, triangles, -1, radius);
        AddCap(vertices, normals, uv, triangles, 1, radius);
        var mesh = new Mesh
        {
            Name = "skinned-cylinder", Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uv = uv.ToArray(),
            Triangles = triangles.ToArray(),
            BoneWeights = vertices.Select(v => BoneWeight.Blend(0, 1, Math.Clamp((v.Y + BlendHalfHeight) / (2 * BlendHalfHeight), 0, 1))).ToArray(),
            BindPoses = [Matrix4x4.CreateTranslation(0, 1, 0), Matrix4x4.Identity],
        };
        mesh.MarkChanged();
        return mesh;
    }

    private static void AddCap(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles, float y, float radius)
    {
        var normal = new Vector3(0, y, 0);
        var centre = vertices.Count;
        vertices.Add(normal);
        normals.Add(normal);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var s = 0; s < Segments; s++)
        {
            var lon = MathF.Tau * s / Segments;
            var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
            vertices.Add(n * radius + normal);
            normals.Add(normal);
            uv.Add(new Vector2(0.5f + n.X * 0.5f, 0.5f + n.Z * 0.5f));
        }
        for (var s = 0; s < Segments; s++)
        {
            int a = centre + 1 + s, b = centre + 1 + (s + 1) % Segments;
            // The top cap is seen from above, the bottom one from below.
            if (y > 0) triangles.AddRange([centre, a, b]);
            else triangles.AddRange([centre, b, a]);
        }
    }
}
