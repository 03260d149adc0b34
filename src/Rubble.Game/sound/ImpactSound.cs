using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.Sound;

/// <summary>A thrown or loose object knocking against things (a grenade bouncing, debris landing): louder the faster
/// it goes, at most once every <see cref="MinInterval"/> seconds.</summary>
public sealed class ImpactSound : Behaviour
{
    public string Sound = "debris_land";
    public float Volume = 1;
    /// <summary>Metres a second at which it knocks at full volume; slower is quieter, a crawl is silent.</summary>
    public float FullSpeed = 6;
    public float MinInterval = 0.15f;

    [NonSerialized] private double _last = double.NegativeInfinity;
    // The speed before the physics step whose contact is reported: after it, the contact has stopped the body.
    [NonSerialized] private float _speed;

    public override void FixedUpdate() => _speed = GetComponent<PhysicsBody>()?.Velocity.Length() ?? FullSpeed;

    public override void OnCollisionEnter(Collider other)
    {
        var speed = _speed;
        if (speed < 0.3f || Time.NowPrecise - _last < MinInterval) return;
        _last = Time.NowPrecise;
        AudioSystem.Play(Sound, SoundLevels.At(Transform.Position, Volume * Math.Min(1, speed / FullSpeed), SoundLevels.Debris));
    }
}
