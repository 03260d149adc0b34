/*
 * Tests the street's building templates both as files and as part of the loaded level.
 * BuildingFiles feeds all three tests: one regenerates each template and compares the text, one
 * compares seeds and profiles across the set, and one loads the level and checks its structures
 * against block counts taken from the same templates. AuthoringCopy supplies the generators in
 * each case.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>The street map: generated apartment blocks, wooden houses, a road and spawn points, and building files
/// that are what the generator makes of their own anchors, profile and seed.</summary>
public sealed class StreetTests : WorldTest
{
    /// <summary>
    /// Directory.GetFiles promises no order, so an ordinal sort keeps the sequence of theory cases
    /// the same on every machine.
    /// </summary>
    private static readonly string[] BuildingFiles = Directory
        .GetFiles(Path.Combine(RepoContent(), "templates", "Buildings"), "Street*.yaml").Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Buildings => new(BuildingFiles.Select(Path.GetFileNameWithoutExtension)!);

    /// <summary>
    /// Instantiates the template under an inactive holder, so the copy is not active in the scene
    /// while its generator is read or run.
    /// </summary>
    private static HruschGenerator AuthoringCopy(string name)
    {
        var holder = new SceneObject("Authoring");
        holder.SetActive(false);
        var building = SceneObject.Instantiate(Assets.Load<SceneObject>("Buildings/" + name), holder.Transform);
        return building.GetComponent<HruschGenerator>()!;
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void EachBuildingFileIsWhatGeneratingItsAnchorsProfileAndSeedWrites(string name)
    {
        // Adopting comes first so that the count covers the blocks already in the template. A
        // Generate that added new blocks beside them would then raise the count and fail.
        var generator = AuthoringCopy(name);
        generator.AdoptBlocks();
        var blocks = generator.buildingBlocks.Count;

        generator.Generate();

        Assert.Equal(blocks, generator.buildingBlocks.Count);
        // An exact text comparison: a changed number, order or line ending in the template fails
        // it.
        Assert.Equal(File.ReadAllText(Path.Combine(RepoContent(), "templates", "Buildings", name + ".yaml")), HruschWriter.Text(generator));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheStreetHasFourOrMoreBlocksOfFourToNineStoreysOfTheirOwnSeedsAndProfiles()
    {
        var generators = BuildingFiles.Select(f => AuthoringCopy(Path.GetFileNameWithoutExtension(f))).ToList();

        Assert.True(generators.Count >= 4, $"{generators.Count} buildings");
        Assert.All(generators, g => Assert.InRange(g.profile!.floors, 4, 9));
        Assert.Contains(generators, g => g.profile!.floors == 9);
        Assert.Equal(generators.Count, generators.Select(g => g.seed).Distinct().Count());
        Assert.Equal(generators.Count, generators.Select(g => g.profile!.Path).Distinct().Count());
        Assert.All(generators, g => Assert.True(g.profile!.balconyColors.Count >= 3));
    }

    [Fact]
    public void TheStreetLoadsWithEveryBlockAStructureOfItsOwnIdWoodenHousesThatBurnARoadAndSpawnPoints()
    {
        // Single throws unless exactly one level has this name.
        var index = Enumerable.Range(0, Levels.Count).Single(i => Levels.NameOf(i) == "Street");
        Levels.Load(index);
        Runtime.Step(Time.FixedDeltaTime);
        Runtime.Step(Time.FixedDeltaTime);

        // Asked before AuthoringCopy runs below, because that brings generators of its own into
        // the scene.
        Assert.Empty(SceneObject.FindObjectsOfType<HruschGenerator>());
        var structures = StructureController.structures;
        // A parent marks a structure as a building's block here; the structures without one are
        // the rest of the street.
        var blocks = structures.Where(s => s.instance.Transform.Parent != null).ToList();
        // Blocks are the grandchildren of a building, so one with two anchors holding 3 and 4
        // blocks adds 7.
        var expected = BuildingFiles.Sum(f => AuthoringCopy(Path.GetFileNameWithoutExtension(f)).Transform.Children.Sum(a => a.ChildCount));
        Assert.Equal(expected, blocks.Count);
        Assert.Equal(structures.Count, structures.Select(s => s.id).Distinct().Count());
        Assert.All(blocks, b => Assert.False(b.flameAble));
        // No block can burn, as just asserted, so these two or more are structures without a
        // parent.
        Assert.True(structures.Count(s => s.flameAble) >= 2);
        Assert.NotNull(SceneObject.Find("Road"));

        var spawns = SceneObject.Find("SpawnPoints")!.Transform.Children;
        Assert.True(spawns.Count >= 2);
        foreach (var spawn in spawns)
        {
            // Each stands just above walkable ground, clear of every building.
            Assert.True(Physics.Raycast(spawn.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f));
            Assert.InRange(hit.Point.Y, 0f, 0.3f);
            // The sphere reaches from 0.2 to 1.8 above the spawn point, which leaves the ground
            // underfoot out of the overlap.
            Assert.Empty(Physics.OverlapSphere(spawn.Position + new Vector3(0, 1, 0), 0.8f));
        }
    }
}
