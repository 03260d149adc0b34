/*
 * Puts named anchors under an inactive root, lets HruschGenerator fill them from a profile and a
 * seed, and checks the blocks it places. Building sets up the root and generator without
 * generating, Generated runs it, and Describe turns the block list into strings, so that checks
 * can compare anchor, block name, height and colour as text. The order of the list matters too, as
 * some tests index into it. The last two tests go on into the running game: one activates the root
 * and steps, the other writes the building to a file, loads it, registers it with a controller and
 * damages it.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>The apartment block generator: which blocks go where, the seeded choices, and the generated building as
/// content that loads and breaks like any structure.</summary>
public sealed class HruschTests : WorldTest
{
    /// <summary>
    /// The expected strings spell out multiples of this height (2.8 for the second storey, 5.6 for
    /// a roof on two), so changing it means changing them too.
    /// </summary>
    private const float Storey = 2.8f;

    /// <summary>
    /// With no colours given, the three default ones are used. The length of the colour list
    /// matters to the seeded choice, so a test that compares buildings must keep it the same unless
    /// that is what it tests.
    /// </summary>
    private static HruschProfile Profile(int floors = 3, string roof = "Roof", bool balconiesAfterBigWindow = true,
        params string[] colours) => new()
    {
        floors = floors,
        FloorHeight = Storey,
        Roof = roof,
        balconiesAfterBigWindow = balconiesAfterBigWindow,
        balconyColors = (colours.Length > 0 ? colours : ["BalconyRed", "BalconyBlue", "BalconyWhite"])
            .Select(c => Assets.Load<Material>("Hrusch/" + c)).ToList(),
    };

    /// <summary>A building's root with anchors of the given names 3 units apart along x, z up, kept inactive so that
    /// it is authored, not run.</summary>
    private static HruschGenerator Building(HruschProfile? profile, int seed, params string[] anchors)
    {
        var root = new SceneObject("Block");
        // Deactivated before the generator is added: a generator that runs in the game removes
        // itself, and the tests still need it.
        root.SetActive(false);
        var generator = root.AddComponent<HruschGenerator>();
        generator.profile = profile;
        generator.seed = seed;
        for (var i = 0; i < anchors.Length; i++)
        {
            var anchor = new SceneObject(anchors[i]);
            anchor.Transform.SetParent(root.Transform, false);
            // The anchor's index sets its x and is also the first number in its blocks' names: the
            // anchor at index 4 stands at x = 12 and holds Block.4.0, Block.4.1 and so on.
            anchor.Transform.LocalPosition = new Vector3(3 * i, 0, 0);
            anchor.Transform.LocalRotation = Euler.ToQuaternion(-90, 0, 0);
        }
        return generator;
    }

    /// <summary>Each block as "anchor: name at height, colour".</summary>
    private static List<string> Describe(HruschGenerator generator) => Describe(generator.buildingBlocks);

    /// <summary>
    /// The height is the local z because the anchors are turned to have z up. The format keeps at
    /// most two decimals, so rounding errors in 2 * 2.8 still print as 5.6. A block must hang
    /// directly under its anchor, or the wrong name is printed.
    /// </summary>
    private static List<string> Describe(IEnumerable<SceneObject> blocks) => blocks.Select(b =>
        $"{b.Transform.Parent!.SceneObject.Name}: {b.Name} at {b.Transform.LocalPosition.Z:0.##}, {Colour(b)}").ToList();

    /// <summary>A balcony's colour: its renderer's third material.</summary>
    private static string Colour(SceneObject block) =>
        block.Name.Contains("Balcony") && block.GetComponent<Renderer>() is { Materials.Count: > 2 } r ? r.Materials[2].Name : "-";

    /// <summary>
    /// Seven columns and one roof. The order is part of the tests, since the indices in the
    /// expected names and list positions come from it; WindowBig stands here twice, at 0 and 4.
    /// </summary>
    private static readonly string[] Facade = ["WindowBig", "Doorway", "Balcony", "WindowSmall", "WindowBig", "Roof", "WindowTall", "SolidBlock"];

    [Fact]
    public void TheSameSeedAndAnchorsGiveTheSameBuildingAndAnotherSeedAnother()
    {
        // Six storeys give 7 * 6 + 1 = 43 blocks, 16 of them balconies: five above each of the two
        // big windows and six in the Balcony column. That leaves the seed enough choices for two
        // seeds to differ.
        var profile = Profile(floors: 6);
        var first = Describe(Generated(Building(profile, 0, Facade)));
        var again = Describe(Generated(Building(profile, 0, Facade)));
        var other = Describe(Generated(Building(profile, 1, Facade)));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(first.Count, other.Count);
        // Several kinds of balcony and colour are chosen among.
        Assert.True(first.Select(d => d.Split(", ")[1]).Distinct().Count() >= 2, string.Join("\n", first));
        // The " at" after the name keeps BalconyOpened from matching here, so both kinds have to
        // occur under seed 0.
        Assert.Contains(first, d => d.Contains(".Balcony at"));
        Assert.Contains(first, d => d.Contains(".BalconyOpened at"));
    }

    private static HruschGenerator Generated(HruschGenerator generator)
    {
        generator.Generate();
        return generator;
    }

    /// <summary>
    /// Both buildings use seed 42 and differ only in having three or five colours to choose from.
    /// Equal text before the comma shows that the length of the colour list does not shift the
    /// choice between balcony kinds.
    /// </summary>
    [Fact]
    public void ChangingOnlyTheColoursChangesColoursButNotWhichBalconiesAreChosen()
    {
        var three = Describe(Generated(Building(Profile(6), 42, Facade)));
        var five = Describe(Generated(Building(Profile(6, colours: ["BalconyGreen", "BalconyYellow", "BalconyOrange", "BalconyRed", "BalconyBlue"]), 42, Facade)));

        static string Block(string d) => d.Split(", ")[0];
        Assert.Equal(three.Select(Block), five.Select(Block));
        Assert.NotEqual(three, five);
    }

    [Fact]
    public void StoreysStackFloorByFloorAndEachAnchorKindGetsItsBlock()
    {
        var generator = Generated(Building(Profile(floors: 2), 3, Facade));

        var blocks = Describe(generator);
        Assert.Equal(15, blocks.Count); // seven columns twice, and one roof
        // Storey by storey, anchor by anchor within a storey: the roof comes with the first storey.
        Assert.Equal(
            ["WindowBig: Block.0.0.WindowBig at 0, -", "Doorway: Block.1.0.Doorway at 0, -"],
            blocks.Take(2));
        // The roof's second number is the storey count, not a storey that has walls: 2 here, at 2
        // * 2.8 = 5.6.
        Assert.Equal("Roof: Block.5.2.Roof at 5.6, -", blocks[5]);
        // Positions 0 to 7 are the ground storey with the roof at 5. The second storey starts at 8
        // and has no roof entry, so anchors 0 to 4 are at 8 to 12 and anchors 6 and 7 at 13 and
        // 14.
        Assert.Equal("Doorway: Block.1.1.WindowTall at 2.8, -", blocks[9]);
        Assert.Equal("WindowSmall: Block.3.1.WindowSmall at 2.8, -", blocks[11]);
        // The seed decides the kind of balcony and its colour, so the pattern leaves both open and
        // fixes the rest.
        Assert.Matches(@"^WindowBig: Block\.4\.1\.Balcony(Opened)? at 2\.8, Balcony(Red|Blue|White)$", blocks[12]);
        Assert.Matches(@"^Balcony: Block\.2\.0\.Balcony(Opened)? at 0, Balcony", blocks[2]);
        // A block adds no turn of its own, so its direction comes from the anchor alone.
        Assert.All(generator.buildingBlocks, b => Assert.Equal(Quaternion.Identity, b.Transform.LocalRotation));
    }

    [Fact]
    public void AOneStoreyProfileGivesGroundFloorBlocksAndTheRoofAtOneStoreysHeight()
    {
        var generator = Generated(Building(Profile(floors: 1), 9, Facade));

        var blocks = Describe(generator);
        Assert.Equal(8, blocks.Count);
        // The roof is left out because its name carries the storey count, 1, where the other seven
        // carry storey 0.
        Assert.All(blocks.Where(b => !b.StartsWith("Roof")), b => Assert.Contains(".0.", b));
        Assert.Contains("Roof: Block.5.1.Roof at 2.8, -", blocks);
        Assert.Contains("WindowBig: Block.0.0.WindowBig at 0, -", blocks);
    }

    [Fact]
    public void WithoutBalconiesAfterBigWindowsBigWindowColumnsAreBigWindowsOnEveryStorey()
    {
        var generator = Generated(Building(Profile(floors: 4, balconiesAfterBigWindow: false), 5, "WindowBig", "WindowBig"));

        // Two columns of four storeys, with the big window repeated upwards in place of balconies.
        Assert.Equal(8, generator.buildingBlocks.Count);
        Assert.All(Describe(generator), b => Assert.Matches(@"^WindowBig: Block\.\d\.\d\.WindowBig at", b));
    }

    /// <summary>
    /// With an empty roof name only the two windows remain. With a roof, the first Roof anchor adds
    /// one block, which leads the list because its anchor comes first, and the second anchor, child
    /// 2, stays without children.
    /// </summary>
    [Fact]
    public void AnEmptyRoofNamePlacesNoRoofAndASecondRoofAnchorNothingEither()
    {
        var empty = Generated(Building(Profile(floors: 2, roof: ""), 1, "Roof", "WindowSmall", "Roof"));
        var roofed = Generated(Building(Profile(floors: 2), 1, "Roof", "WindowSmall", "Roof"));

        Assert.Equal(["WindowSmall: Block.1.0.WindowSmall at 0, -", "WindowSmall: Block.1.1.WindowSmall at 2.8, -"], Describe(empty));
        Assert.Equal("Roof: Block.0.2.Roof at 5.6, -", Describe(roofed)[0]);
        Assert.Equal(3, roofed.buildingBlocks.Count);
        Assert.Empty(roofed.Transform.GetChild(2).Children);
    }

    /// <summary>
    /// Anchor names must match exactly: another case or a trailing space is enough to miss, and
    /// BalconyOpened is the name of a block but not of an anchor. The SolidBlock column beside it
    /// still gets its three storeys, and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("Door")]
    [InlineData("windowsmall")]
    [InlineData("Balcony ")]
    [InlineData("BalconyOpened")]
    [InlineData("")]
    public void AnAnchorOfAnUnknownNameGetsNothing(string name)
    {
        var generator = Generated(Building(Profile(floors: 3), 0, name, "SolidBlock"));

        Assert.Empty(generator.Transform.GetChild(0).Children);
        Assert.Equal(3, generator.buildingBlocks.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutAProfileGeneratingDoesNothingAndKeepsTheBlocks()
    {
        var generator = Generated(Building(Profile(floors: 1), 0, "WindowSmall"));
        var block = generator.buildingBlocks[0];

        // Generate has to give up before it clears, otherwise the old block would be destroyed
        // with nothing to replace it.
        generator.profile = null;
        generator.Generate();

        Assert.Same(block, Assert.Single(generator.buildingBlocks));
        Assert.False(block.IsDestroyed);
    }

    [Fact]
    public void GeneratingAgainReplacesTheBuildingAndClearSkipsBlocksRemovedByHand()
    {
        var generator = Generated(Building(Profile(floors: 2), 0, "WindowSmall", "Balcony"));
        // A copy, because generating again changes the generator's own list. The block destroyed
        // next is still in that list, so clearing meets an object that is already gone.
        var first = generator.buildingBlocks.ToList();
        SceneObject.DestroyImmediate(first[1]);

        generator.Generate();

        Assert.All(first, b => Assert.True(b.IsDestroyed));
        Assert.Equal(4, generator.buildingBlocks.Count);
        // No step runs in between, so a count of two per anchor also shows that the old blocks
        // leave their anchors at once and not at the end of a frame.
        Assert.All(generator.Transform.Children, a => Assert.Equal(2, a.ChildCount));
        generator.Clear();
        Assert.Empty(generator.buildingBlocks);
        Assert.All(generator.Transform.Children, a => Assert.Equal(0, a.ChildCount));
    }

    [Fact]
    public void RandomizeDrawsASeedBelow32767FromTheGamesRandomNumbersAndGenerates()
    {
        var seeds = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // The seed starts at -1, outside the allowed range, so a Randomize that draws nothing
            // fails the range check below.
            var generator = Building(Profile(floors: 1), -1, "WindowSmall");
            generator.Randomize();
            seeds.Add(generator.seed);
            Assert.Single(generator.buildingBlocks);
        }
        Assert.All(seeds, s => Assert.InRange(s, 0, HruschGenerator.SeedCount - 1));
        Assert.True(seeds.Distinct().Count() > 10);
        // The first draw follows a reseed by hand, the second a Runtime.Reset. Equal seeds show
        // that the reset puts the random numbers back to the default seed.
        Rng.Seed(Rng.DefaultSeed);
        var repeat = Building(Profile(floors: 1), -1, "WindowSmall");
        repeat.Randomize();
        Runtime.Reset();
        var again = Building(Profile(floors: 1), -1, "WindowSmall");
        again.Randomize();
        Assert.Equal(repeat.seed, again.seed);
    }

    [Fact]
    public void AMissingBlockTemplateOrBalconyListIsReportedAndLeavesOnlyThatBlockOut()
    {
        var profile = Profile(floors: 2);
        profile.blockAboveDoorway = "NoSuchBlock";
        profile.balconies = [];
        var generator = Generated(Building(profile, 0, "Doorway", "Balcony", "WindowSmall"));

        // Of six places, the storey above the doorway and both balconies stay empty. The doorway
        // itself and the window column are built as usual.
        Assert.Equal(["Doorway: Block.0.0.Doorway at 0, -", "WindowSmall: Block.2.0.WindowSmall at 0, -", "WindowSmall: Block.2.1.WindowSmall at 2.8, -"],
            Describe(generator));
        Assert.Contains(Errors, e => e.Contains("BuildingParts/Hrusch/NoSuchBlock"));
        Assert.Contains(Errors, e => e.Contains("names no balconies"));
    }

    [Fact]
    public void WhileTheGameRunsTheGeneratorRemovesItselfAndTheBlocksStay()
    {
        var generator = Generated(Building(Profile(floors: 2), 0, "WindowSmall", "Roof"));
        var root = generator.SceneObject;

        root.SetActive(true);
        Runtime.Step(Time.FixedDeltaTime);

        Assert.Null(root.GetComponent<HruschGenerator>());
        // Two windows and one roof, each counted by its tagged object's renderer.
        Assert.Equal(3, root.GetComponentsInChildren<Renderer>().Count(r => r.SceneObject.CompareTag(StructureController.StructureTag)));
    }

    [Fact]
    public void AWrittenBuildingLoadsAsTheSameBlocksRegistersEveryBlockWithItsOwnIdAndBreaksLikeAnyStructure()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "Tower.yaml");
        var generator = Building(Assets.Load<HruschProfile>("Hrusch/Nine"), 77, "WindowBig", "Doorway", "Roof");
        generator.SceneObject.Name = "Tower";
        generator.Generate();
        var written = Describe(generator);
        HruschWriter.Write(generator, file);
        // The authored building goes before the controller is added, so the structures counted
        // below come from the loaded file.
        SceneObject.DestroyImmediate(generator.SceneObject);

        var tower = SceneObject.Instantiate(ContentLoader.LoadTemplate(file));
        var controller = AddController();

        Assert.Null(tower.GetComponent<HruschGenerator>());
        var loaded = tower.Transform.Children.SelectMany(a => a.Children).Select(b => b.SceneObject);
        // The file holds the blocks anchor by anchor; the generator made them storey by storey.
        Assert.Equal(written.Order(), Describe(loaded).Order());
        // Every block is a structure of its own; the nine of a column share their x position but not their id.
        Assert.Equal(19, StructureController.structures.Count);
        Assert.Equal(19, StructureController.structures.Select(s => s.id).Distinct().Count());
        var column = StructureController.structures.Where(s => s.instance.Transform.Parent!.SceneObject.Name == "WindowBig").ToList();
        Assert.Equal(9, column.Count);
        Assert.Single(column.Select(s => MathF.Round(s.instance.Transform.Position.X)).Distinct());
        Assert.All(StructureController.structures, s => Assert.False(s.flameAble));

        // A hammer hit on the ground floor's wall beside the big window.
        var block = column[0].instance;
        var before = Pieces(block).Count;
        // Given in the block's own frame, where z is up, so 1.5 is the height and -1.3 the
        // distance sideways; TransformPoint takes it to the world.
        var point = block.Transform.TransformPoint(new Vector3(-1.3f, 0.1f, 1.5f));
        // Checks with the same point and radius as the hit, so that a miss shows up here and not
        // as a missing split later.
        Assert.True(controller.HasStructureAtPoint(point, 0.35f, false));
        controller.Damage(point, 0.35f, 5, false);
        RunDamage(5);
        Assert.True(Pieces(block).Count > before + 10, $"{Pieces(block).Count} pieces, {before} before");
        Assert.Contains(Pieces(block), p => p.Name == "p||||");
    }
}
