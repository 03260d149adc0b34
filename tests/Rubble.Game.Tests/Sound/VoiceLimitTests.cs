/*
 * Loads the mixer with far more sound sources than it should give voices to, then checks what
 * keeps playing. One test samples the voice count after each frame of a large blast; the other
 * fills a street with fire loops and sets off a blast among them.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Game.Sound;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>A blast that removes hundreds of pieces stays a few voices: one layered crumble, not one per piece.</summary>
public sealed class VoiceLimitTests : WorldTest
{
    private readonly SoundRig _rig;

    public VoiceLimitTests() => _rig = new SoundRig();

    [Fact]
    public void AFiveHundredPieceBlastIsTheExplosionAndAtMostThreeCrumbleLayers()
    {
        SoundRig.Listener(new Vector3(0, 2, -15));
        var removed = 0;
        // Subscribed before the blast, so the count includes damage reported in its first frame.
        WorldEvents.DamageFinished += d => removed += d.Removed;
        BuildWall("Wall", new Vector3(-12, 0.5f, 0), 25, 20);
        AddController();
        Blast.Detonate(new Vector3(0, 10, 0), 16);
        var most = 0;
        var crumbles = 0;
        for (var i = 0; i < 60; i++)
        {
            Runtime.Step(Runtime.DefaultFrameTime);
            // The peaks are taken frame by frame, because voices end during the run and a single
            // count at its end would miss them.
            most = Math.Max(most, AudioSystem.Mixer.PlayingCount);
            crumbles = Math.Max(crumbles, SoundRig.Playing().Count(n => n.StartsWith("crumble", StringComparison.Ordinal)));
        }

        // The wall has 25 * 20 = 500 pieces, so nothing less than all of it passes.
        Assert.True(removed >= 500, $"the blast removed {removed} pieces");
        Assert.InRange(crumbles, 1, DamageSounds.MaxCrumbleLayers);
        // The two extra voices leave room for the blast's near and far sounds beside the crumble
        // layers.
        Assert.True(most <= 2 + DamageSounds.MaxCrumbleLayers, $"{most} voices at once");
        Assert.True(_rig.Heard("crumble_large").Left > 0.01, "the heavy crumble is heard");
        Assert.True(_rig.Heard("explosion_near").Left > 0.01, "the blast is heard");
    }

    [Fact]
    public void AStreetOfFiresKeepsThePoolFreeForTheNearestAndTheBlast()
    {
        SoundRig.Listener(Vector3.Zero);
        // The fires alternate between x = -6 and x = 6 and recede 4 m at a time, so the list runs
        // from nearest to farthest: the first five lie within about 17 m.
        var loops = Enumerable.Range(0, 40)
            .Select(i => AudioSystem.Loop("fire", SoundLevels.At(new Vector3(i % 2 == 0 ? -6 : 6, 0, 4 * i), 0.8f, SoundLevels.Loops, 50)))
            .ToList();
        Runtime.RunFor(0.2f);
        Blast.Detonate(new Vector3(0, 0, 20), 4);
        // The blast's sound takes about 0.06 s to cover 20 m and its tone lasts 0.4 s, so it is
        // still playing when checked.
        Runtime.RunFor(0.2f);

        var sounding = loops.Where(l => l.Sounding).ToList();
        Assert.True(sounding.Count < AudioMixer.DefaultVoices, $"{sounding.Count} fires hold voices");
        Assert.All(loops.Take(5), l => Assert.True(l.Sounding, "the nearest fires are heard"));
        Assert.Contains("explosion_near", SoundRig.Playing());
    }
}
