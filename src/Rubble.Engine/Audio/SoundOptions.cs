using System.Numerics;

namespace Rubble.Engine.Audio;

/// <summary>How a sound is played: its volume and pitch, its bus, its importance when the voices run out, and for a
/// sound with a place, where it is, how far it carries and whether it arrives late by the speed of sound; a delay in seconds starts it later still.</summary>
public sealed record SoundOptions(
    float Volume = 1,
    float Pitch = 1,
    int Priority = 0,
    AudioBus Bus = AudioBus.Effects,
    Vector3? Position = null,
    float ReferenceDistance = SoundOptions.DefaultReferenceDistance,
    float MaxDistance = SoundOptions.DefaultMaxDistance,
    bool SpeedOfSound = false,
    float Delay = 0)
{
    public const float DefaultReferenceDistance = 2;
    public const float DefaultMaxDistance = 60;

    /// <summary>Full volume, no place: a sound heard alike in both ears.</summary>
    public static readonly SoundOptions Plain = new();
}
