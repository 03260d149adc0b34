/*
 * Plays a hit, two blasts and a walk through the running game and judges them by the samples that
 * reach the recording device. The rig gives each sound name a tone of its own, so Heard can pick
 * one sound out of the mix and compare ears or distances. Each test places a listener first, acts,
 * and runs the clock long enough for the mixer to produce the sound before measuring.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Sound;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;
using Sledgehammer = Rubble.Game.Player.Sledgehammer;

namespace Rubble.Game.Tests.Sound;

/// <summary>A scripted scene heard through the mixer: which sounds play, how loud and in which ear, read from the
/// mixed samples.</summary>
public sealed class HeardSceneTests : WorldTest
{
    // Made after the base class has reset the runtime.
    private readonly SoundRig _rig;

    public HeardSceneTests() => _rig = new SoundRig();

    [Fact]
    public void AHitOnBrickToTheLeftIsHeardAsBrickMostlyInTheLeftEar()
    {
        // The wall stands at x = -4 and the listener's right ear points to +X, so the hit has to
        // favour the left channel.
        SoundRig.Listener(new Vector3(0, 1, 0));
        BuildWall("Wall", new Vector3(-4, 0.5f, 0), 1, 3);
        AddController();
        StructureController.instance!.Damage(new Vector3(-4, 1.5f, -0.1f), Sledgehammer.HitRadius, Sledgehammer.HitDepth, false);
        Runtime.RunFor(0.5f);

        var (left, right) = _rig.Heard("hit_brick");
        Assert.True(left > 0.05, $"the hit is heard: {left}");
        Assert.True(left > 3 * right, $"left {left}, right {right}");
        Assert.True(_rig.Heard("hit_concrete").Left < left / 20, "no other material's hit");
        var (crumbleLeft, crumbleRight) = _rig.Heard("crumble_small");
        Assert.True(crumbleLeft > 3 * crumbleRight && crumbleLeft > 0.01, $"the pieces it removed crumble on the left: {crumbleLeft}");
    }

    [Fact]
    public void ABlastFarAheadArrivesLateAndIsQuieterAndDeeperThanOneNear()
    {
        SoundRig.Listener(Vector3.Zero);
        Blast.Detonate(new Vector3(0, 0, 200), 4);
        // Long enough for the whole far blast: its sound needs about 0.58 s to cover 200 m, and
        // the tones last 0.4 s, so it ends near 0.98 s.
        Runtime.RunFor(1.2f);
        var arrival = _rig.Device.FirstFrameAbove(1e-3f);
        var far = (Near: _rig.Heard("explosion_near"), Far: _rig.Heard("explosion_far"));
        // Both blasts use the same two tones, so the recording is emptied here, or the near
        // measurement would include the far blast.
        _rig.Device.Clear();
        Blast.Detonate(new Vector3(0, 0, 10), 4);
        Runtime.RunFor(0.5f);
        var near = (Near: _rig.Heard("explosion_near"), Far: _rig.Heard("explosion_far"));

        // The arrival is a frame index, so the bounds are seconds times the sample rate. At about
        // 343 m/s, 200 m takes 0.58 s, inside the 0.5 to 0.65 s allowed.
        Assert.InRange(arrival, 0.5 * AudioMixer.SampleRate, 0.65 * AudioMixer.SampleRate);
        Assert.Equal(far.Far.Left, far.Far.Right, 4);
        Assert.True(far.Far.Left + far.Near.Left < (near.Far.Left + near.Near.Left) / 4, $"far {far}, near {near}");
        Assert.True(far.Far.Left > 2 * far.Near.Left, $"afar the distant rumble dominates: {far}");
        Assert.True(near.Near.Left > near.Far.Left, $"near the sharp blast dominates: {near}");
    }

    [Fact]
    public void WalkingOnGrassSoundsAStepOnGrassForEveryStepLength()
    {
        SoundRig.Listener(new Vector3(0, 1.6f, 0));
        var ground = new SceneObject("Lawn");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Assets.Load<Material>("Street/Grass");
        var walker = new SceneObject("Walker").AddComponent<Footsteps>();
        var started = 0;
        const float speed = 3, seconds = 4;
        for (var t = 0f; t < seconds; t += Runtime.DefaultFrameTime)
        {
            // The walker is moved before the step, so the footsteps component meets the new
            // position in that same frame.
            walker.Transform.Position = new Vector3(0, 0, speed * t);
            Runtime.Step(Runtime.DefaultFrameTime);
            // A voice started in this frame has played less than one frame's worth of its clip.
            started += AudioSystem.Mixer.Voices.Count(v => v is { Playing: true, Name: "step_grass", Playhead.Cursor: < 1000 });
        }

        // The walk covers 3 * 4 = 12 m; a step length of 0.75 m would give 16. One fewer is
        // accepted because the last position set lies short of the full 12 m.
        var steps = (int)(speed * seconds / walker.StepLength);
        Assert.InRange(started, steps - 1, steps);
        Assert.True(_rig.Heard("step_grass").Left > 0.01);
        Assert.True(_rig.Heard("step_concrete").Left < 1e-3);
    }
}
