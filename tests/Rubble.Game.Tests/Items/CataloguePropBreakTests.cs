/*
 * Spawns props of the shipped catalogue by name on a host and checks what a hit does to them. Two
 * theory sources sort the entries by whether their template carries a BreakableProp or a
 * PropIntact. Each test first calls LoadedHostOnGround for a loaded host, a floor and a
 * StructureController, then spawns the item, lets simulated time pass so it settles, and sends
 * hits through the controller. Results are read from the prop's own records, the scene and the
 * server's object list.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Items;

/// <summary>Every prop of the shipped catalogue, spawned on a host and hit: it breaks along its authored links.</summary>
public sealed class CataloguePropBreakTests : NetTest
{
    /// <summary>
    /// The data holds names, not objects, so each test looks its item up again through
    /// SpawnMenu.GetItem.
    /// </summary>
    public static TheoryData<string> Breakables => new(Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items
        .Where(i => i.Object?.GetComponent<BreakableProp>() != null).Select(i => i.ItemName));

    public static TheoryData<string> Intacts => new(Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items
        .Where(i => i.Object?.GetComponent<PropIntact>() != null).Select(i => i.ItemName));

    private StructureController LoadedHostOnGround()
    {
        var server = Host();
        server.localClient!.loaded = true;
        var ground = new SceneObject("Ground");
        // With a height of 1 and its centre at -0.5, the floor's top lies at y = 0, just under the
        // 0.02 at which Spawn places a prop.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return new SceneObject("Structures").AddComponent<StructureController>();
    }

    private static SceneObject Spawn(string item) => SpawnMenu.SpawnItem(SpawnMenu.GetItem(item, ""), new Vector3(0, 0.02f, 0), init: true)!;

    // The pieces under one container, and whether the authored links of the prop join them all.
    private static bool LinkedTogether(BreakableProp template, IReadOnlyList<string> names)
    {
        // A flood fill from the first name, so the group must not be empty. Links to pieces
        // outside the group are ignored: for A, B, C with only A-B linked inside it, two of three
        // are reached and the result is false.
        var reached = new HashSet<string> { names[0] };
        var queue = new Queue<string>(reached);
        while (queue.Count > 0)
        {
            foreach (var next in template.getPiece(queue.Dequeue())!.connectedTo.Select(o => o.Name))
                if (names.Contains(next) && reached.Add(next)) queue.Enqueue(next);
        }
        return reached.Count == names.Count;
    }

    [Theory]
    [MemberData(nameof(Breakables))]
    public void AHitKnocksThePieceItMeetsLooseAndWhatStaysAttachedHoldsTogetherAlongItsLinks(string item)
    {
        var controller = LoadedHostOnGround();
        var prop = Spawn(item).GetComponent<BreakableProp>()!;
        var template = SpawnMenu.GetItem(item, "")!.Object!.GetComponent<BreakableProp>()!;
        // The names are noted before the hit, as the full set that must be accounted for
        // afterwards.
        var names = prop.Pieces.Select(p => p.instance!.Name).ToList();
        Runtime.RunFor(1f);
        var target = prop.Pieces[0].instance!;

        controller.Damage(target.Transform.Position, 0.01f, 0, false, Vector3.UnitZ);
        Runtime.RunFor(0.5f);

        Assert.Contains(target.Name, prop.DisconnectedPieces);
        Assert.NotNull(target.GetComponent<PhysicsBody>());
        Assert.Null(prop.GetComponent<PhysicsBody>());
        // Every piece is still there, loose or in one group; each group is joined by the authored links.
        var groups = prop.pieceStacks.Select(s => s.instance.Transform.Children.Select(c => c.SceneObject.Name).ToList()).Where(g => g.Count > 0).ToList();
        var loose = names.Where(n => prop.Transform.Find(n)?.SceneObject.GetComponent<PhysicsBody>() != null).ToList();
        // Sorting both sides compares them with duplicates counted, so a lost piece fails, and so
        // does one that is both loose and grouped.
        Assert.Equal(names.Order(), groups.SelectMany(g => g).Concat(loose).Order());
        Assert.All(groups, g => Assert.True(LinkedTogether(template, g), item + ": " + string.Join(",", g)));
        // A piece left without neighbours must be loose with its own body, not a group of one.
        Assert.All(groups, g => Assert.True(g.Count >= 2));
    }

    [Theory]
    [MemberData(nameof(Breakables))]
    public void ASecondHitOnALoosePieceDestroysItAndTheHostRecordsIt(string item)
    {
        var controller = LoadedHostOnGround();
        var prop = Spawn(item).GetComponent<BreakableProp>()!;
        Runtime.RunFor(1f);
        var target = prop.Pieces[0].instance!;
        controller.Damage(target.Transform.Position, 0.01f, 0, false);
        Runtime.RunFor(0.1f);

        // The position is read afresh, since the loose piece may have moved after the first hit.
        controller.Damage(target.Transform.Position, 0.01f, 0, false);
        Runtime.RunFor(0.1f);

        Assert.Equal([target.Name], prop.destroyedPieces);
        Assert.False(SceneObject.IsAlive(target));
    }

    [Theory]
    [MemberData(nameof(Intacts))]
    public void AHitOnAnIntactPropPutsItsBreakableVersionInItsPlace(string item)
    {
        var controller = LoadedHostOnGround();
        var intact = Spawn(item);
        var broken = intact.GetComponent<PropIntact>()!.BrokenVersion!;
        Runtime.RunFor(0.5f);
        var at = intact.Transform.Position;

        controller.Damage(at + new Vector3(0, 0.3f, 0), 0.3f, 0, false);
        // One step is enough for the swap, and leaves the replacement little time to drift from
        // the noted position.
        Runtime.Step(Frame);

        Assert.False(SceneObject.IsAlive(intact));
        var swapped = NetworkManager.server!.netObjects.Single(o => o.GetComponent<ItemObjInstance>()?.itemObject == broken);
        Assert.True(Vector3.Distance(at, swapped.Transform.Position) < 0.01f);
    }
}
