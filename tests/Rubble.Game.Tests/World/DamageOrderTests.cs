using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Damages run first in, first out, so every device ends with the same pieces however its hits are spaced.</summary>
public sealed class DamageOrderTests : WorldTest
{
    /// <summary>Overlapping hits of different sizes and depths on the brick house's front wall.</summary>
    private static readonly (Vector3 Point, float Radius, int Depth)[] Hits =
    [
        (new Vector3(-8f, 1.2f, -2.1f), 0.35f, 5),
        (new Vector3(-7.6f, 1.3f, -2.1f), 1.2f, 4),
        (new Vector3(-7.9f, 1.0f, -2.1f), 0.8f, 2),
        (new Vector3(-7.2f, 1.6f, -2.1f), 0.35f, 5),
    ];

    private static List<string> Run(int stepsApart, float frameTime)
    {
        FreshRun();
        var level = Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses");
        Levels.Load(level);
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
        var controller = StructureController.instance!;
        foreach (var (point, radius, depth) in Hits)
        {
            controller.Damage(point, radius, depth, false);
            for (var i = 0; i < stepsApart; i++) Runtime.Step(frameTime);
        }
        Runtime.RunFor(1f);
        return PieceSet();
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 15)]
    public void TheSameHitsAtLiveTimingAndAtReplayPacingLeaveTheSamePieces(float frameTime)
    {
        var live = Run(stepsApart: 1, Time.FixedDeltaTime);
        var sameFrame = Run(stepsApart: 0, Time.FixedDeltaTime);
        var replay = Run(stepsApart: (int)MathF.Round(0.1f / frameTime), frameTime);

        Assert.True(live.Count > 100, $"{live.Count} pieces");
        Assert.Equal(replay, live);
        Assert.Equal(replay, sameFrame);
    }

    [Fact]
    public void ADamageStartsItsPassesOnlyOnceTheOneBeforeHasFinished()
    {
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
        var controller = StructureController.instance!;
        var first = controller.Damage(Hits[0].Point, 0.35f, 5, false);
        var second = controller.Damage(Hits[1].Point, 0.35f, 0, false);
        var before = PieceSet();
        Runtime.Step(Time.FixedDeltaTime);
        Assert.False(first.IsDone);
        // Four more passes and the finish of the first, in whose step the second makes its only pass; its finish follows.
        for (var i = 0; i < 5; i++) Runtime.Step(Time.FixedDeltaTime);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.True(second.IsDone);
        Assert.NotEqual(before, PieceSet());
    }
}
