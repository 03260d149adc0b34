namespace Rubble.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// Meshes drawn in this one's place, each with the renderer's materials and kept on the GPU on its own, so that
    /// replacing one part uploads only that part. A mesh with parts is drawn only through them: its own arrays and
    /// <see cref="Bounds"/> stay empty. Parts have no parts of their own.
    /// </summary>
    public IReadOnlyList<Mesh> Parts { get; init; } = [];
}
