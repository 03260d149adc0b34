using System.Numerics;

namespace Rubble.Engine.Audio;

/// <summary>Where the sounds are heard from: a point and the direction of the listener's right ear.</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right)
{
    public static readonly Listener Origin = new(Vector3.Zero, Vector3.UnitX);
}

/// <summary>How a sound at a place is heard: its gain by distance, its pan and its muffling by distance.</summary>
public static class Spatial
{
    /// <summary>The share of one ear that a sound fully to the other side loses.</summary>
    public const float PanDepth = 0.8f;

    /// <summary>Metres of air in which the high end is halved, roughly: the low-pass cut-off falls with distance.</summary>
    private const float AbsorptionDistance = 40f;
    private const float NearCutoff = 18000f;

    /// <summary>Full gain up to <paramref name="reference"/> metres, then falling as the inverse of the distance,
    /// faded to nothing at <paramref name="maxDistance"/>.</summary>
    public static float Attenuation(float distance, float reference, float maxDistance)
    {
        if (!(distance < maxDistance)) return 0;
        var inverse = reference / MathF.Max(reference, distance);
        return inverse * (1 - distance / maxDistance);
    }

    /// <summary>-1 fully left to 1 fully right: the side of the listener the point lies on.</summary>
    public static float Pan(in Listener listener, Vector3 point)
    {
        var offset = point - listener.Position;
        var length = offset.Length();
        return length < 1e-3f ? 0 : Math.Clamp(Vector3.Dot(offset / length, listener.Right), -1f, 1f);
    }

    /// <summary>The gains of the left and right ear for a pan: the far ear loses up to <see cref="PanDepth"/>.</summary>
    public static (float Left, float Right) Ears(float pan) =>
        (pan > 0 ? 1 - PanDepth * pan : 1, pan < 0 ? 1 + PanDepth * pan : 1);

    /// <summary>The one-pole coefficient of a low-pass whose cut-off falls with distance (air absorbs the highs).</summary>
    public static float LowPass(float distance)
    {
        var cutoff = NearCutoff / (1 + distance / AbsorptionDistance);
        return 1 - MathF.Exp(-2 * MathF.PI * cutoff / AudioMixer.SampleRate);
    }
}
