using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>
/// A mesh assembled from built-in primitives, for models made in content (a tool, a pair of hands): a file under
/// content/meshes lists the parts, each a primitive placed by position, rotation (Euler degrees) and scale, drawn
/// with the renderer's material <see cref="MeshPart.SubMesh"/>. With <see cref="Bones"/> above 0 the mesh is
/// skinned: each part follows bone <see cref="MeshPart.Bone"/> rigidly, its placement given in that bone's own
/// space (every bind pose is the identity), so content puts each bone where its parts belong. Content names the
/// mesh by path like a built-in one ("SharedMesh: Tools/Sledgehammer").
/// </summary>
[AssetFolder("meshes")]
public sealed class ComposedMesh : Asset
{
    /// <summary>The bones of a skinned mesh; 0 for a mesh drawn rigid.</summary>
    public int Bones;
    public List<MeshPart> Parts = new();

    /// <summary>The assembled mesh, built when the file is loaded.</summary>
    [NonSerialized] public Mesh? Mesh;

    protected override void OnLoaded() => ContentChecks.Run(this, () => Mesh = Build());

    /// <summary>Assembles the parts: sub-meshes in material order, each part's triangles in file order.</summary>
    /// <exception cref="InvalidOperationException">A part names no built-in mesh, a bone or material slot out of range.</exception>
    public Mesh Build()
    {
        if (Parts.Count == 0) throw new InvalidOperationException($"Mesh '{Path}' has no parts.");
        var ordered = Parts.Select((p, i) => (Part: p, Index: i)).OrderBy(p => p.Part.SubMesh).ThenBy(p => p.Index).Select(p => p.Part).ToList();
        var entries = new List<CombineEntry>();
        var weights = new List<BoneWeight>();
        var starts = new List<int>();
        var indices = 0;
        var subMesh = -1;
        foreach (var part in ordered)
        {
            var source = Check(part);
            for (; subMesh < part.SubMesh; subMesh++) starts.Add(indices);
            entries.Add(new CombineEntry(source, part.Placement));
            weights.AddRange(Enumerable.Repeat(BoneWeight.One(part.Bone), source.VertexCount));
            indices += source.Triangles.Length;
        }
        var mesh = Mesh.Combine(entries, Path);
        mesh.SubMeshStarts = starts.ToArray();
        if (Bones > 0)
        {
            mesh.BoneWeights = weights.ToArray();
            mesh.BindPoses = Enumerable.Repeat(Matrix4x4.Identity, Bones).ToArray();
        }
        return mesh;
    }

    private Mesh Check(MeshPart part)
    {
        var source = Primitives.Create(part.Primitive) ?? throw new InvalidOperationException(
            $"Mesh '{Path}': a part names '{part.Primitive}', which is not one of {string.Join(", ", Primitives.Names)}.");
        if (part.SubMesh < 0) throw new InvalidOperationException($"Mesh '{Path}': a part has material slot {part.SubMesh}.");
        if (part.Bone < 0 || (Bones > 0 ? part.Bone >= Bones : part.Bone != 0))
            throw new InvalidOperationException($"Mesh '{Path}': a part follows bone {part.Bone}, but the mesh has {Bones}.");
        return source;
    }

    /// <summary>The mesh at the path under content/meshes, or null when there is no such file.</summary>
    internal static Mesh? TryLoad(string path) => Assets.TryLoad<ComposedMesh>(path)?.Mesh;
}

/// <summary>One primitive of a <see cref="ComposedMesh"/>.</summary>
public sealed class MeshPart
{
    public string Primitive = "cube";
    public Vector3 Position;
    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>The renderer's material this part is drawn with.</summary>
    public int SubMesh;
    /// <summary>The bone it follows in a skinned mesh.</summary>
    public int Bone;

    internal Matrix4x4 Placement =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(Rotation)) * Matrix4x4.CreateTranslation(Position);
}
