/*
 * Checks shipped content against what the game code expects of it: the item database, the
 * breakable props and their pieces, and the templates and material loaded by path. DataBase and
 * Breakables supply the items, and the tests then walk the loaded objects, components and links
 * without spawning them. A failure here can therefore come from edited content as well as from
 * changed code. Counts are mostly lower limits and name lists are subsets, so new items can be
 * added freely as long as they keep the rules.
 */
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Items;

/// <summary>The shipped item database and the templates the code loads by path.</summary>
public sealed class CatalogueContentTests : NetTest
{
    private static ObjectDataBase DataBase() => Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath);

    /// <summary>
    /// Pairs each item with its breakable component; items with no object, or with an object
    /// lacking that component, drop out.
    /// </summary>
    private static IEnumerable<(ItemObject Item, BreakableProp Prop)> Breakables() =>
        DataBase().Items.Select(i => (i, i.Object?.GetComponent<BreakableProp>())).Where(p => p.Item2 != null)!;

    [Fact]
    public void TheDatabaseHasADefaultCategoryEightBreakablePropsAndTheSledgehammer()
    {
        var db = DataBase();
        Assert.Contains(db.Items, i => i.Category == SpawnMenu.DefaultCategory);
        var props = Breakables().Select(b => b.Item.ItemName).ToList();
        Assert.True(props.Count >= 8, string.Join(", ", props));
        // Superset takes the required names first, so the catalogue may hold more than these.
        Assert.Superset(new HashSet<string> { "Chair", "Table", "Shelf", "Window" }, props.ToHashSet());
        Assert.Equal(DestroyEffects.Glass, Breakables().Single(b => b.Item.ItemName == "Window").Prop.destroyEffect);
        Assert.All(db.Items, i => Assert.NotNull(i.Icon));
        Assert.All(db.Items, i => Assert.DoesNotContain(":", i.ItemName));
        // Names serve as lookup keys, as in the Single call for the window above, so a duplicate
        // would make such lookups throw or be ambiguous.
        Assert.Equal(db.Items.Count, db.Items.Select(i => i.ItemName).Distinct().Count());
        Assert.Equal(spawnMenuItemType.Weapon, SpawnMenu.GetItem("Sledgehammer", "")!.Type);
        // The weapon lookup must lead to the very same item object as the item lookup, not to an
        // equal copy.
        Assert.Same(SpawnMenu.GetItem("Sledgehammer", ""), SpawnMenu.GetWeapon("Sledgehammer", "basekit")!.Item);
    }

    [Fact]
    public void TwelvePropsOrMoreSpanFurnitureGlassContainersAVehicleAndFences()
    {
        var props = DataBase().Items.Where(i => i.Type == spawnMenuItemType.Prop).ToList();

        Assert.True(props.Count >= 12, string.Join(", ", props));
        // Categories are lower-cased first, so this check ignores how the content capitalises
        // them.
        Assert.Superset(new HashSet<string> { "default", "glass", "containers", "vehicles", "outdoor" },
            props.Select(i => i.Category.ToLowerInvariant()).ToHashSet());
        Assert.Superset(new HashSet<string> { "Barrel", "Car", "Fence", "Crate", "Window", "Glass Table" }, props.Select(i => i.ItemName).ToHashSet());
        Assert.All(props.Where(i => i.Category == "Glass"), i => Assert.Equal(DestroyEffects.Glass, i.Object!.GetComponent<BreakableProp>()!.destroyEffect));
    }

    [Fact]
    public void EveryBreakablePropHasUniquePiecesWithMutualLinksAndANetworkObject()
    {
        foreach (var (item, prop) in Breakables())
        {
            var names = prop.Pieces.Select(p => p.instance!.Name).ToList();
            // Equal counts mean that no two pieces of one prop share a name; different props may
            // reuse names.
            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.NotNull(prop.GetComponent<NetworkObject>());
            foreach (var piece in prop.Pieces)
            {
                Assert.Equal(BreakableProp.PieceTag, piece.instance!.Tag);
                Assert.NotNull(piece.instance.GetComponent<Engine.Simulation.ConvexMeshCollider>());
                // A piece with no neighbours would also slip through the next check, since
                // Assert.All passes on an empty list.
                Assert.NotEmpty(piece.connectedTo);
                // Links must run both ways: if A lists B, then B's entry must list A. A link to an
                // object that is not a piece of this prop fails too, as getPiece must find it.
                Assert.All(piece.connectedTo, n => Assert.Contains(piece.instance, prop.getPiece(n)!.connectedTo));
            }
            Assert.True(prop.Pieces.Count >= 4, item.ItemName + " has too few pieces");
        }
    }

    [Fact]
    public void AtLeastTwoIntactPropsNameABreakableVersionOfTheCatalogue()
    {
        var db = DataBase();
        var intact = db.Items.Select(i => i.Object?.GetComponent<PropIntact>()).Where(p => p != null).ToList();
        // This count is needed because the check below would pass on an empty list.
        Assert.True(intact.Count >= 2);
        Assert.All(intact, p =>
        {
            Assert.Equal(PropIntact.IntactTag, p!.SceneObject.Tag);
            // The broken version must be an entry of this database, and its object must be
            // breakable, so an intact prop cannot point to another intact one.
            Assert.Contains(p.BrokenVersion!, db.Items);
            Assert.NotNull(p.BrokenVersion!.Object!.GetComponent<BreakableProp>());
        });
    }

    [Fact]
    public void TheTemplatesAndTheMaterialTheCodeLoadsByPathExist()
    {
        var item = Assets.Load<SceneObject>(SpawnMenu.ItemButtonPath);
        Assert.NotNull(item.GetComponent<Button>());
        Assert.NotNull(item.Transform.Find("Icon")!.SceneObject.GetComponent<Image>());
        // Inactive children are searched too, so a label that is switched off in the template
        // still counts.
        Assert.NotNull(item.GetComponentInChildren<Text>(includeInactive: true));
        Assert.NotNull(Assets.Load<SceneObject>(SpawnMenu.CategoryButtonPath).GetComponentInChildren<Text>(includeInactive: true));
        var avatar = Assets.Load<SceneObject>(Client.ClientPlayerPath).GetComponent<NetworkPlayerInstance>()!;
        // The client and server avatars carry the same component and are told apart by this flag,
        // so each template must have it set its own way.
        Assert.True(avatar.isClient);
        Assert.NotNull(avatar.nickPlate!.GetComponentInChildren<Text>(includeInactive: true));
        // This path is written out here, unlike the others, which come from constants; moving the
        // template means changing it here as well.
        var server = Assets.Load<SceneObject>("Server/PlayerServerInstance");
        Assert.False(server.GetComponent<NetworkPlayerInstance>()!.isClient);
        // The pivot is checked by position, so putting another child before it in the template
        // fails even if the pivot is still there.
        Assert.Equal("Pivot", server.Transform.GetChild(0).SceneObject.Name);
        Assert.NotNull(server.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        Assert.Equal("ServerInstance", Assets.Load<Material>(Server.ServerMaterialPath).Name);
    }
}
