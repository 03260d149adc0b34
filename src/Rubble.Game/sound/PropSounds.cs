using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>Props' pieces knocked loose and destroyed: glass breaks, everything else knocks or splinters.</summary>
public static class PropSounds
{
    public static void Loosened(BreakableProp prop, string piece, System.Numerics.Vector3? force) =>
        Play(prop, piece, "prop_loose");

    public static void Destroyed(BreakableProp prop, string piece) => Play(prop, piece, "prop_break");

    private static void Play(BreakableProp prop, string piece, string sound)
    {
        var obj = prop.Pieces.Find(p => p.instance?.Name == piece)?.instance;
        var material = obj?.GetComponent<Renderer>()?.SharedMaterial;
        var name = SoundNames.PropHit(material) == "hit_glass" ? "glass_break" : sound;
        AudioSystem.Play(name, SoundLevels.At((obj ?? prop.SceneObject).Transform.Position, 0.8f, SoundLevels.Hits));
    }
}
