using Rubble.Engine.Audio;

namespace Rubble.Game.Sound;

/// <summary>How far the game's sounds carry and how much each matters when the voices run out.</summary>
public static class SoundLevels
{
    public const int Steps = 0;
    public const int Debris = 0;
    public const int Hits = 1;
    public const int Crumbles = 2;
    public const int Loops = 2;
    public const int Explosions = 3;

    public const float Near = 40;
    public const float Far = 120;
    public const float ExplosionDistance = 800;

    /// <summary>The options of a sound at a place.</summary>
    public static SoundOptions At(System.Numerics.Vector3 position, float volume, int priority, float maxDistance = Near) =>
        new(Volume: volume, Priority: priority, Position: position, MaxDistance: maxDistance);
}
