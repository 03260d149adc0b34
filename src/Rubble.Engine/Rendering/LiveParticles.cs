using System.Numerics;

namespace Rubble.Engine.Rendering;

/// <summary>
/// The live particles of one effect, in world space: added by bursts, moved, turned and aged each frame, and dropped
/// at the end of their lives. The storage grows as bursts need and is reused.
/// </summary>
internal sealed class LiveParticles
{
    private Particle[] _particles = [];

    public int Count { get; private set; }

    public ReadOnlySpan<Particle> All => _particles.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="more"/> particles beside the live ones.</summary>
    public void Reserve(int more)
    {
        if (_particles.Length < Count + more) Array.Resize(ref _particles, Math.Max(Count + more, _particles.Length * 2));
    }

    /// <summary>Adds a particle; <see cref="Reserve"/> made room for it.</summary>
    public void Add(in Particle particle) => _particles[Count++] = particle;

    /// <summary>Ages every particle by <paramref name="dt"/> seconds, dropping those whose life ends, and moves the rest
    /// with their velocity after <paramref name="fall"/> is added to it.</summary>
    public void Advance(float dt, Vector3 fall)
    {
        var write = 0;
        for (var i = 0; i < Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            var spin = p.Spin.Length();
            if (spin > 0) p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / spin, spin * dt) * p.Rotation);
            _particles[write++] = p;
        }
        Count = write;
    }
}

/// <summary>When a looping effect throws its next burst.</summary>
internal struct BurstTimer
{
    private float _untilNext;

    /// <summary>Bursts are still to come.</summary>
    public bool Running { get; private set; }

    /// <summary>Starts the countdown to the next burst, or none when the effect does not repeat.</summary>
    public void Start(bool repeating, float interval)
    {
        Running = repeating;
        _untilNext = interval;
    }

    public void Stop() => Running = false;

    /// <summary>Counts <paramref name="dt"/> seconds down; true when the next burst is due, which starts the next
    /// countdown (at least 0.01 s).</summary>
    public bool Due(float dt, float interval)
    {
        if (!Running) return false;
        _untilNext -= dt;
        if (_untilNext > 0) return false;
        _untilNext += Math.Max(interval, 0.01f);
        return true;
    }
}
