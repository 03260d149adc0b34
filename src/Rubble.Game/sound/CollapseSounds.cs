using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>
/// What a collapse sounds like: a group breaking loose crumbles deep, louder and in more layers the more pieces it takes (dust
/// from a group too small to fall crumbles lightly), and a falling body striking lands heavily, louder with the
/// impact's energy. Impacts sound at most once every <see cref="MinImpactInterval"/> seconds and the loudest in that
/// time wins, so a block coming down is a run of clear blows rather than a roar.
/// </summary>
public sealed class CollapseSounds
{
    public const float MinImpactInterval = 0.12f;
    /// <summary>Joules of an impact heard at the least volume; each tenfold more is louder.</summary>
    public const float QuietImpact = 1000;
    /// <summary>Debris landing played this much lower: a body's blow is heavier than a loose piece's.</summary>
    public const float ImpactPitch = 0.8f;

    private double _lastImpact = double.NegativeInfinity;
    private float _lastImpactVolume;

    /// <summary>A group left its structure: as a falling body (the crack follows its pieces) or as dust.</summary>
    public void BrokeLoose(Structure source, Structure? body, Vector3 from)
    {
        var pieces = body?.Pieces.Count ?? 0;
        if (pieces == 0)
        {
            DamageSounds.Crumble(from, 1);
            return;
        }
        var weight = MathF.Log2(pieces);
        var volume = Math.Min(1.5f, 0.5f + 0.12f * weight);
        var layers = Math.Min(DamageSounds.MaxCrumbleLayers, 1 + (int)(weight / 3));
        for (var i = 0; i < layers; i++)
        {
            AudioSystem.Play("crumble_large", SoundLevels.At(from, volume, SoundLevels.Crumbles, SoundLevels.Far) with
            {
                // Each layer a little deeper and later, so a large group rumbles on.
                Pitch = 1 - 0.08f * i,
                Delay = i * DamageSounds.LayerDelay,
            });
        }
    }

    /// <summary>A falling body struck something: one heavy landing, unless a louder one sounded just now.</summary>
    public void Impact(Structure body, Vector3 point, float joules)
    {
        var volume = ImpactVolume(joules);
        var now = Time.NowPrecise;
        if (now - _lastImpact < MinImpactInterval && volume <= _lastImpactVolume) return;
        (_lastImpact, _lastImpactVolume) = (now, volume);
        AudioSystem.Play("debris_land", SoundLevels.At(point, volume, SoundLevels.Crumbles, SoundLevels.Far) with
        {
            Pitch = ImpactPitch,
            ReferenceDistance = 6,
        });
    }

    /// <summary>The volume of an impact of the energy: 0.3 at <see cref="QuietImpact"/>, 0.3 more for each tenfold,
    /// at most 1.5.</summary>
    public static float ImpactVolume(float joules) =>
        Math.Clamp(0.3f + 0.3f * MathF.Log10(MathF.Max(joules, 1) / QuietImpact), 0.15f, 1.5f);
}
