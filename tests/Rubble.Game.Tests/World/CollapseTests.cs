using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Support and falling: small structures standing on a ground, cut by real damage on the virtual clock.</summary>
public sealed class CollapseTests : WorldTest
{
    // A wall's plates are 1 m squares; its root at this height puts the bottom row on the ground's top at 0.
    private static readonly Vector3 OnGround = new(0, PlateSize / 2, 0);

    /// <summary>A static ground box whose top face lies at y = 0.</summary>
    private static void AddGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    }

    /// <summary>Removes exactly the plate at (column, row) of a wall built at <see cref="OnGround"/>: a depth-1
    /// damage at its centre, smaller than the plate, removes the plates it reaches (both, between two rows).</summary>
    private static void Cut(StructureController controller, SceneObject wall, params (float X, float Y)[] plates) =>
        Cut(controller, wall, Time.FixedDeltaTime, plates);

    private static void Cut(StructureController controller, SceneObject wall, float frameTime, (float X, float Y)[] plates)
    {
        foreach (var (x, y) in plates)
            controller.Damage(wall.Transform.Position + new Vector3(x * PlateSize, y * PlateSize, 0), 0.3f, 1, false);
        Runtime.RunUntil(() => !controller.IsDamaging, 5, frameTime);
        Runtime.RunFor(2 * Time.FixedDeltaTime, frameTime);
    }

    private static (float X, float Y)[] Row(float y, int from, int to) => Enumerable.Range(from, to - from + 1).Select(x => ((float)x, y)).ToArray();

    /// <summary>A horizontal slab, 1 by 1 by 0.2, sticking out of the wall's front face at the top of its plate (0, 1).</summary>
    private static void AddBalcony(SceneObject wall)
    {
        var slab = AddPiece(wall.Transform.GetChild(0).SceneObject, "b", new Vector3(0, 1.4f, 0.6f), new Vector3(1, 1, Thickness));
        slab.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    /// <summary>Each fixture: the wall (columns, rows), what is cut, whether it stands on the ground, and what comes
    /// of it: the pieces of each falling body and the pieces left in the wall.</summary>
    public static TheoryData<string, int[], int> Fixtures => new()
    {
        { "wall cut through along its bottom", [8], 0 },
        { "wall with a hole in the middle", [], 8 },
        { "overhang still joined at one side", [], 7 },
        { "balcony whose wall is removed", [1], 1 },
        { "tower cut at half height", [2], 3 },
        { "two groups cut apart", [4, 4], 0 },
        { "anchored piece holding what hangs from it", [], 6 },
        { "wall that never stood on anything", [], 6 },
    };

    private static (SceneObject Wall, StructureController Controller) Build(string fixture)
    {
        if (fixture != "wall that never stood on anything") AddGround();
        var (columns, rows) = fixture switch
        {
            "wall cut through along its bottom" => (4, 3),
            "balcony whose wall is removed" => (1, 2),
            "tower cut at half height" => (1, 6),
            "two groups cut apart" => (5, 3),
            "tall wall cut two rows up" => (3, 5),
            "wide wall cut two rows up" => (FallingBody.HullAbove / 5 + 1, 7),
            _ => (3, 3),
        };
        var wall = BuildWall("Wall", OnGround, columns, rows);
        if (fixture == "balcony whose wall is removed") AddBalcony(wall);
        if (fixture == "anchored piece holding what hangs from it") Pieces(wall)[2].AddComponent<SupportAnchor>();
        AddPool();
        return (wall, AddController());
    }

    private static (float X, float Y)[] CutsOf(string fixture) => fixture switch
    {
        "wall cut through along its bottom" => Row(0, 0, 3),
        "wall with a hole in the middle" => [(1, 1)],
        "overhang still joined at one side" => Row(0, 1, 2),
        "balcony whose wall is removed" => [(0, 1)],
        "tower cut at half height" => [(0, 3)],
        "two groups cut apart" => [(2, 1), (2, 2), .. Row(0, 0, 4)],
        // Column by column, both rows at once: the wall stands on its last column until that is cut too.
        "tall wall cut two rows up" => Row(0.5f, 0, 2),
        "wide wall cut two rows up" => Row(0.5f, 0, FallingBody.HullAbove / 5),
        _ => Row(0, 0, 2),
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void WhatLostItsSupportFallsAsOneBodyPerGroupAndTheRestStands(string fixture, int[] bodyPieces, int standing)
    {
        var (wall, controller) = Build(fixture);

        Cut(controller, wall, CutsOf(fixture));

        var bodies = controller.Collapse.Bodies;
        Assert.Equal(bodyPieces, bodies.Select(b => Pieces(b.SceneObject).Count).ToArray());
        Assert.Equal(standing, Pieces(wall).Count);
        var heights = bodies.Select(b => b.Transform.Position.Y).ToArray();
        Runtime.RunFor(0.5f);
        for (var i = 0; i < bodies.Count; i++) Assert.True(bodies[i].Transform.Position.Y < heights[i] - 0.3f, $"body {i} fell");
    }

    [Fact]
    public void WithStructuralCollapseOffWhatLostItsSupportHangsWhereItWas()
    {
        StructureController.StructuralCollapse = false;
        var (wall, controller) = Build("wall cut through along its bottom");

        Cut(controller, wall, CutsOf("wall cut through along its bottom"));
        Runtime.RunFor(0.5f);

        Assert.Empty(controller.Collapse.Bodies);
        Assert.Equal(8, Pieces(wall).Count);
    }

    [Fact]
    public void ATowerCutTwiceIsCheckedOnceAStepAndItsAdjacencyFollowsTheSplits()
    {
        var (wall, controller) = Build("tower cut at half height");

        // A hammer hit splits the plate below the cut into sub-pieces that still hold what is above.
        controller.Damage(wall.Transform.Position + new Vector3(0.4f, 2, 0), 0.35f, 5, false);
        Runtime.RunUntil(() => !controller.IsDamaging, 5);
        PhysicsStep(2);
        Assert.Empty(controller.Collapse.Bodies);

        Cut(controller, wall, (0, 3));

        var body = Assert.Single(controller.Collapse.Bodies);
        Assert.Equal(2, Pieces(body.SceneObject).Count);
    }

    /// <summary>A body of few pieces falls with their colliders and keeps moving after its impact; one of more than
    /// <see cref="FallingBody.HullAbove"/> falls as its hull and settles where it struck, its pieces colliding again.</summary>
    [Theory]
    [InlineData("tall wall cut two rows up", false)]
    [InlineData("wide wall cut two rows up", true)]
    public void ABodyThatStrikesTheGroundFastBreaksThroughTheDamageItDeals(string fixture, bool hull)
    {
        var impacts = new List<float>();
        WorldEvents.BodyImpact += (_, _, joules) => impacts.Add(joules);
        var (wall, controller) = Build(fixture);

        Cut(controller, wall, CutsOf(fixture));
        var body = Assert.Single(controller.Collapse.Bodies);
        Assert.Empty(body.Record!.Splits);
        Assert.Equal(hull, Pieces(body.SceneObject).TrueForAll(p => !p.GetComponent<BoxCollider>()!.Enabled));
        Runtime.RunUntil(() => impacts.Count > 0, 3);
        Runtime.RunUntil(() => !controller.IsDamaging, 5);

        Assert.NotEmpty(impacts);
        Assert.NotEmpty(body.Record.Splits);
        Assert.Equal(hull, body.Body == null);
        Assert.All(Pieces(body.SceneObject), p => Assert.True(p.GetComponent<BoxCollider>()!.Enabled));
    }

    // A tall wall cut two rows up, its upper part fallen, broken where it struck and come to rest: the digest, and
    // how many impacts broke something.
    private static (StructureDigest Digest, int Impacts) CollapseAndRest(float frameTime)
    {
        FreshRun();
        var impacts = 0;
        WorldEvents.BodyImpact += (_, _, _) => impacts++;
        var (wall, controller) = Build("tall wall cut two rows up");
        Cut(controller, wall, frameTime, CutsOf("tall wall cut two rows up"));
        Runtime.RunFor(3, frameTime);
        Runtime.RunUntil(() => !controller.IsDamaging, 5, frameTime);
        Runtime.RunFor(0.2f, frameTime);
        return (StructureDigest.Compute(), impacts);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void ACollapseComesToRestAsTheSamePiecesInFreshRunsAtEveryFrameTime(float frameTime)
    {
        var reference = CollapseAndRest(Time.FixedDeltaTime);
        var run = CollapseAndRest(frameTime);

        Assert.True(reference.Impacts > 0, "the body broke where it struck");
        Assert.Equal(reference, run);
    }

    [Theory]
    [InlineData(48, 1f, new int[0])]
    [InlineData(1, 0.05f, new[] { 4 })]
    public void GroupsSmallerThanTheLeastVolumeOrBeyondTheMovingBodiesCrumbleToDust(int maxBodies, float minVolume, int[] bodyPieces)
    {
        var (wall, controller) = Build("two groups cut apart");
        controller.Collapse.MaxFallingBodies = maxBodies;
        controller.Collapse.MinBodyVolume = minVolume;

        Cut(controller, wall, CutsOf("two groups cut apart"));

        Assert.Equal(bodyPieces, controller.Collapse.Bodies.Select(b => Pieces(b.SceneObject).Count).ToArray());
        Assert.Empty(Pieces(wall));
    }
}
