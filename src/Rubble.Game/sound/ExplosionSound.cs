using Rubble.Engine.Audio;
using Rubble.Engine.Scene;

namespace Rubble.Game.Sound;

/// <summary>
/// The bang of an explosion effect, on every device that shows it: near, the sharp blast; with distance more of the
/// distant rumble, heavier and arriving later by the speed of sound.
/// </summary>
public sealed class ExplosionSound : Behaviour
{
    public float Volume = 1.5f;
    /// <summary>From this distance on the distant sound alone is heard.</summary>
    public float FarDistance = 150;

    public override void Start()
    {
        var at = Transform.Position;
        var near = Math.Clamp(1 - System.Numerics.Vector3.Distance(at, AudioSystem.Listener.Position) / FarDistance, 0, 1);
        Play("explosion_near", Volume * near);
        Play("explosion_far", Volume * (1 - 0.6f * near));
    }

    private void Play(string sound, float volume)
    {
        if (volume <= 0) return;
        AudioSystem.Play(sound, SoundLevels.At(Transform.Position, volume, SoundLevels.Explosions, SoundLevels.ExplosionDistance) with
        {
            ReferenceDistance = 8,
            SpeedOfSound = true,
        });
    }
}
