using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>Draws the mesh of its object's <see cref="MeshHolder"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshHolder? _holder;

    /// <summary>The mesh drawn: the one in the object's mesh holder, if any.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_holder == null || _holder.IsDestroyed) _holder = GetComponent<MeshHolder>();
            return _holder?.Mesh;
        }
    }
}
