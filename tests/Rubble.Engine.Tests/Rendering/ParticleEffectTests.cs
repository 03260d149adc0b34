/*
 * Follows particle bursts through their life: start, movement, expiry, looping, deactivation and
 * copying. MakeEffect builds an effect of 50 particles on an object at height 10, Play throws the
 * burst at once, and Runtime.RunFor then moves the simulated clock. The checks are placed between
 * the moments at which bursts begin and die, so changing a lifetime, an interval or a run time
 * means working out those moments again.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class ParticleEffectTests : RuntimeTest
{
    private static ParticleEffect MakeEffect(Action<ParticleEffect>? configure = null)
    {
        var obj = new SceneObject("Effect");
        obj.Transform.Position = new Vector3(0, 10, 0);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.BurstCount = 50;
        effect.Lifetime = 1;
        effect.LifetimeVariation = 0.2f;
        // Runs last, so a test can override the values set above.
        configure?.Invoke(effect);
        return effect;
    }

    [Fact]
    public void PlayThrowsABurstThatDiesWithinItsLongestLifetime()
    {
        var effect = MakeEffect();

        effect.Play();
        Assert.Equal(50, effect.ParticleCount);
        Assert.True(effect.IsPlaying);
        // With a lifetime of 1 varied by 0.2, no particle may die before 0.7 s and none may
        // outlive 1.25 s.
        Runtime.RunFor(0.7f);
        Assert.Equal(50, effect.ParticleCount);
        Runtime.RunFor(0.55f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void ParticlesStartInTheConeAndFallWithGravity()
    {
        var effect = MakeEffect(e =>
        {
            e.Spread = 10;
            e.Speed = 5;
            // Without speed variation each particle starts at exactly 5, and with a zero radius
            // each starts at the object's position, so both can be compared directly.
            e.SpeedVariation = 0;
            e.Radius = 0;
            e.Gravity = 2;
        });

        effect.Play();
        // A direction within 10 degrees of straight up has a Y part of at least cos 10°. The small
        // allowance absorbs rounding.
        var cosLimit = MathF.Cos(10 * MathF.PI / 180) - 1e-4f;
        foreach (var p in effect.Particles.ToArray())
        {
            Assert.Equal(new Vector3(0, 10, 0), p.Position);
            Assert.Equal(5f, p.Velocity.Length(), 3);
            Assert.True(p.Velocity.Y / 5 >= cosLimit, $"velocity {p.Velocity} outside the cone");
        }
        var before = effect.Particles[0].Velocity.Y;
        Runtime.RunFor(0.5f);
        // Gravity is a multiple of 9.81, so a factor of 2 over half a second takes 9.81 off the
        // upward speed.
        Assert.Equal(before - 2 * 9.81f * 0.5f, effect.Particles[0].Velocity.Y, 2);
        Assert.True(effect.Particles[0].CurrentSize < effect.Particles[0].Size);
    }

    [Fact]
    public void PlayRestartsABurstInProgress()
    {
        var effect = MakeEffect(e => e.LifetimeVariation = 0);
        effect.Play();
        Runtime.RunFor(0.6f);

        // Were this call ignored, the first burst would be 1.2 s old at the end and past its
        // lifetime of 1.
        effect.Play();
        Runtime.RunFor(0.6f);

        Assert.Equal(50, effect.ParticleCount);
        Assert.All(effect.Particles.ToArray(), p => Assert.True(p.Age < 0.65f));
    }

    [Fact]
    public void LoopingRepeatsUntilStoppedAndStopLetsParticlesFinish()
    {
        var effect = MakeEffect(e =>
        {
            e.Looping = true;
            e.Interval = 0.5f;
            e.LifetimeVariation = 0;
            e.Lifetime = 0.8f;
        });
        effect.Play();

        // Bursts come at 0 and 0.5 s, so both are alive at 0.6 s.
        Runtime.RunFor(0.6f);
        Assert.Equal(100, effect.ParticleCount);
        effect.Stop();
        Runtime.RunFor(0.5f);
        // At 1.1 s the first burst has passed its 0.8 s and the second lives until 1.3 s. Stop
        // prevented the burst due at 1.0 s, which would have made the count 100.
        Assert.Equal(50, effect.ParticleCount);
        Runtime.RunFor(0.5f);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void InactiveEffectsAreClearedAndPlayOnAwakeStartsWhenActivated()
    {
        var effect = MakeEffect();
        effect.SceneObject.SetActive(false);
        // Set while the object is inactive, so that the activation below is what starts the burst,
        // with no Play call and no frame in between.
        effect.PlayOnAwake = true;

        effect.SceneObject.SetActive(true);
        Assert.Equal(50, effect.ParticleCount);
        Runtime.RunFor(0.1f);
        effect.SceneObject.SetActive(false);
        Assert.Equal(0, effect.ParticleCount);
        Runtime.RunFor(0.1f);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void CopiesOfAnEffectHaveParticlesOfTheirOwn()
    {
        var effect = MakeEffect();
        effect.SceneObject.AddComponent<ParticleRenderer>();
        effect.Play();

        var copy = SceneObject.Instantiate(effect.SceneObject).GetComponent<ParticleEffect>()!;

        // The source has 50 live particles at this point, but the copy starts empty and has to be
        // played itself.
        Assert.Equal(0, copy.ParticleCount);
        copy.Play();
        effect.Clear();
        Assert.Equal(50, copy.ParticleCount);
        // The copy must find the renderer on its own object, not keep a reference to the source's.
        Assert.Same(copy.SceneObject.GetComponent<ParticleRenderer>(), copy.Renderer);
        Assert.False(copy.Renderer!.CastShadows);
    }
}
