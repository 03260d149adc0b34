using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>
/// Captures the surroundings seen from its object's position into a small cube map that shiny materials
/// (<see cref="Material.Smoothness"/>, <see cref="Material.Metallic"/>) reflect. The renderer draws it once when the
/// probe is enabled and again after each <see cref="RenderProbe"/>, never on its own every frame, so a probe costs
/// six small views only when something asks for it. A renderer reflects the nearest enabled probe.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    public const int MinResolution = 16;
    public const int MaxResolution = 512;

    private static List<ReflectionProbe> EnabledProbes => EngineState.Current.Render.EnabledProbes;

    /// <summary>Edge length of each cube face in pixels (clamped to 16..512 by the renderer).</summary>
    public int Resolution = 64;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 300f;
    /// <summary>The layers the probe sees: bit n for layer n; -1 sees all.</summary>
    public int CullingMask = -1;
    /// <summary>What the probe sees where nothing is drawn (the sky).</summary>
    public Color BackgroundColor = new(0.55f, 0.7f, 0.85f);
    /// <summary>Brightness of the reflection.</summary>
    public float Intensity = 1f;

    /// <summary>How many renders have been asked for, the first when the probe was enabled; the renderer draws the
    /// probe again whenever this is above the count it has drawn.</summary>
    public int RenderRequests { get; private set; }

    /// <summary>The enabled probes, in the order they were enabled.</summary>
    public static IReadOnlyList<ReflectionProbe> AllEnabled => EnabledProbes;

    /// <summary>Asks for the cube map to be drawn again in the next frame; returns the request's number.</summary>
    public int RenderProbe() => ++RenderRequests;

    public override void OnEnable()
    {
        EnabledProbes.Add(this);
        RenderProbe();
    }

    public override void OnDisable() => EnabledProbes.Remove(this);

    /// <summary>The enabled probe nearest to <paramref name="point"/>; null when there is none.</summary>
    public static ReflectionProbe? Nearest(Vector3 point)
    {
        ReflectionProbe? best = null;
        var bestDistance = float.MaxValue;
        foreach (var probe in EnabledProbes)
        {
            var d = Vector3.DistanceSquared(probe.Transform.Position, point);
            if (d >= bestDistance) continue;
            best = probe;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>Whether the probe sees objects on the layer.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;
}
