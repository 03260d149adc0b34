/*
 * Checks how structures get their ids and how StructureController registers and finds them. The id
 * tests call StructureId directly; the registry tests build tagged roots with the WorldTest
 * helpers, then call AddController, which steps the runtime once so that the controller's start
 * fills the static structures list. Order matters here: a structure built after that step has no
 * record. Lookups that fail are observed through the collected Warnings.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

public sealed class StructureIdTests
{
    /// <summary>
    /// Midpoints go to the even neighbour: 2.5 gives 2 but 3.5 gives 4, and -2.5 gives -2. The -0.4
    /// case must print as 0 without a minus sign, and 1e6 without an exponent, because the text is
    /// what gets hashed.
    /// </summary>
    [Theory]
    [InlineData("House", 12.6f, "House13")]
    [InlineData("House", 2.5f, "House2")]
    [InlineData("House", 3.5f, "House4")]
    [InlineData("House", -2.5f, "House-2")]
    [InlineData("House", -0.4f, "House0")]
    [InlineData("Block A", 1e6f, "Block A1000000")]
    public void TheIdTextIsTheNameAndTheXPositionRoundedHalfToEven(string name, float x, string text) =>
        Assert.Equal(text, StructureId.Text(name, x));

    /// <summary>
    /// The expected hashes are fixed numbers, so a changed constant or step order fails here even
    /// if the ids would still differ from one another.
    /// </summary>
    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    public void TheHashIs32BitFnv1a(string text, uint hash) => Assert.Equal(hash, StructureId.Hash(text));

    [Fact]
    public void IdsLieInRangeAndDifferForDifferentTexts()
    {
        // Whole x positions 0 to 1999 give 2000 different texts, so a repeated id here would be a
        // hash collision. This shows none for these inputs, not for all texts.
        var ids = Enumerable.Range(0, 2000).Select(i => StructureId.For("House", i)).ToList();
        Assert.All(ids, id => Assert.InRange(id, StructureId.Min, StructureId.Max));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Both positions round to 13 and share the text House13, while the lower-case name below
        // is a different text.
        Assert.Equal(StructureId.For("House", 12.6f), StructureId.For("House", 13.4f));
        Assert.NotEqual(StructureId.For("House", 12.6f), StructureId.For("house", 12.6f));
    }
}

public sealed class RegistryTests : WorldTest
{
    [Theory]
    [InlineData("Siding", true)]
    [InlineData("Floor", true)]
    [InlineData("Roof", true)]
    [InlineData("Wood2", true)]
    [InlineData("Wood", true)]
    [InlineData("Brick", false)]
    [InlineData("Plaster", false)]
    public void AStructureBurnsOnlyWithOneOfTheFiveFlammableMaterialNames(string materialFile, bool flammable)
    {
        var root = BuildWall("House", Vector3.Zero, 1, 1, materialFile);
        AddController();

        var s = Assert.Single(StructureController.structures);
        Assert.Same(root, s.instance);
        Assert.Equal(flammable, s.flameAble);
        Assert.Equal(flammable ? 2 : 3, s.toughness);
        // The wall and this assertion load the material separately, so the check also relies on
        // loading a name twice giving the same instance.
        Assert.Same(LoadMaterial(materialFile), s.material);
    }

    /// <summary>
    /// The match is on the whole name, including case and trailing space, so neither trimming nor a
    /// prefix test would pass.
    /// </summary>
    [Theory]
    [InlineData("wood")]
    [InlineData("Wood 3")]
    [InlineData("Wood ")]
    public void NamesCloseToAFlammableOneDoNotBurn(string name) =>
        Assert.False(new Structure(new SceneObject("S"), new Material(name)).flameAble);

    [Fact]
    public void RegistrationSkipsRootsWithoutRenderersAndRecordsTheDeepestStructurePiece()
    {
        var empty = new SceneObject("Empty") { Tag = StructureController.StructureTag };
        new SceneObject("Child").Transform.SetParent(empty.Transform);
        var house = BuildWall("House", new Vector3(4, 0, 0), 2, 1);
        // The recorded depth is the length of the longest piece name: "abcd" gives 4, against 1
        // for the plates named "w".
        AddPiece(house.Transform.GetChild(0).SceneObject, "abcd", new Vector3(0, 3, 0), Vector3.One);
        AddPanel(house, new Vector3(0, 5, 0)); // intact panels count for nothing, whatever their name
        // Child 0 is the "Plates" group, so child 1 is the panel. Its 18-letter name would win if
        // panels were counted.
        house.Transform.GetChild(1).SceneObject.Name = "a much longer name";
        var shed = BuildWall("Shed", new Vector3(9, 0, 0), 1, 1);
        AddController(optimise: false);

        Assert.Equal(["House", "Shed"], StructureController.structures.Select(s => s.instance.Name));
        Assert.Equal(4, StructureController.structures[0].StructureCurrentDepth);
        Assert.Equal(1, StructureController.structures[1].StructureCurrentDepth);
        Assert.Same(shed, StructureController.structures[1].instance);
    }

    /// <summary>
    /// The search descends through untagged groups at any depth but stops at a piece, so the child
    /// of "a" is left out. The whole group is walked before "c", and intact panels are included
    /// here, although they do not count towards the recorded depth.
    /// </summary>
    [Fact]
    public void PiecesAreTheTopmostOnesBelowTheObjectInDepthFirstOrder()
    {
        var root = new SceneObject("Root") { Tag = StructureController.StructureTag };
        var first = AddPiece(root, "a", Vector3.Zero, Vector3.One);
        AddPiece(first, "child of a piece", Vector3.Zero, Vector3.One);
        var group = new SceneObject("Group");
        group.Transform.SetParent(root.Transform);
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(group.Transform);
        var deep = AddPiece(inner, "b", Vector3.Zero, Vector3.One);
        var panel = AddPanel(group, Vector3.Zero);
        var last = AddPiece(root, "c", Vector3.Zero, Vector3.One);
        var controller = AddController(optimise: false);

        Assert.Equal([first, deep, panel, last], controller.getStructurePieces(root));
    }

    [Fact]
    public void SubdivisionNodesAreFoundOnlyInChainsStartingBelowTheObject()
    {
        var root = new SceneObject("Root");
        // These nodes carry nothing but a name, so the name alone decides whether the search
        // accepts and follows them.
        SceneObject Node(SceneObject parent, string name = StructureController.QuadTreeName)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
        var a = Node(root);
        var a1 = Node(a);
        var a2 = Node(a1);
        var group = Node(root, "Group");
        Node(group); // below a grouping object: not found
        var b = Node(root);
        Node(b, "piece");
        var controller = AddController(optimise: false);

        Assert.Equal([a, a1, a2, b], controller.getQuadTrees(root));
    }

    /// <summary>
    /// The root carries the tag itself yet finds nothing, as it has no parent. The piece reaches it
    /// by passing the untagged "Plates" group.
    /// </summary>
    [Fact]
    public void TheAncestorSearchStartsAtTheParent()
    {
        var root = BuildWall("House", Vector3.Zero, 1, 1);
        var piece = Pieces(root)[0];

        Assert.Null(StructureController.FindParentWithTag(root, StructureController.StructureTag));
        Assert.Same(root, StructureController.FindParentWithTag(piece, StructureController.StructureTag));
        Assert.Null(StructureController.FindParentWithTag(piece, "Player"));
    }

    /// <summary>
    /// Both 2.5 and 1.5 round to 2, so the two walls share the text Twin2; the different z plays no
    /// part. An id can therefore be ambiguous, and only the lookup by object reaches the second
    /// wall.
    /// </summary>
    [Fact]
    public void EqualNamesAndRoundedXGiveEqualIdsAndTheIdLookupReturnsTheFirst()
    {
        var first = BuildWall("Twin", new Vector3(2.5f, 0, 0), 1, 1);
        var second = BuildWall("Twin", new Vector3(1.5f, 0, 10), 1, 1);
        var controller = AddController(optimise: false);

        var records = StructureController.structures;
        Assert.Equal(records[0].id, records[1].id);
        Assert.Same(first, controller.GetStructureClass(records[0].id)!.instance);
        Assert.Same(second, controller.GetStructureClass(second)!.instance);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FailedLookupsWarnAndReturnNone()
    {
        var controller = AddController(optimise: false);

        // With nothing registered, the object lookup and the id lookup must both fail, each
        // leaving exactly one warning.
        Assert.Null(controller.GetStructureClass(new SceneObject("Nothing")));
        Assert.Null(controller.GetStructureClass(42));
        Assert.Equal(2, Warnings.Count(w => w.Contains(StructureController.NotFoundWarning)));
    }

    [Fact]
    public void ANewControllerStartsFromAnEmptyRegistry()
    {
        BuildWall("House", Vector3.Zero, 1, 1);
        var old = AddController(optimise: false);
        // Only the controller's own object is destroyed, so the house stays in the scene. The
        // fresh controller registers it again, and a single record proves that the static list did
        // not keep the old one.
        SceneObject.DestroyImmediate(old.SceneObject);
        Assert.Null(StructureController.instance);

        var fresh = AddController(optimise: false);

        Assert.Same(fresh, StructureController.instance);
        Assert.Single(StructureController.structures);
    }

    [Theory]
    [InlineData(false, "Brick", true)]
    [InlineData(true, "Brick", false)]
    [InlineData(true, "Wood2", true)]
    public void TheSphereTestFindsPiecesOfRegisteredStructures(bool flammableOnly, string material, bool found)
    {
        BuildWall("House", Vector3.Zero, 1, 1, material);
        var controller = AddController();

        // The plate is 0.2 thick and centred on z 0, so its face lies at 0.1. From z 0.4 the gap
        // is 0.3: a radius of 0.31 reaches it and 0.29 does not.
        Assert.Equal(found, controller.HasStructureAtPoint(new Vector3(0, 0, 0.4f), 0.31f, flammableOnly));
        Assert.False(controller.HasStructureAtPoint(new Vector3(0, 0, 0.4f), 0.29f, false));
        Assert.False(controller.HasStructureAtPoint(new Vector3(5, 0, 0), 1f, false));
    }

    [Fact]
    public void TheSphereTestIgnoresPiecesOfUnregisteredStructures()
    {
        var controller = AddController();
        BuildWall("Late", Vector3.Zero, 1, 1); // added after registration

        // The sphere is centred inside the late wall, so a piece is hit, but its root has no
        // record and the lookup warns instead of counting it.
        Assert.False(controller.HasStructureAtPoint(Vector3.Zero, 0.5f, false));
        Assert.Contains(Warnings, w => w.Contains(StructureController.NotFoundWarning));
    }

    [Fact]
    public void ACopiedControllerCarriesItsSettingsInTunablesMeshesAndDamagesOfItsOwn()
    {
        var controller = AddController(optimise: false);
        controller.FireDamageRarity = 1;
        controller.Meshes.ChunkPieces = 8;
        controller.DamageQueue.PiecesPerStep = 9;

        var copy = SceneObject.Instantiate(controller.SceneObject).GetComponent<StructureController>()!;

        Assert.Equal((1, 8, 9), (copy.FireDamageRarity, copy.Meshes.ChunkPieces, copy.DamageQueue.PiecesPerStep));
        // Equal values alone would also pass if both controllers shared these objects, and then
        // changing one would change the other.
        Assert.NotSame(controller.Tunables, copy.Tunables);
        Assert.NotSame(controller.Meshes, copy.Meshes);
        Assert.NotSame(controller.DamageQueue, copy.DamageQueue);
    }
}
