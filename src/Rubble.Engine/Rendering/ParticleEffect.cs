using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>How particles are drawn.</summary>
public enum ParticleShape
{
    /// <summary>Small tumbling cubes, lit like other meshes (debris, splinters).</summary>
    Cube,
    /// <summary>Squares that always face the camera (dust, sparks).</summary>
    Billboard,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Quaternion Rotation;
    /// <summary>Rotation axis times radians per second.</summary>
    public Vector3 Spin;

    /// <summary>The drawn size: full for the first half of the particle's life, then shrinking to nothing.</summary>
    public readonly float CurrentSize => Size * Math.Clamp(2 * (1 - Age / Lifetime), 0, 1);
}

/// <summary>
/// A burst of particles simulated on the CPU every frame: <see cref="Play"/> (re)starts it with
/// <see cref="BurstCount"/> particles thrown from the object's position within <see cref="Spread"/> degrees of its
/// up direction; they fall with <see cref="Gravity"/> and vanish after their lifetime. The object's
/// <see cref="ParticleRenderer"/> draws them with its material.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private const float GravityAcceleration = 9.81f;

    public int BurstCount = 20;
    /// <summary>Seconds a particle lives, varied by ± <see cref="LifetimeVariation"/> (a fraction).</summary>
    public float Lifetime = 1.5f;
    public float LifetimeVariation = 0.3f;
    /// <summary>Start speed in units per second, varied by ± <see cref="SpeedVariation"/> (a fraction).</summary>
    public float Speed = 3f;
    public float SpeedVariation = 0.5f;
    /// <summary>Half-angle in degrees of the cone around the object's up direction; 180 throws in all directions.</summary>
    public float Spread = 60f;
    /// <summary>Radius of the sphere around the object's position that particles start in.</summary>
    public float Radius = 0.1f;
    /// <summary>Multiples of 9.81 units per second squared, downwards.</summary>
    public float Gravity = 1f;
    /// <summary>Edge length of a particle at birth, varied by ± <see cref="SizeVariation"/> (a fraction).</summary>
    public float Size = 0.1f;
    public float SizeVariation = 0.3f;
    public ParticleShape Shape = ParticleShape.Cube;
    /// <summary>Plays when the object becomes active.</summary>
    public bool PlayOnAwake;
    /// <summary>Repeats the burst every <see cref="Interval"/> seconds until stopped.</summary>
    public bool Looping;
    public float Interval = 2f;

    [NonSerialized] private readonly LiveParticles _live = new();
    [NonSerialized] private BurstTimer _bursts;
    [NonSerialized] private ParticleRenderer? _renderer;

    /// <summary>Live particles, or bursts still to come.</summary>
    public bool IsPlaying => _bursts.Running || _live.Count > 0;

    public int ParticleCount => _live.Count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _live.All;

    /// <summary>The renderer that draws this effect (its material colours the particles).</summary>
    public ParticleRenderer? Renderer
    {
        get
        {
            if (_renderer == null || _renderer.IsDestroyed) _renderer = GetComponent<ParticleRenderer>();
            return _renderer;
        }
    }

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void OnDisable() => Clear();

    public override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Clears the particles and throws a new burst; a looping effect then repeats it.</summary>
    public void Play()
    {
        _live.Clear();
        _bursts.Start(Looping, Interval);
        Emit(BurstCount);
    }

    /// <summary>Ends the bursts; live particles finish their lives.</summary>
    public void Stop() => _bursts.Stop();

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        _bursts.Stop();
        _live.Clear();
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        _live.Advance(dt, new Vector3(0, -GravityAcceleration * Gravity * dt, 0));
        if (_bursts.Due(dt, Interval)) Emit(BurstCount);
    }

    private void Emit(int count)
    {
        if (count <= 0 || !IsAttached) return;
        _live.Reserve(count);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0, 180) * MathF.PI / 180);
        for (var i = 0; i < count; i++)
        {
            var cos = cosSpread + (1 - cosSpread) * Next();
            var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
            var angle = Next() * MathF.Tau;
            var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(angle), cos, sin * MathF.Sin(angle)), rotation);
            _live.Add(new Particle
            {
                Position = origin + RandomInSphere() * Radius,
                Velocity = direction * Speed * Vary(SpeedVariation),
                Lifetime = MathF.Max(0.01f, Lifetime * Vary(LifetimeVariation)),
                Size = Size * Vary(SizeVariation),
                Rotation = Quaternion.Normalize(new Quaternion(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f, 1)),
                Spin = RandomInSphere() * 10,
            });
        }
    }

    // Particles draw from their own sequence, so that effects never shift the game's random numbers.
    private static float Next() => (float)EngineState.Current.ParticleRandom.NextDouble();

    private static float Vary(float fraction) => 1 + (Next() * 2 - 1) * fraction;

    private static Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
