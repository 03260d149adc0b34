using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>
/// What damage sounds like, from what the world reports on every device: the hit of each material a tool's blow
/// meets, and once the damage has finished, one crumble whose weight and length follow the pieces it removed (layered,
/// never one per piece) and glass breaking.
/// </summary>
public static class DamageSounds
{
    /// <summary>A damage this small is a tool's blow; larger ones are blasts, which sound as explosions.</summary>
    public const float ToolRadius = 1;
    /// <summary>Up to this many pieces a damage crumbles lightly; more, and the heavy crumble is layered.</summary>
    public const int SmallCrumble = 12;
    public const int MaxCrumbleLayers = AudioSystem.RestartLimit;
    /// <summary>Seconds between the layers of a heavy crumble, which lengthen it.</summary>
    public const float LayerDelay = 0.18f;

    /// <summary>The hits of what the blow meets, one per sound, louder for a larger blow.</summary>
    public static void Started(DamageReport damage)
    {
        if (damage.FlammableOnly || damage.Radius > ToolRadius) return;
        var volume = Math.Clamp(damage.Radius / Player.Sledgehammer.HitRadius, 0.4f, 1.5f);
        foreach (var hit in HitsIn(damage))
            AudioSystem.Play(hit, SoundLevels.At(damage.Point, volume, SoundLevels.Hits));
    }

    /// <summary>The crumble of the removed pieces and the glass among them.</summary>
    public static void Finished(DamageReport damage)
    {
        if (damage.Removed == 0) return;
        Crumble(damage.Point, damage.Removed);
        if (damage.Materials.Any(m => SoundNames.StructureHit(m) == "hit_glass"))
            AudioSystem.Play("glass_break", SoundLevels.At(damage.Point, 1, SoundLevels.Crumbles, SoundLevels.Far));
    }

    /// <summary>A light crumble for a few pieces; for more, up to three heavy layers, deeper and later each, louder
    /// with the count.</summary>
    public static void Crumble(System.Numerics.Vector3 point, int pieces)
    {
        if (pieces <= SmallCrumble)
        {
            AudioSystem.Play("crumble_small", SoundLevels.At(point, 0.35f + 0.05f * pieces, SoundLevels.Crumbles));
            return;
        }
        var layers = Math.Min(MaxCrumbleLayers, 1 + (int)Math.Log2(pieces / (double)SmallCrumble));
        var volume = Math.Min(1.5f, 0.6f + 0.1f * MathF.Log2(pieces));
        for (var i = 0; i < layers; i++)
        {
            AudioSystem.Play("crumble_large", SoundLevels.At(point, volume, SoundLevels.Crumbles, SoundLevels.Far) with
            {
                Pitch = 1 - 0.06f * i,
                Delay = i * LayerDelay,
            });
        }
    }

    private static HashSet<string> HitsIn(DamageReport damage)
    {
        var hits = new HashSet<string>();
        var registry = StructureController.instance?.Registry;
        foreach (var collider in Physics.OverlapSphere(damage.Point, damage.Radius))
        {
            var obj = collider.SceneObject;
            if (registry?.OfPiece(obj) is { } structure) hits.Add(SoundNames.StructureHit(structure.material));
            else if (obj.CompareTag(BreakableProp.PieceTag) || obj.GetComponentInParent<BreakableProp>() != null)
                hits.Add(SoundNames.PropHit(obj.GetComponent<Renderer>()?.SharedMaterial));
        }
        return hits;
    }
}
