using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Peers must agree: the same level and the same hits leave the same pieces, however often each hit arrives.</summary>
public sealed class DeterminismTests : WorldTest
{
    /// <summary>Physics steps between the host's own hit and the copy its local client applies (0.04 s).</summary>
    private const int HandOverSteps = 2;

    /// <summary>Hammer hits on the houses' walls, floors and roofs: (physics step, point, radius, depth, flammable only).</summary>
    private static readonly (int Step, Vector3 Point, float Radius, int Depth, bool Flammable)[] Hits =
    [
        (0, new Vector3(-8f, 1.2f, -2.1f), 0.35f, 5, false),
        (1, new Vector3(-7.7f, 1.4f, -2.1f), 0.35f, 5, false), // overlaps the running first hit
        (3, new Vector3(0.3f, 2.0f, -2.1f), 0.35f, 5, false),
        (3, new Vector3(-2.1f, 1.0f, 0.4f), 0.35f, 5, false), // side wall of depth-2 plates
        (9, new Vector3(0.5f, 1.1f, 2.1f), 0.35f, 5, false), // back wall of intact panels, from inside
        (9, new Vector3(7.5f, 2.7f, 0.0f), 0.35f, 5, false), // roof panels at a corner of four
        (12, new Vector3(1.0f, 0.2f, -1.0f), 0.35f, 5, false), // floor
        (14, new Vector3(7.0f, 1.25f, -2.1f), 1.2f, 4, false), // an explosive's kind of hit
        (15, new Vector3(-1.0f, 1.25f, -2.1f), 2.0f, 4, true), // fire: only the siding house burns
        (30, new Vector3(-8f, 1.2f, -2.1f), 0.35f, 5, false), // the same place again
    ];

    private static int LevelIndex()
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            if (Levels.NameOf(i) == "TestHouses") return i;
        }
        throw new InvalidOperationException("content/levels.yaml does not list TestHouses");
    }

    private static List<string> Run(bool everyHitTwice)
    {
        FreshRun();
        Levels.Load(LevelIndex());
        Runtime.Step(Time.FixedDeltaTime); // the load completes
        Runtime.Step(Time.FixedDeltaTime); // the controller registers the houses
        Assert.Equal(3, StructureController.structures.Count);
        var controller = StructureController.instance!;
        var schedule = Hits.Select(h => (h.Step, Hit: h)).ToList();
        if (everyHitTwice) schedule.AddRange(Hits.Select(h => (h.Step + HandOverSteps, Hit: h)));
        var last = schedule.Max(s => s.Step) + 10;
        var damages = new List<Routine>();
        for (var step = 0; step <= last; step++)
        {
            foreach (var (_, h) in schedule.Where(s => s.Step == step))
                damages.Add(controller.Damage(h.Point, h.Radius, h.Depth, h.Flammable, everyHitTwice ? Vector3.UnitZ : null));
            Runtime.Step(Time.FixedDeltaTime);
        }
        // Damages run one after another: the queue may outlast the schedule.
        while (damages.Exists(d => !d.IsDone)) Runtime.Step(Time.FixedDeltaTime);
        Runtime.RunFor(0.2f);
        return PieceSet();
    }

    [Fact]
    public void The_same_hits_leave_the_same_pieces_in_fresh_runs_and_when_every_hit_arrives_twice()
    {
        FreshRun();
        Levels.Load(LevelIndex());
        Runtime.Step(Time.FixedDeltaTime);
        var untouched = PieceSet();

        var first = Run(everyHitTwice: false);
        var second = Run(everyHitTwice: false);
        var twice = Run(everyHitTwice: true);

        Assert.NotEqual(untouched, first);
        Assert.True(first.Count > untouched.Count + 100, $"{first.Count} pieces after the hits, {untouched.Count} before");
        Assert.Contains(first, line => line.StartsWith("f||||", StringComparison.Ordinal));
        Assert.Equal(first, second);
        Assert.Equal(first, twice);
    }
}
