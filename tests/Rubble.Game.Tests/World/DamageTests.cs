/*
 * Checks which pieces a damage leaves behind, how it names and places them, and when it finishes.
 * A test builds a structure, adds a controller, calls `Damage` and then looks at the scene. The
 * first pass runs inside that call, while later passes and the finish need physics steps, so the
 * number of steps taken before a check decides what it sees. `InSphere` and `DepthsOf` turn the
 * remaining pieces into hits and depths, the latter from piece names, which gain one bar per
 * split.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

public sealed class DamageTests : WorldTest
{
    /// <summary>
    /// The middle of a single plate built at the origin, where its four quarters meet, so a hit
    /// here reaches all four alike.
    /// </summary>
    private static readonly Vector3 Centre = Vector3.Zero;

    /// <summary>
    /// Turns the centre into the piece's own axes, leaving sizes unscaled, then measures to the
    /// nearest point of the box by clamping to its half extents. A centre inside the box gives
    /// distance 0, and touching the surface counts as inside.
    /// </summary>
    private static bool InSphere(SceneObject piece, Vector3 centre, float radius)
    {
        var half = piece.Transform.LossyScale / 2;
        var local = Vector3.Transform(centre - piece.Transform.Position, Quaternion.Conjugate(piece.Transform.Rotation));
        return Vector3.Distance(local, Vector3.Clamp(local, -half, half)) <= radius;
    }

    /// <summary>
    /// Distinct piece names in ordinal order. For plates named "w" they tell the depth: "w" is
    /// depth one, "w||" depth three.
    /// </summary>
    private static string[] DepthsOf(SceneObject root) =>
        Pieces(root).Select(p => p.Name).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void HammerHitSplitsADepthOnePlateFourTimesAndRemovesTheDeepestPiecesInsideInPassFour()
    {
        var wall = BuildWall("Wall", Vector3.Zero, 1, 1);
        var controller = AddController(optimise: false);

        controller.Damage(Centre, 0.35f, 5, false);
        // No step has run yet: this is the work of pass 0 alone.
        Assert.Equal(["w|"], DepthsOf(wall));
        Assert.Equal(4, Pieces(wall).Count);
        for (var pass = 1; pass <= 3; pass++)
        {
            PhysicsStep();
            // With a shared prefix the longer name sorts last, so the ordinal maximum is the
            // deepest piece. After pass 3 that is "w||||", five characters for depth five.
            Assert.Equal("w" + new string('|', pass + 1), Pieces(wall).Select(p => p.Name).Max(StringComparer.Ordinal));
        }
        var deepestInside = Pieces(wall).Count(p => p.Name.Length == 5 && InSphere(p, Centre, 0.35f));
        // Without deepest pieces in the sphere here, the check after pass 4 would prove nothing
        // about their removal.
        Assert.True(deepestInside > 0);

        PhysicsStep(); // pass 4
        Assert.DoesNotContain(Pieces(wall), p => InSphere(p, Centre, 0.35f));
        Assert.All(Pieces(wall), p => Assert.True(p.Name.Length <= 5));
        Assert.Contains(Pieces(wall), p => p.Name.Length == 5);
        // Pieces outside the sphere are never split further: the hole has an outline of coarser pieces.
        Assert.Contains(Pieces(wall), p => p.Name.Length == 3);
        var before = Pieces(wall).Count;
        // Runs the rest of the damage: neither the remaining pass nor the finish may change the
        // number of pieces.
        RunDamage(5);
        Assert.Equal(before, Pieces(wall).Count);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void ADepthThreeHitNamesSubPiecesAfterThePieceAndRemovesTheDepthThreeOnes(float frameTime)
    {
        var wall = BuildWall("Wall", Vector3.Zero, 1, 1);
        var controller = AddController(optimise: false);

        // The plate's corner. The other quarters are 0.5 away and the other sixteenths 0.25,
        // beyond the radius of 0.1, so one piece is hit at each depth.
        controller.Damage(new Vector3(0.5f, 0.5f, 0), 0.1f, 3, false);
        RunDamage(3, frameTime);

        Assert.Equal(["w|", "w||"], DepthsOf(wall));
        // The corner quarter's own corner quarter is gone: 3 quarters + 3 sixteenths remain.
        Assert.Equal(6, Pieces(wall).Count);
        // What is neither a piece nor the wall's grouping object must be a node left by a split.
        Assert.All(Descendants(wall).Where(o => !o.CompareTag(StructureController.PieceTag) && o.Name != "Plates"),
            node => Assert.Equal(StructureController.QuadTreeName, node.Name));
    }

    /// <summary>
    /// Pairs of depth and pieces left of a one-plate wall: depth 0 removes the plate in its only
    /// pass, a negative depth runs no pass.
    /// </summary>
    public static TheoryData<int, int, float> ShallowDepths => AtFrameTimes((0, 0), (-1, 1), (-5, 1));

    [Theory]
    [MemberData(nameof(ShallowDepths))]
    public void DepthZeroRemovesPiecesAtOnceAndANegativeDepthTouchesNothing(int depth, int piecesLeft, float frameTime)
    {
        var wall = BuildWall("Wall", Vector3.Zero, 1, 1);
        var controller = AddController(optimise: false);

        var routine = controller.Damage(Centre, 0.35f, depth, false);
        RunDamage(depth, frameTime);

        Assert.True(routine.IsDone);
        Assert.Equal(piecesLeft, Pieces(wall).Count);
        Assert.Equal(piecesLeft + 1, Descendants(wall).Count()); // the grouping object stays
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The steps are the depth, taken as 0 when negative, plus one. At depth 3, pass 0 runs in the
    /// call, passes 1 to 3 in steps 1 to 3, and the finish in step 4.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(-5, 1)]
    public void ADamageFinishesOnePhysicsStepAfterItsLastPassOrItsStartWithoutPasses(int depth, int steps)
    {
        BuildWall("Wall", Vector3.Zero, 1, 1);
        var controller = AddController();

        var routine = controller.Damage(Centre, 0.35f, depth, false);
        // For one expected step this runs none, so the next check comes straight after the call.
        PhysicsStep(steps - 1);
        Assert.False(routine.IsDone);
        PhysicsStep();
        Assert.True(routine.IsDone);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void DepthZeroReplacesAnIntactPanelByAPlateOfTheTemplatesScaleAndLeavesItsSubPiecesWhole(float frameTime)
    {
        var root = new SceneObject("Shed") { Tag = StructureController.StructureTag };
        var panel = AddPanel(root, new Vector3(3, 0, 0), "Wood");
        // A scale of its own, which the plate in its place does not take on.
        panel.Transform.LocalScale = new Vector3(2, 3, 0.4f);
        var controller = AddController(optimise: false);

        // Depth 0 has a single pass, spent on replacing the panel, so even the new sub-pieces
        // inside the sphere stay.
        controller.Damage(new Vector3(3, 0, 0), 0.1f, 0, false);
        RunDamage(0, frameTime);

        Assert.True(panel.IsDestroyed);
        var node = Assert.Single(root.Transform.Children).SceneObject;
        Assert.Equal(StructureController.QuadTreeName, node.Name);
        Assert.Equal(new Vector3(3, 0, 0), node.Transform.LocalPosition);
        Assert.Equal(Assets.Load<SceneObject>(StructureController.DefaultPlatePath).Transform.LocalScale, node.Transform.LocalScale);
        // The names are the template's own here, not derived from the panel's name as a split
        // piece's are.
        Assert.Equal(["a", "b", "c", "d"], Pieces(root).Select(p => p.Name).Order().ToArray());
        Assert.All(Pieces(root), p => Assert.Equal("Wood", p.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));
    }

    [Fact]
    public void ASplitPlateTakesThePiecesPlaceScaleAndRotationAndItsChildrenTheStructuresMaterial()
    {
        var root = new SceneObject("Tilted") { Tag = StructureController.StructureTag };
        var piece = AddPiece(root, "w", new Vector3(1, 2, 3), new Vector3(2, 3, 0.2f), "Plaster");
        piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var controller = AddController(optimise: false);

        // No physics step follows, so the checks see only pass 0 and the quarters are not yet
        // removed. The node is then found by name, as the replaced piece may still be a child of
        // the root.
        controller.Damage(new Vector3(1, 2, 3), 0.05f, 2, false);

        var node = Assert.Single(root.Transform.Children, t => t.SceneObject.Name == StructureController.QuadTreeName).SceneObject;
        Assert.Equal(piece.Transform.LocalPosition, node.Transform.LocalPosition);
        Assert.Equal(piece.Transform.LocalRotation, node.Transform.LocalRotation);
        Assert.Equal(piece.Transform.LocalScale, node.Transform.LocalScale);
        Assert.All(node.Transform.Children, c =>
        {
            Assert.Equal("w|", c.SceneObject.Name);
            Assert.Equal("Plaster", c.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        });
        // The quarters tile the piece exactly: each is half its size, the four centred on its quarters.
        var corners = node.Transform.Children.Select(c => node.Transform.InverseTransformPoint(c.Position)).ToList();
        Assert.All(node.Transform.Children, c => Assert.Equal(new Vector3(1, 1.5f, 0.2f), c.LossyScale, new Vector3Comparer(1e-5f)));
        // In the node's frame the centres lie at plus or minus 0.25, so times 4 they round to plus
        // or minus 1: four distinct pairs mean no two quarters coincide.
        Assert.Equal(4, corners.Select(c => (MathF.Round(c.X * 4), MathF.Round(c.Y * 4))).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void FlammableOnlyDamageLeavesOtherStructuresAloneAndCutsFlammableOnes(float frameTime)
    {
        var brick = BuildWall("Brick", Vector3.Zero, 1, 1, "Brick");
        var siding = BuildWall("Siding", new Vector3(0, 0, 0.3f), 1, 1, "Wood2");
        var controller = AddController(optimise: false);

        // Halfway between the walls, 0.05 from either face, so only the material can make the
        // difference. The siding's corner sixteenths begin about 0.357 away, just outside the
        // radius, and are what remains as "w||".
        controller.Damage(new Vector3(0, 0, 0.15f), 0.35f, 3, true);
        RunDamage(3, frameTime);

        Assert.Equal(["w"], DepthsOf(brick));
        Assert.Equal(["w||"], DepthsOf(siding));
    }

    [Fact]
    public void PropHandlingSeesEveryColliderOfTheFirstPassOnceWithThePushForce()
    {
        BuildWall("Wall", Vector3.Zero, 2, 1);
        var loose = new SceneObject("Crate");
        loose.AddComponent<BoxCollider>();
        loose.Transform.Position = new Vector3(0, 0, 0.5f);
        var controller = AddController(optimise: false);
        var calls = new List<(string Name, Vector3 Force)>();
        StructureController.propDamage = (c, force) => calls.Add((c.SceneObject.Name, force));

        // Reaches both plates and the crate. The plates split in this pass, so a call from a later
        // pass would show up as an extra name such as "w|".
        controller.Damage(new Vector3(0.5f, 0, 0.2f), 0.6f, 2, false, new Vector3(0, 0, 0.123f));
        RunDamage(2);

        Assert.Equal(["Crate", "w", "w"], calls.Select(c => c.Name).Order().ToArray());
        // The push of 0.123 arrives as 120, not 123: it is rounded to 0.12 before it is scaled up.
        Assert.All(calls, c => Assert.Equal(new Vector3(0, 0, 120), c.Force, new Vector3Comparer(1e-3f)));

        calls.Clear();
        // Without a push the props are still reported, with a zero force.
        controller.Damage(new Vector3(0, 0, 0.5f), 0.6f, 0, false);
        RunDamage(0);
        Assert.Contains(calls, c => c.Name == "Crate");
        Assert.All(calls, c => Assert.Equal(Vector3.Zero, c.Force));
    }

    [Fact]
    public void DamageRoundsItsCentreAndRadiusToTwoDecimals()
    {
        // The plate's face is at z = -0.097: 0.3381 from the centre, within the radius 0.3449 unless both are
        // rounded (to 0.343 and 0.34).
        var wall = BuildWall("Wall", new Vector3(0, 0, 0.003f), 1, 1);
        var controller = AddController(optimise: false);

        controller.Damage(new Vector3(0, 0, -0.4351f), 0.3449f, 2, false);
        RunDamage(2);

        Assert.Equal(["w"], DepthsOf(wall));
        // Only 0.0002 nearer, but this centre rounds to -0.43, which is 0.333 from the face and
        // within 0.34.
        controller.Damage(new Vector3(0, 0, -0.4349f), 0.3449f, 2, false);
        RunDamage(2);
        Assert.NotEqual(["w"], DepthsOf(wall));
    }

    [Fact]
    public void AMissingPlateTemplateLeavesThePieceWholeWithOneError()
    {
        var wall = BuildWall("Wall", Vector3.Zero, 2, 1);
        var controller = AddController(optimise: false);
        StructureController.platePath = "Destructable/NoSuchPlate";

        // Between the two plates, so both need the missing template, yet a single error is
        // expected.
        controller.Damage(new Vector3(0.5f, 0, 0), 0.35f, 3, false);
        RunDamage(3);

        Assert.Equal(2, Pieces(wall).Count);
        Assert.Single(Errors, e => e.Contains("NoSuchPlate"));
    }

    [Fact]
    public void APieceBelowNoStructureRootIsSkippedWithAWarning()
    {
        var stray = new SceneObject("Stray");
        // Tagged as a piece, but its parent lacks the structure tag.
        AddPiece(stray, "w", Vector3.Zero, Vector3.One);
        var controller = AddController(optimise: false);

        controller.Damage(Vector3.Zero, 0.35f, 3, false);
        RunDamage(3);

        Assert.Single(Pieces(stray));
        Assert.Contains(Warnings, w => w.Contains(StructureController.NotFoundWarning));
    }

    [Fact]
    public void SeveralPhysicsStepsInOneFrameBreakTheSamePiecesAsOneStepPerFrame()
    {
        // Starts from a fresh state each time, so that runs differ only in how steps are grouped
        // into frames. The frame count is an integer division, so `stepsPerFrame` must divide
        // `steps`. Eight steps are enough for depth 5, whose finish comes in step 6. Sorting makes
        // the result independent of the order in which pieces are found.
        List<string> Run(int steps, int stepsPerFrame)
        {
            FreshRun();
            var wall = BuildWall("Wall", Vector3.Zero, 2, 2);
            AddController(optimise: false).Damage(new Vector3(0.5f, 0.5f, 0), 0.35f, 5, false);
            // With several steps per frame, passes run before the removals of the frame take effect.
            for (var i = 0; i < steps / stepsPerFrame; i++) Rubble.Engine.Runtime.Step(stepsPerFrame * Rubble.Engine.Time.FixedDeltaTime);
            return Pieces(wall).Select(p => p.Name + " " + p.Transform.Position).Order(StringComparer.Ordinal).ToList();
        }

        var oneStepFrames = Run(8, 1);
        var longFrames = Run(8, 8);
        // Four plates at the start: this rules out runs that agree only because nothing was cut.
        Assert.True(oneStepFrames.Count > 20);
        Assert.Equal(oneStepFrames, longFrames);
        Assert.Equal(oneStepFrames, Run(8, 4));
    }
}

/// <summary>
/// Compares by distance, for vectors that went through rotation or scaling and carry rounding
/// errors.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors equal within the tolerance must share a hash, and closeness is not transitive, so a
    /// constant is the value that keeps this for every pair.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
