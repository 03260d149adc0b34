using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>
/// What a shadow cascade's map was drawn for: the sun's view, the centre of the cascade's sphere in that view (snapped
/// to whole texels) and its radius and texel size. A far cascade's map is kept for one frame when the next fit is all
/// but the same, which halves what the far cascades cost while the camera walks or stands; the near cascade, which
/// holds the shadows a player looks at closest, is drawn every frame.
/// </summary>
public readonly record struct CascadeFit(Matrix4x4 LightView, Vector3 Centre, float Radius, float Texel)
{
    /// <summary>How far, as a share of the radius, the centre may have moved for a map to be kept: a sliver that thin
    /// at the sphere's rim goes without shadows for the frame.</summary>
    public const float MaxDrift = 0.02f;

    /// <summary>Whether cascade <paramref name="cascade"/> keeps its map, drawn for this fit, in a frame fitted to
    /// <paramref name="next"/>: a far cascade whose map was drawn last frame, for the same sun and sphere size, with
    /// the centre moved by at most <see cref="MaxDrift"/> of the radius.</summary>
    public bool Keeps(int cascade, bool keptLastFrame, in CascadeFit next) =>
        cascade > 0 && !keptLastFrame && Radius > 0 && LightView == next.LightView && Radius == next.Radius &&
        Texel == next.Texel && Vector3.Distance(Centre, next.Centre) <= MaxDrift * Radius;
}
