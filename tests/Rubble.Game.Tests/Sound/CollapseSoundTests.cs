using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Sound;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>A collapse heard through the mixer: walls on a ground cut through by real damage, and falling bodies'
/// impacts as the world reports them.</summary>
public sealed class CollapseSoundTests : WorldTest
{
    // Made after the base class has reset the runtime, and again for each fresh run.
    private SoundRig _rig;

    public CollapseSoundTests() => _rig = new SoundRig();

    private static void AddGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    }

    /// <summary>A wall on the ground cut through at the row given, heard from 10 m in front of its middle: how loudly
    /// each sound was heard in the left ear.</summary>
    private (double Crumble, double Impact) CutThrough(int columns, int rows, float cutRow)
    {
        FreshRun();
        _rig = new SoundRig();
        SoundRig.Listener(new Vector3((columns - 1) / 2f, 1.5f, -10));
        AddGround();
        var wall = BuildWall("Wall", new Vector3(0, PlateSize / 2, 0), columns, rows);
        AddPool();
        var controller = AddController();
        for (var x = 0; x < columns; x++) controller.Damage(wall.Transform.Position + new Vector3(x, cutRow, 0), 0.3f, 1, false);
        Runtime.RunUntil(() => !controller.IsDamaging, 5);
        Assert.NotEmpty(controller.Collapse.Bodies);
        Runtime.RunFor(2);
        return (_rig.Heard("crumble_large").Left,
            _rig.Device.Tone(0, SoundRig.Frequency("debris_land") * CollapseSounds.ImpactPitch));
    }

    [Fact]
    public void AGroupBreakingLooseCrumblesHeavilyAndLouderTheMorePiecesItTakes()
    {
        // Cut along the bottom, a wall's upper rows fall as one body; each cut alone removes too few pieces to
        // crumble heavily, so a heavy crumble is the group's.
        var few = CutThrough(4, 3, 0).Crumble;
        var many = CutThrough(12, 5, 0).Crumble;

        Assert.True(few > 1e-3, $"the group of 8 is heard: {few}");
        Assert.True(many > 1.2 * few, $"the group of 48 is louder: {many} against {few}");
    }

    [Fact]
    public void ABodyStrikingTheGroundLandsHeavily()
    {
        var (_, impact) = CutThrough(3, 5, 0.5f);

        Assert.True(impact > 1e-3, $"the impact is heard: {impact}");
    }

    // One impact of the energy a second after the start, heard from 10 m: how loudly in the left ear.
    private double ImpactHeard(float joules)
    {
        FreshRun();
        _rig = new SoundRig();
        SoundRig.Listener(new Vector3(0, 1.5f, -10));
        var body = new Structure(new SceneObject("Body"), null);
        Runtime.RunFor(1);
        WorldEvents.RaiseBodyImpact(body, Vector3.Zero, joules);
        Runtime.RunFor(0.5f);
        return _rig.Device.Tone(0, SoundRig.Frequency("debris_land") * CollapseSounds.ImpactPitch);
    }

    [Fact]
    public void AnImpactIsLouderTheMoreEnergyItHas()
    {
        var heard = new[] { 1e3f, 1e5f, 1e7f }.Select(ImpactHeard).ToArray();

        Assert.True(heard[0] > 0.005, $"a light impact is heard: {heard[0]}");
        Assert.True(heard[1] > 1.2 * heard[0] && heard[2] > 1.2 * heard[1], string.Join(", ", heard));
    }

    [Fact]
    public void ImpactsEveryFrameSoundAtMostOnceAnInterval()
    {
        var body = new Structure(new SceneObject("Body"), null);
        var started = 0;
        for (var t = 0f; t < 2; t += Runtime.DefaultFrameTime)
        {
            WorldEvents.RaiseBodyImpact(body, Vector3.Zero, 1e5f);
            started += StepAndCountLandings();
        }

        var atMost = (int)MathF.Ceiling(2 / CollapseSounds.MinImpactInterval);
        Assert.InRange(started, atMost - 3, atMost);
    }

    /// <summary>Two impacts in one frame: the second sounds too only when it is the louder.</summary>
    [Theory]
    [InlineData(1e4f, 1e7f, 2)]
    [InlineData(1e7f, 1e4f, 1)]
    [InlineData(1e5f, 1e5f, 1)]
    public void AnImpactRightAfterAnotherSoundsOnlyWhenItIsLouder(float first, float second, int landings)
    {
        var body = new Structure(new SceneObject("Body"), null);
        Runtime.RunFor(1);

        WorldEvents.RaiseBodyImpact(body, Vector3.Zero, first);
        WorldEvents.RaiseBodyImpact(body, Vector3.Zero, second);

        Assert.Equal(landings, StepAndCountLandings());
    }

    // One frame; the landings started in it have played less than one frame's worth of their clip.
    private static int StepAndCountLandings()
    {
        Runtime.Step(Runtime.DefaultFrameTime);
        return AudioSystem.Mixer.Voices.Count(v => v is { Playing: true, Name: "debris_land", Playhead.Cursor: < 1000 });
    }
}
