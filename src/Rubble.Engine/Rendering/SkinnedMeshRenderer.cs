using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>Draws a mesh that an animation may deform; for now it draws <see cref="SharedMesh"/> as it is.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh;
}
