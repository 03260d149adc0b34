using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>Holds the mesh of an object; renderers draw it and mesh colliders take their shape from it.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh;
}
