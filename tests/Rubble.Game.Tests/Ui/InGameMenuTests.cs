/*
 * Drives the in-game overlay with simulated input and checks the messages, visibility and geometry
 * that follow. Most tests begin with Playing, which hosts a game in process, adds the local player
 * and fills its weapon list. Click or PressEscape then feeds input and steps the runtime, and
 * HandOver gives messages time to cross between client and server, where a spy set up beforehand
 * has recorded them. ServerSends tests the opposite direction, from the server's inventory to the
 * weapon bar. Menu, input, levels and runtime are static and shared, so a change shows only after
 * the steps that process it.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Player;
using Rubble.Game.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Ui;

/// <summary>
/// The in-game overlay under the local player of a hosted game: its buttons clicked where they are drawn, the
/// weapon bar, the pause menu with its settings panel and controls page, and leaving the game for the menu.
/// </summary>
public sealed class InGameMenuTests : PlayerTest
{
    /// <summary>
    /// Looked up afresh on each use, because the overlay belongs to the level: once the player has
    /// returned to the menu the instance is null, and going through this property would throw.
    /// </summary>
    private static MenuManager Menu => MenuManager.instance!;

    /// <summary>
    /// The host must be loaded before the player is added. The weapons go straight into the
    /// client's list: the server is not told and no slot is selected, so a test that reads the bar
    /// has to call SelectSlot or click an arrow first. Without arguments the player is left with
    /// empty hands.
    /// </summary>
    private void Playing(params string[] items)
    {
        LoadedHost();
        Ground();
        LocalPlayer(Vector3.Zero);
        Runtime.RunFor(0.5f);
        // Cleared after the half second, not before it, so that a weapon received while the game
        // started cannot shift the slot numbers the tests rely on.
        Eye.weapons.Clear();
        foreach (var name in items) Eye.weapons.Add(new InventoryWeapon(Item(name), 0, 0));
    }

    /// <summary>
    /// The path starts below the overlay's root. Inactive objects are found too, which the restart
    /// test needs to read a hidden button; a path that does not exist ends in a null reference.
    /// </summary>
    private static SceneObject Part(string path) => Menu.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Aims at the centre of the rectangle as it is laid out at this moment, so a caller that has
    /// just changed the layout must step first. Each call runs one frame, which puts press and
    /// release into different frames.
    /// </summary>
    private static void Pointer(SceneObject element, bool down)
    {
        var at = element.GetComponent<UiRect>()!.ScreenRect.Center;
        Input.Feed(s => s.RecordButton(MouseButton.Left, down, at));
        Runtime.Step(Frame);
    }

    /// <summary>A click where the element is drawn, as the player makes it, once what just changed is laid out and
    /// the pause menu's slide is over.</summary>
    private static void Click(string path)
    {
        Runtime.RunFor(0.3f);
        var element = Part(path);
        // Without this check a press at the place of a hidden element would land on whatever else
        // is drawn there, and the test would fail later for a reason hard to trace.
        Assert.True(element.ActiveInHierarchy, path + " is not shown");
        Pointer(element, true);
        Pointer(element, false);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that a second call in the same test is
    /// again a fresh key press and not a key still held down.
    /// </summary>
    private static void PressEscape()
    {
        Input.Feed(s => s.RecordKey(Key.Escape, true));
        Runtime.Step(Frame);
        Input.Feed(s => s.RecordKey(Key.Escape, false));
        Runtime.Step(Frame);
    }

    /// <summary>
    /// One list serves all the keywords, so the order in which different messages arrive is kept. A
    /// message without further fields is recorded as its bare keyword, such as "butnAim"; fields
    /// are joined by "@". Call it before the input to be recorded, as earlier messages are not in
    /// the list.
    /// </summary>
    private List<string> SpyAll(params string[] keywords)
    {
        var sent = new List<string>();
        foreach (var keyword in keywords) Server.Handlers.On(keyword, 1, (f, _) => sent.Add(string.Join("@", f)));
        return sent;
    }

    /// <summary>A weapon whose definition shows every button of the bar, so that each can be clicked.</summary>
    private InventoryWeapon EveryButtonWeapon()
    {
        // The item has to be made first, since the definition is then looked up by its name. The
        // flags are set on that definition and not on the inventory entry, so they must be in
        // place before the slot is selected.
        var item = ExtraWeapon("Tester");
        var weapon = SpawnMenu.GetWeapon("Tester", "")!;
        weapon.ShowAimButton = weapon.ShowReloadButton = weapon.ShowShootButton = true;
        return new InventoryWeapon(item, 0, 0);
    }

    // ----- buttons -----

    public static TheoryData<string, string[]> Buttons => new()
    {
        { "Actions/Aim", ["butnAim"] },
        { "Actions/Reload", ["butnReload"] },
        { "Actions/Drop", ["dropHeld"] },
        { "Actions/Undo", ["und"] },
        // The shoot button acts while held: pressed and released are both sent.
        { "Actions/Shoot", ["butnShoot", "butnShootEnd"] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachActionButtonSendsItsMessage(string button, string[] messages)
    {
        Playing();
        Eye.weapons.Add(EveryButtonWeapon());
        Eye.SelectSlot(0);
        // Delivers what is still on its way from the setup before recording begins, so that the
        // list compared below starts with the click.
        HandOver();
        var sent = SpyAll(Protocol.AimButton, Protocol.ReloadButton, Protocol.DropHeld, Protocol.Undo, Protocol.ShootButton,
            Protocol.ShootButtonEnd);

        Click(button);
        HandOver();

        // All the keywords are watched at once and the whole list is compared, so a button that
        // sends a neighbour's message, sends its own twice, or sends the shoot pair in the wrong
        // order fails.
        Assert.Equal(messages, sent);
        Assert.False(Input.CursorLocked, "a click on a button captured the cursor");
    }

    /// <summary>
    /// With three slots, Next from 0 gives 0 - 1 = -1, which wraps to 2, and Previous from 2 gives
    /// 2 + 1 = 3, which wraps to 0. With no slots there is nothing to wrap by, so the same sums are
    /// requested as they are: -1 and 1.
    /// </summary>
    [Theory]
    // Next goes to the lower number and previous to the higher, each wrapping round.
    [InlineData(3, 0, "WeaponBar/Next", 2)]
    [InlineData(3, 0, "WeaponBar/Previous", 1)]
    [InlineData(3, 2, "WeaponBar/Previous", 0)]
    [InlineData(3, 2, "WeaponBar/Next", 1)]
    // Without slots the requests leave the list; no weapon is shown either way.
    [InlineData(0, 0, "WeaponBar/Next", -1)]
    [InlineData(0, 0, "WeaponBar/Previous", 1)]
    public void TheSlotArrowsStepThroughTheSlotsWrappingRound(int count, int from, string arrow, int requested)
    {
        Playing(new[] { "Sledgehammer", "Crowbar", "Sledgehammer" }.Take(count).ToArray());
        // Set directly instead of through SelectSlot, so that the single slot message expected
        // below can come only from the arrow.
        Eye.selectedSlot = from;
        var sent = Spy(Protocol.Slot);

        Click(arrow);
        HandOver();

        Assert.Equal(requested, Eye.selectedSlot);
        Assert.Equal(new[] { "slot@" + requested }, sent);
        Assert.Equal(count > 0, Menu.hotbarWeaponImage!.SceneObject.ActiveSelf);
        Assert.Equal(count > 0 ? Eye.GetSelectedWeapon()!.ItemObject.ItemName : "", Menu.weaponName!.Value);
    }

    [Fact]
    public void TheDynamiteButtonAsksTheHostToThrowAStickFromTheEye()
    {
        Playing();
        var sent = Spy(Protocol.Throw);

        Click("Actions/Dynamite");
        HandOver();

        var request = Assert.Single(sent);
        // Compares the keyword, the item and the kit; the fields after them are left open.
        // Assert.Single before it makes sure that one click asks for one stick.
        Assert.StartsWith("throw@Dynamite@basekit@", request);
    }

    [Fact]
    public void ThePickupButtonFollowsTheOfferAndAsksForTheWeaponInView()
    {
        Playing();
        var sent = Spy(Protocol.Pickup);
        Assert.False(Menu.pickupButton!.ActiveSelf);

        // The crowbar lies 1.5 units in front of the eye and is made kinematic so that it does not
        // fall out of view. Its network id is set by hand to 41, the number the pickup message has
        // to carry.
        var crowbar = SpawnMenu.SpawnItem(Item("Crowbar"), Eye.Transform.Position + new Vector3(0, 0, 1.5f))!;
        crowbar.GetComponent<Engine.Simulation.PhysicsBody>()!.IsKinematic = true;
        crowbar.GetComponent<NetworkObject>()!.NetworkId = 41;
        Runtime.Step(Time.FixedDeltaTime);
        Click("Actions/PickUp");
        HandOver();
        Assert.Equal(new[] { "pickup@41" }, sent);

        SceneObject.Destroy(crowbar);
        // The button follows the offer from frame to frame, so destroying the weapon hides it only
        // once some frames have run.
        Runtime.RunFor(0.1f);
        Assert.False(Menu.pickupButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSpawnButtonFollowsTheServersPermissionAndOpensTheSpawnWindow(bool allowed)
    {
        Playing();
        // The test creates the window itself and steps a frame so that it starts, because the
        // click at the end needs a SpawnMenu instance to open.
        SceneObject.Instantiate(Assets.Load<SceneObject>(SpawnMenu.WindowPath));
        Runtime.Step(Frame);
        // The permission is stored before OnPlayerLoaded is called, so that the value is there
        // when the button is shown or hidden.
        ClientProperties.AllowSpawnMenu(allowed);
        NetworkManager.client!.OnPlayerLoaded();
        Assert.Equal(allowed, Menu.spawnMenuButton!.ActiveSelf);
        // A hidden button cannot be clicked: Click would fail its own check, so the refused case
        // ends here.
        if (!allowed) return;

        Click("MenuButtons/Spawn");
        Assert.True(SpawnMenu.instance!.IsOpened());
    }

    // ----- weapon bar -----

    [Theory]
    // crosshair, ammunition, reload, aim, shoot
    [InlineData(false, false, false, false, true)]
    [InlineData(true, true, true, true, false)]
    public void TheWeaponBarShowsWhatTheSelectedWeaponsDefinitionAsks(bool crosshair, bool ammo, bool reload, bool aim, bool shoot)
    {
        // The sledgehammer fills slot 0 and the test weapon becomes slot 1. Captions count from
        // one, which makes it "SLOT 2 OF 2".
        Playing("Sledgehammer");
        var item = ExtraWeapon("Tester");
        var weapon = SpawnMenu.GetWeapon("Tester", "")!;
        (weapon.ShowCrosshair, weapon.ShowAmmo, weapon.ShowReloadButton, weapon.ShowAimButton, weapon.ShowShootButton) = (crosshair, ammo, reload, aim, shoot);
        Eye.weapons.Add(new InventoryWeapon(item, 7, 21));

        Eye.SelectSlot(1);

        // The two data rows are exact opposites, so each of the five elements is seen both shown
        // and hidden, and none can pass by keeping a fixed state.
        Assert.Equal((crosshair, ammo, reload, aim, shoot),
            (Menu.Crosshair!.ActiveSelf, Menu.ammoBar!.ActiveSelf, Menu.ReloadButton!.ActiveSelf, Menu.AimButton!.ActiveSelf, Menu.ShootButton!.ActiveSelf));
        // The numbers are written even in the row where the ammunition bar is hidden: 7 loaded and
        // 21 in reserve.
        Assert.Equal(("7", "21"), (Menu.loadedAmmo!.Value, Menu.reserveAmmo!.Value));
        Assert.Equal("Tester", Menu.weaponName!.Value);
        Assert.Equal("SLOT 2 OF 2", Menu.slotCaption!.Value);
    }

    /// <summary>
    /// The weapon is given the opposite of what an empty hand shows: no crosshair, but ammunition
    /// and an aim button. The bar is drawn for it first, so the assertions hold only if selecting
    /// the empty slot really redraws everything.
    /// </summary>
    [Fact]
    public void SelectingNoWeaponShowsTheCrosshairAndHidesTheAmmunitionAndTheWeaponButtons()
    {
        Playing();
        var item = ExtraWeapon("Tester");
        var weapon = SpawnMenu.GetWeapon("Tester", "")!;
        (weapon.ShowCrosshair, weapon.ShowAmmo, weapon.ShowAimButton) = (false, true, true);
        Eye.weapons.Add(new InventoryWeapon(item, 0, 0));
        Eye.SelectSlot(0);
        // Emptying the list does not go through the bar; the second SelectSlot is what makes it
        // draw the state without a weapon.
        Eye.weapons.Clear();

        Eye.SelectSlot(0);

        Assert.True(Menu.Crosshair!.ActiveSelf);
        Assert.False(Menu.ammoBar!.ActiveSelf || Menu.ShootButton!.ActiveSelf || Menu.AimButton!.ActiveSelf || Menu.ReloadButton!.ActiveSelf);
        Assert.False(Menu.hotbarWeaponImage!.SceneObject.ActiveSelf);
        Assert.Null(Menu.hotbarWeaponImage.Picture);
        Assert.Equal(("", WeaponBar.NoWeaponCaption), (Menu.weaponName!.Value, Menu.slotCaption!.Value));
    }

    [Fact]
    public void TheBarHasACellPerSlotWithItsPictureAndKeyAndLightsTheSelectedOne()
    {
        Playing("Sledgehammer", "Crowbar", "Sledgehammer");
        Eye.SelectSlot(1);
        // Going from three slots to two after the bar was drawn tests that the cell left over is
        // hidden. It may stay among the children, so inactive cells are filtered out before
        // counting.
        Eye.weapons.RemoveAt(2);
        Eye.SelectSlot(7);

        var cells = Menu.slots!.Transform;
        var shown = Enumerable.Range(0, cells.ChildCount).Select(i => cells.GetChild(i).SceneObject).Where(c => c.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // Key labels count from one while slots count from zero: slot 0 is labelled "1".
        Assert.Equal(new[] { "1", "2" }, shown.Select(c => c.Transform.GetChild(WeaponBarSlots.SlotKeyChild).SceneObject.GetComponent<Text>()!.Value));
        Assert.Same(SpawnMenu.GetWeapon("Crowbar", "")!.HotBarIcon,
            shown[1].Transform.GetChild(WeaponBarSlots.SlotIconChild).SceneObject.GetComponent<Image>()!.Picture);
        // Slot 7 is clamped to the last, as the hands show it.
        Assert.Equal(new[] { Menu.SlotColor, Menu.SelectedSlotColor }, shown.Select(c => c.GetComponent<Image>()!.Color));
        // Cells must also stand in slot order from left to right; right texts alone would not
        // reveal cells lying on top of one another.
        Assert.True(shown[1].GetComponent<UiRect>()!.AnchoredPosition.X > shown[0].GetComponent<UiRect>()!.AnchoredPosition.X);
    }

    /// <summary>
    /// Counts active children instead of ChildCount, because cells of slots that are gone can
    /// remain as hidden children.
    /// </summary>
    private List<SceneObject> ShownCells()
    {
        var cells = Menu.slots!.Transform;
        return Enumerable.Range(0, cells.ChildCount).Select(i => cells.GetChild(i).SceneObject).Where(c => c.ActiveSelf).ToList();
    }

    /// <summary>The server gives the host's own player these slots and sends its inventory, selecting no slot.</summary>
    private void ServerSends(params string[] items)
    {
        // Edits the server's record of the player, while Playing fills the client's list. The two
        // agree only once HandOver has delivered the inventory message, and that message replaces
        // the whole list.
        var self = Server.localClient!;
        self.weapons.Clear();
        foreach (var name in items) self.weapons.Add(new InventoryWeapon(Item(name), 0, 0));
        Server.UpdatePlayerInventory(self);
        HandOver();
    }

    [Fact]
    public void APickupRedrawsTheBarWithoutASlotBeingSelected()
    {
        Playing();
        ServerSends("Sledgehammer");
        var self = Server.localClient!;
        var crowbar = SpawnMenu.SpawnItem(Item("Crowbar"), self.Position + new Vector3(0, 0.5f, 1), init: true)!;
        crowbar.GetComponent<Engine.Simulation.PhysicsBody>()!.IsKinematic = true;

        // Enters on the server's side with the object's own network id, so this covers the way
        // from the server back to the bar and leaves the pickup button to its own test.
        Server.OnPlayerPickedItem(self, crowbar.GetComponent<NetworkObject>()!.NetworkId);
        HandOver();

        Assert.Equal("SLOT 1 OF 2", Menu.slotCaption!.Value);
        Assert.Equal(2, ShownCells().Count);
    }

    /// <summary>
    /// Each row starts from two weapons with the first selected, so together they cover a list that
    /// grows to three, shrinks to one and becomes empty. The selection stays on the first slot,
    /// which is why the expected name is the first item, or "" when there is none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Sledgehammer", "Crowbar", "Axe" }, "SLOT 1 OF 3", 3)]
    [InlineData(new[] { "Crowbar" }, "SLOT 1 OF 1", 1)]
    [InlineData(new string[0], WeaponBar.NoWeaponCaption, 0)]
    public void TheServersInventoryMessagesRedrawTheBar(string[] items, string caption, int cells)
    {
        Playing();
        ServerSends("Sledgehammer", "Crowbar");
        Eye.SelectSlot(0);
        Assert.Equal("SLOT 1 OF 2", Menu.slotCaption!.Value);

        ServerSends(items);

        Assert.Equal(caption, Menu.slotCaption!.Value);
        Assert.Equal(cells, ShownCells().Count);
        Assert.Equal(items.FirstOrDefault() ?? "", Menu.weaponName!.Value);
    }

    // ----- layers -----

    private static bool Under(UiRect? element, SceneObject root) =>
        element != null && element.GetComponentInParent<Canvas>()?.SceneObject == root;

    [Fact]
    public void TheSpawnWindowAndTheMessageBoxLieOverTheOverlayAndTakeThePointerFirst()
    {
        Playing("Sledgehammer");
        var spawnWindow = OpenSpawnWindow().SceneObject;
        var loading = SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/LoadingOverlay"));
        LoadingManager.HideScreenAndShowMsg("Disconnected");
        Runtime.Step(Frame);

        // The list runs from back to front, so a smaller index means drawn further down. The order
        // wanted is overlay, spawn window, message box.
        var order = UiSystem.OrderedCanvases().Select(c => c.SceneObject).ToList();
        Assert.True(order.IndexOf(Menu.SceneObject) < order.IndexOf(spawnWindow), "the spawn window draws under the overlay");
        Assert.True(order.IndexOf(spawnWindow) < order.IndexOf(loading), "the message box draws under the spawn window");
        // The window covers the top of the weapon bar; the message box lies in the middle of the screen, over the window.
        var bar = Part("WeaponBar").GetComponent<UiRect>()!.ScreenRect;
        // Y grows upwards, so Max.Y - 4 is a point just inside the bar's top edge, where the
        // window overlaps it. Drawing order and pointer are checked separately, since a canvas on
        // top could still let the pointer through. A hit on nothing counts as a failure in Under.
        Assert.True(Under(UiSystem.HitTest(new Vector2(bar.Center.X, bar.Max.Y - 4)), spawnWindow), "the weapon bar takes the pointer");
        Assert.True(Under(UiSystem.HitTest(Input.ScreenSize / 2), loading), "the message box does not take the pointer");
    }

    [Theory]
    // The column of action buttons, and the pause menu's panel, laid out narrower than their longest labels.
    [InlineData("Actions", 60, "Actions/Dynamite/Label")]
    [InlineData("Menu/Panel", 200, "Menu/Panel/Buttons/ReturnToMenu/Label")]
    public void ALabelStaysInsideItsButtonWhenTheButtonIsNarrowerThanItsText(string column, float width, string label)
    {
        Playing();
        Menu.ToggleMenu();
        Part(column).GetComponent<UiRect>()!.Width = width;
        Runtime.RunFor(0.3f);

        var text = Part(label).GetComponent<Text>()!;
        // A single line shows that the label was made smaller and not wrapped.
        var line = Assert.Single(text.Lines());
        var button = text.Rect!.ScreenRect;
        Assert.InRange(line.TopLeft.X, button.Min.X, button.Max.X - line.Width);
        Assert.True(UiSystem.TextMeasurer.Width(text.Value, text.FontSize * text.Rect.PixelScale) > button.Width,
            "the text fits at its own size: nothing to shrink");
    }

    // ----- pause menu -----

    [Fact]
    public void EscapeOpensThePauseMenuOverAHiddenMainLayerAndBlocksTheControls()
    {
        Playing("Sledgehammer");
        var sent = Spy(Protocol.ShootButton);

        PressEscape();

        Assert.True(MenuManager.MenuOpened);
        Assert.True(FirstPerson.controlsBlocked());
        Assert.True(Menu.Menu!.ActiveSelf);
        Assert.True(Menu.Menu.GetComponent<Animator>()!.GetBool(MenuManager.StateParameter));
        // Assert.All passes on an empty collection, so the list is first shown to hold something.
        Assert.NotEmpty(Menu.buttons);
        Assert.All(Menu.buttons, b => Assert.False(b.ActiveSelf));
        Click("Menu/Panel/Buttons/Resume");
        Assert.False(MenuManager.MenuOpened);
        Assert.False(FirstPerson.controlsBlocked());
        Assert.Empty(sent);
    }

    [Fact]
    public void EscapeClosesAnOpenSpawnWindowBeforeItOpensThePauseMenu()
    {
        Playing();
        var spawnWindow = OpenSpawnWindow();

        PressEscape();
        Assert.False(spawnWindow.IsOpened());
        Assert.False(MenuManager.MenuOpened);
        // Each press undoes one thing: the first was used up by the window, so only this one
        // reaches the pause menu.
        PressEscape();
        Assert.True(MenuManager.MenuOpened);
    }

    [Fact]
    public void OpeningAndClosingTwiceLeavesTheMainLayerShownAndTheSettingsHidden()
    {
        Playing();
        // Two rounds, because a panel or layer left in the wrong state by closing shows up only
        // when the menu is opened again.
        for (var round = 0; round < 2; round++)
        {
            Click("MenuButtons/Menu");
            Click("Menu/Panel/Buttons/Settings");
            Assert.True(Menu.Settings!.ActiveSelf);
            // No field has the focus here, so one press closes the settings and the pause menu
            // together.
            PressEscape();
        }

        Assert.False(MenuManager.MenuOpened);
        Assert.All(Menu.buttons, b => Assert.True(b.ActiveSelf));
        Assert.False(Menu.Settings!.ActiveSelf);
        // Closing leaves the menu active: its animation takes it off screen.
        Assert.True(Menu.Menu!.ActiveSelf);
    }

    [Fact]
    public void EscapeInTheSettingsNicknameFieldLeavesOnlyTheField()
    {
        Playing();
        Click("MenuButtons/Menu");
        Click("Menu/Panel/Buttons/Settings");
        // The field is picked by the key it saves under, not by its place in the panel. Fields
        // without a FieldSaver compare as null and drop out, and Single fails unless exactly one
        // is left.
        var field = Menu.Settings!.GetComponentsInChildren<InputField>()
            .Single(f => f.GetComponent<FieldSaver>()?.fieldName == FieldSaver.NicknameKey);
        // Pointer does not wait as Click does, so the panel is given its time to slide in and be
        // laid out before its position is read.
        Runtime.RunFor(0.3f);
        Pointer(field.SceneObject, true);
        Pointer(field.SceneObject, false);
        Assert.True(field.IsFocused);

        PressEscape();
        Assert.False(field.IsFocused);
        Assert.True(MenuManager.MenuOpened);
        Assert.True(Menu.Settings.ActiveSelf);
        PressEscape();
        Assert.False(MenuManager.MenuOpened);
    }

    [Fact]
    public void ThePanelsOpenOnlyWhileThePauseMenuIsOpen()
    {
        Playing();
        // Both calls have to be ignored outright. Had they flipped a state while the menu was
        // closed, the same calls further down would close the panels instead of opening them.
        Menu.ToggleSettingsMenu();
        Menu.ToggleControlsPage();
        Assert.False(Menu.Settings!.ActiveSelf || Menu.Controls!.ActiveSelf);

        Menu.ToggleMenu();
        Menu.ToggleSettingsMenu();
        Menu.ToggleControlsPage();
        // One panel at a time: the controls page took the settings' place.
        Assert.Equal((false, true), (Menu.Settings.ActiveSelf, Menu.Controls.ActiveSelf));
        Menu.ToggleControlsPage();
        Assert.False(Menu.Controls.ActiveSelf);
    }

    /// <summary>
    /// Run at 30 and at 144 frames a second, so that the slide has to end in the same place
    /// whatever the length of a frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 144)]
    public void ThePanelSlidesInFromAboveAndBackOut(float frame)
    {
        Playing();
        var panel = Part("Menu/Panel").GetComponent<UiRect>()!;
        Menu.ToggleMenu();
        Runtime.Step(frame);
        // Read after a single frame, when the panel is laid out but has hardly moved from where
        // the slide begins.
        var start = panel.ScreenRect.Center.Y;
        Runtime.RunFor(0.5f, frame);
        var open = panel.ScreenRect.Center;
        // The screen is 1280 by 720, so an open panel is centred on (640, 360), give or take one
        // unit for the end of the slide.
        Assert.True(Vector2.Distance(new Vector2(640, 360), open) < 1, $"the open panel's centre is {open}");
        Assert.True(start > open.Y + 300, $"the panel started at {start}");

        Menu.ToggleMenu();
        Runtime.RunFor(0.5f, frame);
        // With Y growing upwards, a lower edge at 720 or more means that the whole panel is above
        // the screen.
        Assert.True(panel.ScreenRect.Min.Y >= 720, $"the closed panel lies at {panel.ScreenRect}");
    }

    [Fact]
    public void TheControlsPageListsEveryDesktopControlInTwoColumns()
    {
        Playing();
        Menu.ToggleMenu();
        Click("Menu/Panel/Buttons/Controls");
        var page = Menu.Controls!.GetComponent<ControlsPage>()!;
        Runtime.Step(Frame);

        // Rows are taken down the left column and then down the right one, so the comparison with
        // ControlsPage.Desktop also fixes the reading order and not just the content.
        var rows = new[] { page.LeftColumn!, page.RightColumn! }.SelectMany(c => Enumerable.Range(0, c.Transform.ChildCount)
            .Select(i => c.Transform.GetChild(i).SceneObject)).ToList();
        var texts = rows.Select(r => (Text(r, ControlsPage.KeysChild), Text(r, ControlsPage.ActionChild))).ToList();
        Assert.Equal(ControlsPage.Desktop, texts);
        Assert.Contains(("` (backquote)", "console"), texts);
        Assert.Contains(("T", "throw dynamite"), texts);
        // An odd number of controls puts the extra row on the left: seven would split into four
        // and three.
        Assert.InRange(page.LeftColumn!.Transform.ChildCount - page.RightColumn!.Transform.ChildCount, 0, 1);
        Assert.All(rows, r => Assert.True(page.GetComponent<UiRect>()!.ScreenRect.Contains(r.GetComponent<UiRect>()!.ScreenRect.Min)));
    }

    private static string Text(SceneObject row, int child) => row.Transform.GetChild(child).SceneObject.GetComponent<Text>()!.Value;

    // ----- leaving -----

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void RestartIsOfferedInASinglePlayerGameOnly(int maxPlayers, bool offered)
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        // The game's player limit is known by the time the menu opens, not always when the overlay is made.
        ServerProperties.LimitPlayers(maxPlayers);
        Menu.ToggleMenu();

        // A limit of one player is what makes the game single player here, so 1 shows the button
        // and 5 hides it.
        Assert.Equal(offered, Part("Menu/Panel/Buttons/Restart").ActiveSelf);
        Assert.True(Part("Menu/Panel/Buttons/ReturnToMenu").ActiveSelf);
    }

    [Fact]
    public void RestartDoesNothingWhileTheClientOfAMultiplayerGameRuns()
    {
        Playing();
        ServerProperties.LimitPlayers(5);
        var level = Levels.ActiveLevel;
        Menu.RestartLevel();
        // Leaves time for a reload that should not happen to begin, so that the checks below could
        // notice it.
        Runtime.RunFor(0.2f);

        Assert.False(Levels.IsLoading);
        Assert.Equal(level, Levels.ActiveLevel);
        // Reloading would end on the same level number, so the overlay still being alive is what
        // proves that nothing was reloaded.
        Assert.True(SceneObject.IsAlive(Menu.SceneObject));
    }

    [Fact]
    public void ReturnToMenuLeavesTheGameForLevelZero()
    {
        Playing();
        Click("MenuButtons/Menu");
        Click("Menu/Panel/Buttons/ReturnToMenu");
        // Leaving loads level 0 over several frames. The wait gives up after 10 seconds without
        // failing by itself; the assertions below would then fail.
        Runtime.RunUntil(() => !Levels.IsLoading && Levels.ActiveLevel == 0, 10);

        Assert.False(NetworkManager.client!.IsStarted || NetworkManager.server!.IsStarted);
        Assert.False(Client.localClient);
        // The overlay goes with its level, so the static instance is read here and not the Menu
        // property.
        Assert.Null(MenuManager.instance);
        Assert.False(MenuManager.MenuOpened);
    }

    [Fact]
    public void QuitLeavesTheGameAndEndsTheProgram()
    {
        Playing();
        var quitting = 0;
        Runtime.Quitting += () => quitting++;
        Click("MenuButtons/Menu");
        Click("Menu/Panel/Buttons/Quit");

        Assert.True(Runtime.QuitRequested);
        // Counts the event because the flag alone would not show a program that ends twice.
        Assert.Equal(1, quitting);
        Assert.False(NetworkManager.client!.IsStarted || NetworkManager.server!.IsStarted);
    }

    [Fact]
    public void ASpawnOnItsWayWhenThePlayerLeavesNeverReachesTheNextGame()
    {
        Playing();
        var spawned = Spy(Protocol.Spawn);
        NetworkManager.client!.SendPacketToServer(Messages.Spawn("Crate", SpawnMenu.BaseKit, Vector3.UnitZ));
        // Half the delay: the spawn message has been sent but is not yet due when the player
        // leaves.
        Runtime.Step(StaticVars.internalDelay / 2);

        Menu.ReturnToMenu();
        // A new game straight away, before the hand-over would have delivered it.
        Hosting.Start(0, "host");
        // Runs past the moment at which the old message was due, so it would be recorded now if it
        // had survived into the new game.
        HandOver();

        Assert.Empty(spawned);
    }

    [Theory]
    // Still in the hand-over when the player leaves, and already received.
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void AKickReasonOfTheGameLeftIsNotShownAtTheNextJoin(float handOvers)
    {
        Playing();
        Server.SendPacketTo(Server.localClient!, Messages.Kick("Old reason"));
        // Half the delay leaves the kick undelivered when the player leaves; twice the delay lets
        // it arrive first. The old reason has to be dropped on both paths.
        Runtime.RunFor(StaticVars.internalDelay * handOvers);
        Menu.ReturnToMenu();
        HandOver();

        // Nothing listens on the port, so this join fails with a known message, and a reason kept
        // from the old game would show up in its place.
        Joining.Start("127.0.0.1", LoopbackPorts.Unused(), "guest");
        StepUntil(() => LoadingManager.MessageShown, "the join to fail");

        Assert.Equal(Client.ConnectionFailedMessage + ": Connection refused", LoadingManager.MessageText);
    }
}
