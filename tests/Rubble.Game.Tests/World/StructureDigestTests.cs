/*
 * Tests that StructureDigest depends on the state of the structures and comes out equal for equal
 * histories. FreshHouses restarts the runtime and loads the test level, and AfterHits builds on it
 * by applying damage and waiting for it to finish. Both replace the current scene, so anything
 * read from a scene has to be read before the next call.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>The structure digest that separate processes print to show they broke their copies alike.</summary>
public sealed class StructureDigestTests : WorldTest
{
    private static StructureDigest FreshHouses()
    {
        FreshRun();
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);
        return StructureDigest.Compute();
    }

    /// <summary>
    /// All hits are issued before the first step, then run until no damage is in progress, with one
    /// step more before the digest is taken. Requiring a change from the fresh digest keeps hits
    /// that miss everything from passing as equal results.
    /// </summary>
    private static StructureDigest AfterHits(params Vector3[] points)
    {
        var before = FreshHouses();
        foreach (var point in points) StructureController.instance!.Damage(point, 0.35f, 5, false);
        Runtime.RunUntil(() => !StructureController.instance!.IsDamaging, 5);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.NotEqual(before, StructureDigest.Compute());
        return StructureDigest.Compute();
    }

    [Fact]
    public void TheDigestCountsEveryLivePieceAndIsTheSameForTheSameHits()
    {
        var fresh = FreshHouses();
        // PieceSet counts the scene as it stands, so it is compared before the next FreshHouses
        // replaces it.
        Assert.Equal(PieceSet().Count, fresh.Pieces);
        Assert.Equal(fresh, FreshHouses());
        Assert.Matches("^structures: [0-9A-F]{16} pieces: [0-9]+$", fresh.ToString());

        var once = AfterHits(new Vector3(-8f, 1.2f, -2.1f), new Vector3(0.3f, 2f, -2.1f));
        Assert.Equal(PieceSet().Count, once.Pieces);
        Assert.Equal(once, AfterHits(new Vector3(-8f, 1.2f, -2.1f), new Vector3(0.3f, 2f, -2.1f)));
        // Only the second hit differs, its height going from 2 to 1.5, and the digest has to show
        // it.
        Assert.NotEqual(once, AfterHits(new Vector3(-8f, 1.2f, -2.1f), new Vector3(0.3f, 1.5f, -2.1f)));
    }

    [Fact]
    public void AStructureWhoseRootHasGoneCountsForNothing()
    {
        var fresh = FreshHouses();
        var gone = StructureController.structures[0];
        // Counted while the structure still stands. With 100 pieces in all and 12 of them here,
        // the digest must report 88 afterwards.
        var itsPieces = Descendants(gone.instance).Count(o => o.CompareTag(StructureController.PieceTag) || o.CompareTag(StructureController.IntactTag));
        SceneObject.Destroy(gone.instance);
        var listed = StructureDigest.Compute();
        Assert.Equal(fresh.Pieces - itsPieces, listed.Pieces);
        // The server keeps the record of a structure that has gone, a joiner told "strctDstryd" drops it: the same digest.
        StructureController.structures.Remove(gone);
        Runtime.Step(Time.FixedDeltaTime);
        Assert.Equal(listed, StructureDigest.Compute());
    }
}
