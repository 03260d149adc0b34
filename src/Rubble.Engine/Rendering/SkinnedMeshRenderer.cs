using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Draws <see cref="SharedMesh"/> deformed by its bones: mesh bone i is <see cref="Bones"/>[i]. A mesh without a skin,
/// or a renderer without bones, is drawn rigid at the renderer's transform. A bone that is missing (unset, removed or
/// beyond the list) holds its vertices where the bind pose puts them relative to the renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh;
    public List<Transform?> Bones = new();

    /// <summary>Whether the mesh is drawn deformed (it has a skin and the renderer has bones).</summary>
    public bool IsDeformed => SharedMesh is { HasSkin: true } && Bones.Count > 0;

    /// <summary>
    /// Writes the deformed mesh's vertices and normals, in world space, into spans of the mesh's vertex count.
    /// Returns false, writing nothing, when the mesh is not deformed.
    /// </summary>
    public bool Skin(Span<Vector3> positions, Span<Vector3> normals)
    {
        if (!IsDeformed) return false;
        var mesh = SharedMesh!;
        var count = mesh.BindPoses.Length;
        if (positions.Length < mesh.VertexCount || normals.Length < mesh.VertexCount)
            throw new ArgumentException($"the spans need room for the mesh's {mesh.VertexCount} vertices");
        var points = count <= 64 ? stackalloc Matrix4x4[count] : new Matrix4x4[count];
        var directions = count <= 64 ? stackalloc Matrix4x4[count] : new Matrix4x4[count];
        var rest = Transform.LocalToWorldMatrix;
        for (var b = 0; b < count; b++)
        {
            var bone = b < Bones.Count ? Bones[b] : null;
            points[b] = bone == null || bone.SceneObject.IsDestroyed ? rest : mesh.BindPoses[b] * bone.LocalToWorldMatrix;
            // Normals go through the inverse transpose, which keeps them upright on surfaces under uneven scale.
            directions[b] = Matrix4x4.Invert(points[b], out var inverse) ? Matrix4x4.Transpose(inverse) : points[b];
        }
        var restDirections = Matrix4x4.Invert(rest, out var restInverse) ? Matrix4x4.Transpose(restInverse) : rest;
        var vertices = mesh.Vertices;
        var meshNormals = mesh.Normals.Length == vertices.Length ? mesh.Normals : null;
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = mesh.BoneWeights[v];
            var point = Blend(points, rest, w);
            positions[v] = Vector3.Transform(vertices[v], point);
            var normal = meshNormals == null ? Vector3.UnitY : Vector3.TransformNormal(meshNormals[v], Blend(directions, restDirections, w));
            normals[v] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }
        return true;
    }

    // The weighted sum of the vertex's bone matrices; indices past the bind poses stand for the rest placement.
    private static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 rest, in BoneWeight w)
    {
        var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (!(total > 1e-6f)) return rest;
        // Most vertices follow one bone: no sum to form.
        if (w.Weight1 == 0 && w.Weight2 == 0 && w.Weight3 == 0) return Pick(bones, rest, w.Bone0);
        var sum = Pick(bones, rest, w.Bone0) * w.Weight0 + Pick(bones, rest, w.Bone1) * w.Weight1;
        if (w.Weight2 != 0) sum += Pick(bones, rest, w.Bone2) * w.Weight2;
        if (w.Weight3 != 0) sum += Pick(bones, rest, w.Bone3) * w.Weight3;
        return sum * (1 / total);
    }

    private static Matrix4x4 Pick(ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 rest, int bone) =>
        (uint)bone < (uint)bones.Length ? bones[bone] : rest;
}
