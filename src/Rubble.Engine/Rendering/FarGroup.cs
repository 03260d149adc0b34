using System.Numerics;
using Rubble.Engine.Simulation;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Renderers that an eye far enough away sees as one mesh: <see cref="Renderer"/> draws what the members look like
/// from there, combined, at one draw per material instead of one per member and material (a software renderer pays
/// for every draw). An eye at least <see cref="Distance"/> from the group renderer's box sees the group renderer in
/// place of every renderer whose <see cref="Rendering.Renderer.FarGroup"/> is this group; a nearer eye sees the
/// members and not the group renderer. While the group renderer draws nothing, the members draw as if ungrouped.
/// </summary>
public sealed class FarGroup
{
    /// <summary>Draws the members' combined far look, a mesh without parts (its box is the mesh's bounds); it names this
    /// group as its own <see cref="Rendering.Renderer.FarGroup"/>.</summary>
    public MeshRenderer? Renderer { get; set; }

    /// <summary>From how far from the group renderer's box it is drawn in the members' place, in metres.</summary>
    public float Distance { get; set; }

    /// <summary>Whether the shadow maps draw the group renderer in the members' place at every distance: the members'
    /// far looks cast their shadows at every distance too (<see cref="Mesh.FarCastsShadows"/>).</summary>
    public bool CastsAtEveryDistance { get; set; }

    /// <summary>Whether the group renderer is drawing a mesh this frame, so that the members may give way to it.</summary>
    public bool IsDrawing => Renderer is { IsDrawing: true, Mesh: not null };

    /// <summary>
    /// Whether an eye at <paramref name="eye"/> sees <paramref name="renderer"/>, a member or the group renderer, the
    /// group renderer's box in world space being <paramref name="groupBounds"/>; for the shadow maps (the main camera
    /// at the eye) when <paramref name="casting"/>. Exactly one of the two sides is seen from any eye.
    /// </summary>
    public bool Shows(Renderer renderer, Vector3 eye, in Bounds groupBounds, bool casting) =>
        DrawsFrom(eye, groupBounds, casting) == (renderer == Renderer);

    private bool DrawsFrom(Vector3 eye, in Bounds groupBounds, bool casting) =>
        (casting && CastsAtEveryDistance) || groupBounds.DistanceSquaredTo(eye) >= Distance * Distance;
}
