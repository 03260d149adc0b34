using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>How one vertex follows the bones: up to four bones (indices into the renderer's bone list and the mesh's
/// bind poses) with weights; weights that do not add up to 1 are scaled so that they do.</summary>
public struct BoneWeight
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex that follows one bone fully.</summary>
    public static BoneWeight One(int bone) => new() { Bone0 = bone, Weight0 = 1 };

    /// <summary>A vertex between two bones: <paramref name="towardsB"/> 0 follows <paramref name="a"/>, 1 follows <paramref name="b"/>.</summary>
    public static BoneWeight Blend(int a, int b, float towardsB) =>
        new() { Bone0 = a, Weight0 = 1 - towardsB, Bone1 = b, Weight1 = towardsB };
}

public sealed partial class Mesh
{
    private MeshSkin _skin = new();

    /// <summary>Per vertex, the bones it follows; empty for a mesh that is drawn rigid.</summary>
    public BoneWeight[] BoneWeights
    {
        get => _skin.BoneWeights;
        set => _skin.BoneWeights = value;
    }

    /// <summary>
    /// Per bone, the matrix that takes the mesh's points into that bone's space in the pose the mesh was built in
    /// (the inverse of the bone's matrix relative to the mesh then). A skinned vertex is the weighted sum of the vertex
    /// taken through its bones' bind poses and then their present local-to-world matrices.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => _skin.BindPoses;
        set => _skin.BindPoses = value;
    }

    /// <summary>Has bone weights for every vertex and bind poses.</summary>
    public bool HasSkin => _skin.Covers(Vertices.Length);
}

/// <summary>What makes a mesh follow bones: a weight per vertex and a bind pose per bone.</summary>
internal struct MeshSkin()
{
    /// <summary>Per vertex, the bones it follows; empty for a mesh that is drawn rigid.</summary>
    public BoneWeight[] BoneWeights = [];

    /// <summary>Per bone, the inverse of the bone's matrix relative to the mesh in the pose the mesh was built in.</summary>
    public Matrix4x4[] BindPoses = [];

    /// <summary>Whether it skins a mesh of that many vertices: a weight for each of them and at least one bind pose.</summary>
    public readonly bool Covers(int vertexCount) => vertexCount > 0 && BoneWeights.Length == vertexCount && BindPoses.Length > 0;
}
