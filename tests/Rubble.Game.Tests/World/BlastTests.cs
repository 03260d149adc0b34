using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>
/// Large damages remove at once what their passes would split until nothing is left, and spread their passes over
/// physics steps; neither may change the pieces left, which the plain pass-by-pass splitting of every piece gives.
/// </summary>
public sealed class BlastTests : WorldTest
{
    /// <summary>Blasts, fire and smaller damages on the test houses, one a step apart: (point, radius, depth, flammable only).</summary>
    private static readonly (Vector3 Point, float Radius, int Depth, bool Flammable)[] HouseDamages =
    [
        (new Vector3(-8f, 1.25f, -2.35f), 5f, 4, false), // dynamite in front of the brick house
        (new Vector3(0.3f, 1.5f, -2.1f), 2f, 1, false),
        (new Vector3(0.5f, 1.1f, 2.3f), 3f, 0, false), // intact back wall: plates whose sub-pieces stay
        (new Vector3(7.5f, 2.7f, 0f), 2.5f, 4, false), // intact roof panels
        (new Vector3(-1f, 1.25f, -2.1f), 2f, 4, true), // fire
        (new Vector3(7f, 1.25f, -2.1f), 1.2f, 5, false),
        (new Vector3(-7.5f, 1.5f, -2.1f), 1.5f, 4, false), // into the first blast's hole and its rim
    ];

    /// <summary>How a run damages: whole removals on or off, the pieces per step (none: the controller's own), the
    /// frame time.</summary>
    private readonly record struct Way(bool RemoveWhole, int? PiecesPerStep, float FrameTime);

    private static readonly Way EveryPieceSplit = new(false, int.MaxValue, Time.FixedDeltaTime);

    public static TheoryData<bool, int?, float> Ways => new()
    {
        { true, null, Time.FixedDeltaTime },
        { true, 7, 1 / 15f },
        { true, 0, Runtime.MaxFixedStepsPerFrame * Time.FixedDeltaTime },
        { false, 50, 1 / 30f },
    };

    private static StructureDigest DamageHouses(Way way)
    {
        FreshRun();
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
        var controller = Configure(way);
        foreach (var (point, radius, depth, flammable) in HouseDamages)
        {
            controller.Damage(point, radius, depth, flammable);
            Runtime.Step(way.FrameTime);
        }
        return Finish(controller, way);
    }

    private static StructureController Configure(Way way)
    {
        var controller = StructureController.instance!;
        controller.DamageQueue.RemoveWholePieces = way.RemoveWhole;
        if (way.PiecesPerStep is { } pieces) controller.DamageQueue.PiecesPerStep = pieces;
        return controller;
    }

    private static StructureDigest Finish(StructureController controller, Way way)
    {
        while (controller.IsDamaging) Runtime.Step(way.FrameTime);
        Runtime.RunFor(0.2f, way.FrameTime);
        return StructureDigest.Compute();
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void DamagesOnTheHousesLeaveThePiecesThatSplittingEveryPieceLeaves(bool removeWhole, int? piecesPerStep, float frameTime)
    {
        FreshRun();
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        var untouched = StructureDigest.Compute();
        var expected = DamageHouses(EveryPieceSplit);

        var actual = DamageHouses(new Way(removeWhole, piecesPerStep, frameTime));

        Assert.NotEqual(untouched.Hash, expected.Hash);
        Assert.True(expected.Pieces > untouched.Pieces + 100, $"{expected.Pieces} pieces after the damages, {untouched.Pieces} before");
        Assert.Equal(expected, actual);
    }

    private static StructureDigest BlastBlock(Way way)
    {
        FreshRun();
        SceneObject.Instantiate(Assets.Load<SceneObject>("Buildings/StreetA"));
        var controller = AddController();
        Configure(way);
        // On the facade of the 9-storey block, a quarter unit in front of its wall, as a charge lies.
        Assert.True(Physics.Raycast(new Vector3(2.3f, 9.6f, -14), Vector3.UnitZ, out var hit, 30));
        Blast.Detonate(hit.Point - Vector3.UnitZ * 0.25f, 5);
        return Finish(controller, way);
    }

    [Fact]
    public void ADynamiteBlastOnTheApartmentBlockLeavesThePiecesThatSplittingEveryPieceLeaves()
    {
        var expected = BlastBlock(EveryPieceSplit);
        var blast = BlastBlock(new Way(true, null, Time.FixedDeltaTime));
        var spread = BlastBlock(new Way(true, 100, 1 / 20f));

        Assert.NotEqual(BlockUntouched(), expected);
        Assert.Equal(expected, blast);
        Assert.Equal(expected, spread);
    }

    private static StructureDigest BlockUntouched()
    {
        FreshRun();
        SceneObject.Instantiate(Assets.Load<SceneObject>("Buildings/StreetA"));
        AddController();
        return StructureDigest.Compute();
    }

    /// <summary>The live structure pieces of the scene: active and not queued for removal.</summary>
    private static HashSet<SceneObject> LivePieces() =>
        new(SceneObject.FindObjectsWithTag(StructureController.PieceTag).Where(o => o.ActiveInHierarchy && !o.IsDestroyPending),
            ReferenceEqualityComparer.Instance);

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(40)]
    public void APassMakesAndRemovesNoMorePiecesInAStepThanTheBudgetAndOneSplit(int piecesPerStep)
    {
        var wall = BuildWall("Wall", Vector3.Zero, 6, 6);
        var controller = AddController();
        controller.DamageQueue.PiecesPerStep = piecesPerStep;
        // The piece and its four sub-pieces: a split can take a step past the budget by four.
        var most = Math.Max(piecesPerStep, 1) + 4;
        var before = LivePieces();

        // The first pass starts at once, within the call.
        controller.Damage(new Vector3(2.5f, 2.5f, -0.2f), 2.2f, 3, false);
        var steps = 0;
        for (var done = false; !done; steps++)
        {
            var now = LivePieces();
            var changed = now.Count(p => !before.Contains(p)) + before.Count(p => !now.Contains(p));
            Assert.True(changed <= most, $"{changed} pieces made and removed in step {steps}");
            before = now;
            done = !controller.IsDamaging;
            Runtime.Step(Time.FixedDeltaTime);
        }

        // Unspread, the four passes and the finish take five steps.
        Assert.True(steps > 5, $"{steps} steps: the passes were not spread");
        Assert.NotEmpty(Pieces(wall));
    }

    public static TheoryData<string, Func<SceneObject>, bool> Plates => new()
    {
        { "the content's plate", () => Assets.Load<SceneObject>(StructureController.DefaultPlatePath), true },
        { "a quarter reaching out of the plate", () => PlateWith(child => child.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0)), false },
        { "a quarter without a collider", () => PlateWith(child => SceneObject.DestroyImmediate(child.GetComponent<BoxCollider>())), false },
        { "a collider beside its quarter", () => PlateWith(child => child.GetComponent<BoxCollider>()!.Center = new Vector3(0.8f, 0, 0)), false },
        { "a quarter that is no structure piece", () => PlateWith(child => child.Tag = "Untagged"), false },
        { "a quarter with a piece of its own", () => PlateWith(child => new SceneObject("x").Transform.SetParent(child.Transform, false)), false },
        { "an inactive quarter", () => PlateWith(child => child.SetActive(false)), false },
    };

    /// <summary>A plate of four quarters as the content's, the last one changed.</summary>
    private static SceneObject PlateWith(Action<SceneObject> change)
    {
        var plate = new SceneObject("Plate");
        plate.Transform.LocalScale = new Vector3(1, 1, 0.2f);
        SceneObject? last = null;
        foreach (var (x, y) in new[] { (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
        {
            last = AddPiece(plate, "a", new Vector3(x, y, 0), new Vector3(0.5f, 0.5f, 1));
        }
        change(last!);
        return plate;
    }

    [Theory]
    [MemberData(nameof(Plates))]
    public void SubPiecesNestOnlyWhenEveryQuarterIsAStructurePieceInsideThePlateWithItsCollider(string plate, Func<SceneObject> make, bool nests)
    {
        var layout = new PlateLayout(make());

        Assert.True(layout.Nests == nests, plate);
        Assert.Equal(1, layout.ChildDepth);
        Assert.Equal(new Vector3(1, 1, 0.2f), layout.Scale);
    }
}
