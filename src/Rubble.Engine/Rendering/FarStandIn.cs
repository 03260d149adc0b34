using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

/// <summary>
/// A mesh's cheaper stand-in for the distance and the rule that picks it: seen from <see cref="Distance"/> on, and
/// by the shadow maps at every distance when <see cref="CastsShadows"/>.
/// </summary>
internal struct FarStandIn
{
    /// <summary>The stand-in; null: none, the mesh draws at every distance.</summary>
    public Mesh? Mesh;

    /// <summary>From how far from the mesh's box the stand-in is drawn, in metres.</summary>
    public float Distance;

    /// <summary>Whether the shadow maps draw the stand-in at every distance.</summary>
    public bool CastsShadows;

    /// <summary>Whether an eye there sees the stand-in: there is one and the eye is at least <see cref="Distance"/>
    /// from the mesh's box in world space.</summary>
    public readonly bool SeenFrom(Vector3 eye, in Bounds worldBounds) =>
        Mesh != null && worldBounds.DistanceSquaredTo(eye) >= Distance * Distance;

    /// <summary>Whether the shadow maps draw the stand-in for the main camera there.</summary>
    public readonly bool CastsFrom(Vector3 eye, in Bounds worldBounds) => Mesh != null && (CastsShadows || SeenFrom(eye, worldBounds));
}
