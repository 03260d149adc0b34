/*
 * Instantiates the game's own fire and dynamite templates and follows their loops through
 * AudioSystem, both as playing voices and as recorded loudness. Time moves only through
 * Runtime.RunFor, so each change to an object is followed by a run before its effect is measured.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>The loops content puts on fires and fuses: heard while the object lives, louder as a fire grows.</summary>
public sealed class LoopSoundTests : WorldTest
{
    private readonly SoundRig _rig;

    public LoopSoundTests() => _rig = new SoundRig();

    [Fact]
    public void AFireIsALoopThatGrowsLouderWithItAndEndsWithIt()
    {
        SoundRig.Listener(Vector3.Zero);
        AddController();
        var fire = SceneObject.Instantiate(Assets.Load<SceneObject>(Fire.TemplatePath), new Vector3(0, 0, 6), Quaternion.Identity);
        Runtime.RunFor(0.5f);
        // Only the last 4410 frames are measured, once the level has settled; the same window
        // after the growth leaves out the samples of the small fire.
        var small = _rig.Heard("fire", _rig.Device.Frames - 4410);
        fire.Transform.LocalScale = new Vector3(2, 2, 2);
        Runtime.RunFor(0.3f);
        var grown = _rig.Heard("fire", _rig.Device.Frames - 4410);

        Assert.True(small.Left > 0.005, $"the fire is heard: {small}");
        // Doubling the scale should about double the level, with a tenth allowed either way.
        Assert.InRange(grown.Left / small.Left, 1.8, 2.2);
        fire.GetComponent<Fire>()!.DestroyFire();
        Runtime.RunFor(0.1f);
        Assert.DoesNotContain("fire", SoundRig.Playing());
        Assert.Empty(AudioSystem.Loops);
    }

    [Fact]
    public void AStickOfDynamiteHissesUntilItGoesOff()
    {
        SoundRig.Listener(Vector3.Zero);
        var stick = SceneObject.Instantiate(Assets.Load<SceneObject>(Explosive.DynamitePath), new Vector3(0, 0, 4), Quaternion.Identity);
        // There is no ground in this scene, so a stick left to physics would fall away from the
        // listener.
        stick.GetComponent<Rubble.Engine.Simulation.PhysicsBody>()!.IsKinematic = true;
        Runtime.RunFor(1);
        Assert.Contains("fuse", SoundRig.Playing());

        // Together with the second already run, this passes the detonation time by a second.
        Runtime.RunFor(stick.GetComponent<Explosive>()!.DetonationTime);
        Assert.DoesNotContain("fuse", SoundRig.Playing());
        Assert.True(_rig.Heard("explosion_near").Left > 0.05, "it went off");
    }
}
