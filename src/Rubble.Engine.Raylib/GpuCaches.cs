using Rubble.Engine.Rendering;
using Raylib_cs;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The GPU copies of meshes, deformed skins and textures, and the frame count they are stamped with: what a frame
/// uses is uploaded when new or changed, and what several frames left unused is released.
/// </summary>
internal sealed class GpuCaches : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly SkinnedMeshes _skins = new();
    private readonly GpuTextures _textures = new();

    /// <summary>The frame being drawn, counted from 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Number of GPU meshes held.</summary>
    public int MeshCount => _meshes.Count;

    public void BeginFrame() => Frame++;

    /// <summary>The mesh on the GPU, uploaded now when new or changed.</summary>
    public GpuMesh MeshOf(Rendering.Mesh mesh) => _meshes.Get(mesh, Frame);

    /// <summary>The renderer's mesh deformed by its bones this frame.</summary>
    public GpuMesh SkinOf(SkinnedMeshRenderer renderer) => _skins.Get(renderer, Frame);

    /// <summary>The material's texture on the GPU, or none for a material without one.</summary>
    public Texture2D? TextureOf(Rendering.Material? material) =>
        material?.Texture is { } texture ? _textures.Get(texture, Frame) : null;

    /// <summary>Releases what the last frames did not use.</summary>
    public void ReleaseUnused()
    {
        _meshes.ReleaseUnused(Frame);
        _skins.ReleaseUnused(Frame);
        _textures.ReleaseUnused(Frame);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _skins.Dispose();
        _textures.Dispose();
    }
}
