using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>Props' pieces knocked loose and destroyed on the copy this device shows (so every device hears them):
/// glass breaks, everything else knocks or splinters; a loose piece then knocks where it lands.</summary>
public static class PropSounds
{
    public static void Loosened(BreakableProp prop, SceneObject piece)
    {
        Play(piece, "prop_loose");
        if (piece.GetComponent<ImpactSound>() == null) piece.AddComponent<ImpactSound>().Volume = 0.6f;
    }

    public static void Destroyed(BreakableProp prop, SceneObject piece) => Play(piece, "prop_break");

    private static void Play(SceneObject piece, string sound)
    {
        var glass = SoundNames.PropHit(piece.GetComponent<Renderer>()?.SharedMaterial) == "hit_glass";
        AudioSystem.Play(glass ? "glass_break" : sound, SoundLevels.At(piece.Transform.Position, 0.8f, SoundLevels.Hits));
    }
}
