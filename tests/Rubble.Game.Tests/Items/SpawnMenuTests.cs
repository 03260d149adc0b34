/*
 * Most tests put a small catalogue into the static SpawnMenu.dataBase, instantiate the window's
 * template and run one frame, then read the registered items, the buttons and the tabs from the
 * scene. The lookup and spawning tests need no window: they call SpawnMenu's static methods
 * directly, the spawning ones after Host or CreateNetworkObject. The catalogue and
 * SpawnMenu.instance are static, so a test that depends on particular entries sets them itself
 * before anything reads them. Warnings, errors and the messages that reach the server are checked
 * as results too.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Items;

/// <summary>The catalogue's registration, categories and tabs, lookups, the spawning operation and the spawn window.</summary>
public sealed class SpawnMenuTests : NetTest
{
    /// <summary>
    /// The template is a bare object with no collider or body, so any such component found on a
    /// spawned copy was added by the spawning.
    /// </summary>
    private static ItemObject Entry(string name, string category, spawnMenuItemType type = spawnMenuItemType.Prop, bool shown = true) =>
        new() { ItemName = name, Category = category, Type = type, ShowInSpawnMenu = shown, Object = new SceneObject(name + " template") };

    /// <summary>The spawn window from its template over a catalogue of the given entries, after its first frame.</summary>
    private static SpawnMenu Menu(params ItemObject[] entries)
    {
        // The catalogue has to be in place before the window exists, because by the end of its
        // first frame the window has registered the entries.
        SpawnMenu.dataBase = new ObjectDataBase { Items = entries.ToList() };
        var menu = SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/SpawnMenu")).GetComponent<SpawnMenu>()!;
        Runtime.Step(Frame);
        return menu;
    }

    /// <summary>
    /// Names come in sibling order. ActiveSelf ignores the parents' state, so the list is right
    /// even while the window is closed, as it is after Menu.
    /// </summary>
    private static List<string> Shown(SpawnMenu menu) =>
        menu.viewport!.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToList();

    private static bool TabShown(SceneObject? tab) => tab is { ActiveSelf: true };

    [Fact]
    public void EntriesRegisterUnderTheBaseKitOnceEachAndOnlyWhenShownInTheMenu()
    {
        // Of the four entries two remain: the second Crate is refused although its category
        // differs, and Secret is not offered in the menu.
        var menu = Menu(Entry("Crate", "Default"), Entry("Crate", "Other"), Entry("Secret", "Default", shown: false), Entry("Box", "Default"));

        Assert.Equal(new[] { "basekit:Crate", "basekit:Box" }, menu.items.Select(i => i.Addon + ":" + i.ItemName));
        Assert.Contains("Trying to register spawnable item with same name basekit:Crate", Warnings);
        Assert.True(menu.ItemExists("Crate", "basekit"));
        // ItemExists compares the pack exactly, so the empty pack finds nothing here, whereas
        // GetItem takes it as the base kit.
        Assert.False(menu.ItemExists("Crate", ""));
        Assert.False(menu.IsOpened());
    }

    [Fact]
    public void EachEntryGetsAButtonWithItsPictureAndNameAndEachCategoryOneButton()
    {
        var icon = Assets.Load<Texture>("Icons/Chair");
        var chair = Entry("Chair", "Tools");
        chair.Icon = icon;
        // "Tools" and "tools" differ only in case, which gives two buttons that share one
        // lower-case category name.
        var menu = Menu(chair, Entry("Saw", "tools"), Entry("Table", "Default"));

        var button = menu.items[0].spawnMenuUiButton!;
        Assert.Equal("basekit:Chair", button.Name);
        Assert.Same(icon, button.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Picture);
        Assert.Equal("Chair", button.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.Same(menu.items[0], menu.GetSpawnMenuItem(button));
        // Categories that differ in letter case get two buttons of one name, which select the same items.
        var categories = menu.categories!.Transform.Children.Select(c => (c.SceneObject.Name, c.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Value)).ToList();
        Assert.Equal(new[] { ("tools", "TOOLS"), ("tools", "TOOLS"), ("default", "DEFAULT") }, categories);
        // Child 1 is the button made for Saw's "tools"; clicking it must bring up Chair as well,
        // which was registered under "Tools".
        menu.OnCategoryClicked(menu.categories.Transform.GetChild(1).SceneObject);
        Assert.Equal(new[] { "basekit:Chair", "basekit:Saw" }, Shown(menu));
    }

    /// <summary>
    /// The tab number is the value of the item type: 0 for props, 1 for weapons, 2 for entities.
    /// Each row lists Entity first, so opening on the first tab cannot be mistaken for opening on
    /// the type registered first.
    /// </summary>
    [Theory]
    [InlineData(new[] { spawnMenuItemType.Entity, spawnMenuItemType.Prop, spawnMenuItemType.Weapon }, 0, true, true, true)]
    [InlineData(new[] { spawnMenuItemType.Entity, spawnMenuItemType.Weapon }, 1, false, true, true)]
    [InlineData(new[] { spawnMenuItemType.Entity }, 2, false, false, true)]
    public void ACategoryShowsTheTabsOfItsTypesAndOpensOnTheFirstOfThem(spawnMenuItemType[] types, int tab, bool prop, bool weapon, bool entity)
    {
        // The entry in Default keeps the window from starting on Mixed, so the tabs checked below
        // are the work of selectCategory.
        var entries = types.Select((t, i) => Entry("Item" + i, "Mixed", t)).Append(Entry("Elsewhere", "Default")).ToArray();
        var menu = Menu(entries);
        // The upper-case name checks that categories are matched without regard to letter case;
        // SelectedCat then holds the lower-case form.
        menu.selectCategory("MIXED");

        Assert.Equal("mixed", menu.SelectedCat);
        Assert.Equal(tab, menu.SelectedTab);
        Assert.Equal((prop, weapon, entity), (TabShown(menu.propTab), TabShown(menu.wepTab), TabShown(menu.entTab)));
        // One item is expected in each row. With Entity and Weapon, for example, the tab is 1 and
        // only Item1 is shown.
        var expected = entries.Where(e => e.Category == "Mixed" && (int)e.Type == tab).Select(e => "basekit:" + e.ItemName);
        Assert.Equal(expected, Shown(menu));
    }

    /// <summary>
    /// Each shown tab starts 160 further right than the one before. In the row with Entity and Prop
    /// the entity tab stands at 160, not 320, because the hidden weapon tab takes no room.
    /// </summary>
    [Theory]
    [InlineData(new[] { spawnMenuItemType.Entity, spawnMenuItemType.Prop, spawnMenuItemType.Weapon }, new[] { 0f, 160f, 320f })]
    [InlineData(new[] { spawnMenuItemType.Entity, spawnMenuItemType.Weapon }, new[] { 0f, 160f })]
    [InlineData(new[] { spawnMenuItemType.Entity, spawnMenuItemType.Prop }, new[] { 0f, 160f })]
    [InlineData(new[] { spawnMenuItemType.Entity }, new[] { 0f })]
    public void TheShownTabsStandSideBySideFromTheLeftOfTheirRowWithoutGaps(spawnMenuItemType[] types, float[] lefts)
    {
        var menu = Menu(types.Select((t, i) => Entry("Item" + i, "Mixed", t)).Append(Entry("Elsewhere", "Default")).ToArray());
        menu.selectCategory("Mixed");
        // Another frame lets the layout place the tabs after the category changed, before their
        // screen rectangles are read.
        Runtime.Step(Frame);

        // Positions are measured from the row's own left edge, so the numbers do not depend on
        // where the window stands on the screen.
        var row = menu.propTab!.Transform.Parent!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Min.X;
        var shown = new[] { menu.propTab, menu.wepTab, menu.entTab }.Where(TabShown);
        Assert.Equal(lefts, shown.Select(t => MathF.Round(t!.GetComponent<UiRect>()!.ScreenRect.Min.X - row, 2)));
    }

    [Fact]
    public void TheWindowStartsOnTheDefaultCategoryAndATabShowsOnlyItsType()
    {
        var menu = Menu(Entry("Chair", "Default"), Entry("Hammer", "Default", spawnMenuItemType.Weapon), Entry("Saw", "Tools"));
        Assert.Equal("default", menu.SelectedCat);
        Assert.Equal(new[] { "basekit:Chair" }, Shown(menu));
        menu.selectTab(1);
        Assert.Equal(new[] { "basekit:Hammer" }, Shown(menu));
    }

    private static Color Ground(SceneObject? button) => button!.GetComponent<Image>()!.Color;

    [Fact]
    public void TheSelectedCategoryAndTabAreLitAndTheOthersNot()
    {
        // Default is registered last, so its being lit at the start does not come from the order
        // of the entries. Tools holds a prop and a weapon, so it opens on the prop tab and the
        // light has to move when the weapon tab is chosen.
        var menu = Menu(Entry("Saw", "Tools", spawnMenuItemType.Weapon), Entry("Crate", "Tools"), Entry("Table", "Default"));
        // ToDictionary throws on a repeated key, so the entries here must not have categories that
        // differ only in letter case.
        var category = menu.categories!.Transform.Children.ToDictionary(c => c.SceneObject.Name, c => c.SceneObject);
        Assert.Equal((menu.SelectedColor, menu.CategoryColor), (Ground(category["default"]), Ground(category["tools"])));
        Assert.Equal(menu.SelectedColor, Ground(menu.propTab));

        menu.OnCategoryClicked(category["tools"]);
        menu.selectTab((int)spawnMenuItemType.Weapon);

        Assert.Equal((menu.CategoryColor, menu.SelectedColor), (Ground(category["default"]), Ground(category["tools"])));
        Assert.Equal((menu.TabColor, menu.SelectedColor), (Ground(menu.propTab), Ground(menu.wepTab)));
    }

    [Fact]
    public void ACategoryWithoutItemsReportsAnErrorAndShowsNothing()
    {
        var menu = Menu(Entry("Chair", "Default"));
        menu.selectCategory("Nothing");
        Assert.Contains("Empty category nothing", Errors);
        Assert.Empty(Shown(menu));
        Assert.False(TabShown(menu.propTab) || TabShown(menu.wepTab) || TabShown(menu.entTab));
    }

    [Fact]
    public void LookupsAcceptOnlyTheEmptyPackAndTheBaseKit()
    {
        var chair = Entry("Chair", "Default");
        var hammer = new WeaponObject { WeaponName = "Sledgehammer" };
        // Two entries are named Chair; a lookup by name must return the first.
        SpawnMenu.dataBase = new ObjectDataBase { Items = [chair, Entry("Chair", "Copies")], Weapons = [hammer] };

        Assert.Same(chair, SpawnMenu.GetItem("Chair", ""));
        Assert.Same(chair, SpawnMenu.GetItem("Chair", "basekit"));
        Assert.Null(SpawnMenu.GetItem("Chair", "mypack"));
        // Item names are matched with their letter case, unlike categories.
        Assert.Null(SpawnMenu.GetItem("chair", ""));
        Assert.Same(chair, SpawnMenu.GetItem(chair.Object!));
        Assert.Same(hammer, SpawnMenu.GetWeapon("Sledgehammer", "basekit"));
        Assert.Null(SpawnMenu.GetWeapon("Sledgehammer", "mypack"));
    }

    [Fact]
    public void SpawningWithoutPositionOrRegistrationMakesAnUnregisteredObjectAtTheOrigin()
    {
        var server = Host();
        var crate = Entry("Crate", "Default");
        // The template stands away from the origin to show that its position is not carried over
        // to the copy, while its scale is.
        crate.Object!.Transform.Position = new Vector3(4, 4, 4);
        crate.Object.Transform.LocalScale = new Vector3(2, 2, 2);
        SpawnMenu.dataBase = new ObjectDataBase { Items = [crate] };

        var obj = SpawnMenu.SpawnItem(crate)!;
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(NetworkObject.Unregistered, obj.GetComponent<NetworkObject>()!.NetworkId);
        Assert.Same(crate, obj.GetComponent<ItemObjInstance>()!.itemObject);
        Assert.True(obj.GetComponent<PhysicsBody>()!.ContinuousDetection);
        Assert.NotNull(obj.GetComponent<BoxCollider>());
        Assert.Empty(server.netObjects);

        // Only init: true enters the object in the server's netObjects; the first copy is still
        // absent from it, so exactly one is found.
        var registered = SpawnMenu.SpawnItem(crate, new Vector3(1, 2, 3), init: true)!;
        Assert.Equal(new Vector3(1, 2, 3), registered.Transform.Position);
        Assert.Same(registered.GetComponent<NetworkObject>(), Assert.Single(server.netObjects));

        Assert.Null(SpawnMenu.SpawnItem(null));
        Assert.Contains("Trying to spawn null item", Warnings);
    }

    [Fact]
    public void ATemplateWithItsOwnColliderOrABreakablePropGetsNoBoxAndAMarkerOnTheTemplateStays()
    {
        CreateNetworkObject();
        var sphere = Entry("Ball", "Default");
        sphere.Object!.AddComponent<SphereCollider>();
        var other = Entry("Other", "Default");
        // The template's marker names another entry than the one spawned, so finding that entry on
        // the copy shows that spawning did not overwrite it.
        sphere.Object.AddComponent<ItemObjInstance>().itemObject = other;
        var chair = new ItemObject { ItemName = "Chair", Object = Assets.Load<SceneObject>("Props/Chair") };

        var ball = SpawnMenu.SpawnItem(sphere)!;
        Assert.Null(ball.GetComponent<BoxCollider>());
        Assert.Same(other, ball.GetComponent<ItemObjInstance>()!.itemObject);
        var broken = SpawnMenu.SpawnItem(chair)!;
        Assert.Null(broken.GetComponent<BoxCollider>());
        Assert.NotNull(broken.GetComponent<BreakableProp>());
    }

    [Fact]
    public void EveryBreakablePropOfTheCatalogueCollidesThroughItsPiecesAndGetsNoBox()
    {
        CreateNetworkObject();
        // This reads the game's own catalogue asset, so a breakable prop added to it later is
        // checked without changing the test.
        var props = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items
            .Where(i => i.Object?.GetComponent<BreakableProp>() != null).ToList();
        // Without this the test would pass on an empty list, having checked nothing.
        Assert.NotEmpty(props);
        // The query is lazy: the props are spawned only as Assert.Empty goes through it. Selecting
        // the names lets a failure say which item got a box.
        var boxed = props.Where(i => SpawnMenu.SpawnItem(i)!.GetComponent<BoxCollider>() != null).Select(i => i.ItemName);
        Assert.Empty(boxed);
    }

    [Fact]
    public void ClickingAnItemAsksTheServerToSpawnItWhereThePlayerLooksAndLeavesTheWindowOpen()
    {
        var server = Host();
        var asked = new List<string>();
        // The six fields are the operation, the item's name, its pack and the three coordinates,
        // joined here into one string for comparison.
        server.Handlers.On(Protocol.Spawn, 6, (f, _) => asked.Add(string.Join("@", f)));
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, 0);
        var wall = new SceneObject("Wall");
        // The wall is 0.2 thick and centred at 2.1, so the face towards the camera lies at 2.1 -
        // 0.1 = 2.
        wall.Transform.Position = new Vector3(0, 1, 2.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var menu = Menu(Entry("Chair", "Default"));
        menu.Toggle();
        Assert.True(menu.IsOpened());

        menu.OnSpawnMenuItemClicked(menu.items[0].spawnMenuUiButton!);
        // With the wall inactive the second click finds nothing in the line of sight and falls
        // back to a fixed distance.
        wall.SetActive(false);
        menu.OnSpawnMenuItemClicked(menu.items[0].spawnMenuUiButton!);
        // The requests travel as messages, so the game runs on for a moment before the list is
        // compared.
        Runtime.RunFor(0.1f);

        // The wall's face at 2 units, a quarter unit back towards the player; then 3 units straight ahead.
        Assert.Equal(new[] { "spawn@Chair@basekit@0@1@1.75", "spawn@Chair@basekit@0@1@3" }, asked);
        Assert.True(menu.IsOpened());
        menu.Toggle();
        Assert.False(menu.IsOpened());
    }

    [Fact]
    public void ASecondSpawnMenuInTheLevelRemovesItself()
    {
        var first = Menu(Entry("Chair", "Default"));
        var second = SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/SpawnMenu"));
        // The second window is gone only after a frame has run; the static instance must still be
        // the first.
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(second));
        Assert.Same(first, SpawnMenu.instance);
    }
}
