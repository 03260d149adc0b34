using System.Runtime.CompilerServices;
using Rubble.Engine.Content;

namespace Rubble.Engine.Rendering;

/// <summary>Registers the built-in and composed meshes and the PNG texture loader as soon as the engine is loaded, so that
/// headless code (physics, structures) and content files find the primitives too.</summary>
internal static class RenderingAssets
{
    // A type's static constructor would run too late: content asks for a mesh by type before any mesh exists.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Assets.RegisterLoader(path => Primitives.Create(path) ?? ComposedMesh.TryLoad(path));
        Assets.RegisterLoader<Texture>(Texture.Load);
    }
}
