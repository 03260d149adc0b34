using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// Meshes drawn in this one's place, each with the renderer's materials and kept on the GPU on its own, so that
    /// replacing one part uploads only that part. A mesh with parts is drawn only through them: its own arrays and
    /// <see cref="Bounds"/> stay empty. Parts have no parts of their own.
    /// </summary>
    public IReadOnlyList<Mesh> Parts { get; init; } = [];

    private FarStandIn _far;

    /// <summary>
    /// A cheaper mesh with the same sub-meshes that looks the same from afar (for instance without what only a
    /// close look shows): drawn in this one's place wherever the eye is at least <see cref="FarDistance"/> from the
    /// mesh's box (a camera's view is seen from the camera; the shadow maps draw what the main camera sees, unless
    /// <see cref="FarCastsShadows"/>). Null draws this mesh at every distance. Set on a
    /// part for a mesh with parts.
    /// </summary>
    public Mesh? Far
    {
        get => _far.Mesh;
        set => _far.Mesh = value;
    }

    /// <summary>From how far from its box the mesh is drawn as <see cref="Far"/>, in metres.</summary>
    public float FarDistance
    {
        get => _far.Distance;
        set => _far.Distance = value;
    }

    /// <summary>Whether the shadow maps draw <see cref="Far"/> at every distance: what it leaves out lies in the shade
    /// of the rest, so its shadow falls only where no sunlight reaches anyway.</summary>
    public bool FarCastsShadows
    {
        get => _far.CastsShadows;
        set => _far.CastsShadows = value;
    }

    /// <summary>Whether the shadow maps draw <see cref="Far"/> in this mesh's place for the main camera at
    /// <paramref name="eye"/>: at every distance when <see cref="FarCastsShadows"/>, else as the view does.</summary>
    public bool CastsFarFrom(Vector3 eye, in Bounds worldBounds) => _far.CastsFrom(eye, worldBounds);

    /// <summary>Whether an eye at <paramref name="eye"/> sees <see cref="Far"/> in this mesh's place: there is one and
    /// the eye is at least <see cref="FarDistance"/> from <paramref name="worldBounds"/>, the mesh's box in world space.</summary>
    public bool DrawsFarFrom(Vector3 eye, in Bounds worldBounds) => _far.SeenFrom(eye, worldBounds);
}
