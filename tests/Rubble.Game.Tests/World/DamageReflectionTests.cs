using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Ui;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>The level's reflection probe is drawn again at the finish of each damage while real-time reflections are on.</summary>
public sealed class DamageReflectionTests : WorldTest
{
    private static ReflectionProbe AddProbe() => new SceneObject("Probe").AddComponent<ReflectionProbe>();

    public static TheoryData<bool, int, float> Cases => AtFrameTimes((true, 1), (false, 0));

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheProbeIsRenderedAgainAtTheFinishOnlyWithRealtimeReflections(bool realtime, int renders, float frameTime)
    {
        BuildWall("Wall", Vector3.Zero, 2, 1);
        var controller = AddController();
        var probe = controller.reflectionProbe = AddProbe();
        Setting.realtimeReflections = realtime;
        var before = probe.RenderRequests;

        var start = Time.FixedStepCount;
        controller.Damage(Vector3.Zero, 0.35f, 3, false);
        // Pass 0 runs at once, passes 1 to 3 in the next physics steps, the finish one step after the last.
        long? renderedBy = null;
        while (Time.FixedStepCount < start + 6)
        {
            Runtime.Step(frameTime);
            if (renderedBy == null && probe.RenderRequests > before) renderedBy = Time.FixedStepCount;
        }

        Assert.Equal(before + renders, probe.RenderRequests);
        // Rendered in the frame that holds the finish's step: no sooner, and no later than that frame's last step.
        var stepsPerFrame = (int)MathF.Ceiling(frameTime / Time.FixedDeltaTime - 1e-3f);
        if (realtime) Assert.InRange(renderedBy!.Value, start + 4, start + 4 + stepsPerFrame - 1);
        else Assert.Null(renderedBy);
    }

    [Fact]
    public void EveryDamageRendersTheProbeOnceEvenWithoutOptimisation()
    {
        BuildWall("Wall", Vector3.Zero, 2, 1);
        var controller = AddController(optimise: false);
        var probe = controller.reflectionProbe = AddProbe();
        Setting.realtimeReflections = true;
        var before = probe.RenderRequests;

        controller.Damage(Vector3.Zero, 0.35f, 2, false);
        // Damages run one after the other: the second finishes last.
        var last = controller.Damage(new Vector3(1, 0, 0), 0.35f, 2, false);
        Assert.True(Runtime.RunUntil(() => last.IsDone, 1f, Time.FixedDeltaTime));

        Assert.Equal(before + 2, probe.RenderRequests);
    }

    [Fact]
    public void ALevelWithoutAProbeOrWithARemovedOneFinishesDamageQuietly()
    {
        BuildWall("Wall", Vector3.Zero, 2, 1);
        var controller = AddController();
        Setting.realtimeReflections = true;

        controller.Damage(Vector3.Zero, 0.35f, 1, false);
        RunDamage(1);
        var probe = controller.reflectionProbe = AddProbe();
        SceneObject.Destroy(probe.SceneObject);
        Runtime.Step(Time.FixedDeltaTime);
        controller.Damage(new Vector3(1, 0, 0), 0.35f, 1, false);
        RunDamage(1);

        Assert.Empty(Errors);
        Assert.Equal(1, probe.RenderRequests);
    }
}
