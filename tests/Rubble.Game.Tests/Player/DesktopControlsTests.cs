/*
 * Synthetic key, button and wheel states are written into the input layer, and a frame is stepped
 * after each write so the game reacts as it would to a person. What the local client sends is
 * collected by handlers that SpyAll registers on the server, and HandOver passes the messages
 * across before a test looks at them. Cursor capture is the state that decides what a click means:
 * the first one captures the cursor and only a later one shoots. Tests of in-game buttons
 * therefore start with Standing and then a Click.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>Keyboard and mouse on the desktop: capturing the cursor and the keys and buttons of the player's actions.</summary>
public sealed class DesktopControlsTests : PlayerTest
{
    private static readonly Vector2 Middle = new(640, 400);

    private void Standing()
    {
        LoadedHost();
        Ground();
        LocalPlayer(Vector3.Zero);
        // Gives the player time to come to rest on the ground before input is fed.
        Runtime.RunFor(0.5f);
    }

    /// <summary>
    /// The step belongs to the write: without it a press and the release after it would fall into
    /// the same frame, and the press could go unseen.
    /// </summary>
    private static void Feed(Action<InputState> write)
    {
        Input.Feed(write);
        Runtime.Step(Frame);
    }

    private static void Click(MouseButton button = MouseButton.Left)
    {
        Feed(s => s.RecordButton(button, true, Middle));
        Feed(s => s.RecordButton(button, false, Middle));
    }

    private static void Press(Key key)
    {
        Feed(s => s.RecordKey(key, true));
        Feed(s => s.RecordKey(key, false));
    }

    /// <summary>Every message the local client sends for these keywords, in order.</summary>
    private List<string> SpyAll(params string[] keywords)
    {
        // The list is returned empty and fills later, when the handlers run, so a caller must keep
        // it and call HandOver before checking it.
        var sent = new List<string>();
        foreach (var keyword in keywords) Server.Handlers.On(keyword, 1, (f, _) => sent.Add(string.Join("@", f)));
        return sent;
    }

    [Fact]
    public void AClickInTheGameCapturesTheCursorWithoutShootingAndEscapeReleasesIt()
    {
        Standing();
        var sent = SpyAll(Protocol.ShootButton, Protocol.ShootButtonEnd);
        Click();
        HandOver();
        Assert.True(Input.CursorLocked);
        Assert.Empty(sent);

        // With the cursor captured, the same click now sends both its press and its release.
        Click();
        HandOver();
        Assert.Equal(new[] { "butnShoot", "butnShootEnd" }, sent);
        Press(Key.Escape);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
    }

    [Fact]
    public void TheLeftButtonSwingsTheLocalHammerAtOnce()
    {
        Standing();
        Eye.weapons.Add(new InventoryWeapon(Item("Sledgehammer"), 0, 0));
        Eye.SelectSlot(0);
        // Waits until the hammer has been drawn, since the swing is checked right after the click.
        Runtime.RunFor(0.6f);
        Click();
        // Pressed and not released, and checked without HandOver: the swing has to start on the
        // local view model in the same frame, not after an answer from the server.
        Feed(s => s.RecordButton(MouseButton.Left, true, Middle));
        Assert.True(ViewModelManager.instance!.anim!.GetCurrentAnimatorStateInfo(0).IsTag(Sledgehammer.HitTag));
    }

    /// <summary>
    /// Pairs a control with the one message it must send. Names other than "right" and the two
    /// wheel entries are parsed as Key values. Slots count from 0, so Digit3 gives slot@2; from
    /// slot 0 of three weapons, wheel up wraps to 2 and wheel down goes to 1.
    /// </summary>
    public static TheoryData<string, string> Actions => new()
    {
        { "right", "butnAim" },
        { "R", "butnReload" },
        { "G", "dropHeld" },
        { "Z", "und" },
        { "Digit3", "slot@2" },
        // The wheel steps through the slots, wrapping round: up to the lower number, down to the higher.
        { "wheel up", "slot@2" },
        { "wheel down", "slot@1" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachControlSendsItsAction(string control, string message)
    {
        Standing();
        Eye.weapons.AddRange(new[] { "Sledgehammer", "Crowbar", "Sledgehammer" }.Select(n => new InventoryWeapon(Item(n), 0, 0)));
        // Captures the cursor before the spies are set, so this click cannot show up among the
        // messages.
        Click();
        // Listens for all five actions at once, so a control that also triggered another of them
        // would fail the comparison.
        var sent = SpyAll(Protocol.AimButton, Protocol.ReloadButton, Protocol.DropHeld, Protocol.Undo, Protocol.Slot);
        switch (control)
        {
            case "right":
                Click(MouseButton.Right);
                break;
            case "wheel up":
                Feed(s => s.Wheel = 1);
                break;
            case "wheel down":
                Feed(s => s.Wheel = -1);
                break;
            default:
                Press(Enum.Parse<Key>(control));
                break;
        }
        HandOver();
        Assert.Equal(new[] { message }, sent);
    }

    [Fact]
    public void EPicksUpTheWeaponUnderTheCrosshairAndNothingElse()
    {
        Standing();
        var sent = SpyAll(Protocol.Pickup);
        // With no weapon ahead yet this press must send nothing; the single message expected at
        // the end covers both presses.
        Press(Key.E);
        var crowbar = SpawnMenu.SpawnItem(Item("Crowbar"), Eye.Transform.Position + new Vector3(0, 0, 1.5f))!;
        // Kinematic, so it does not fall out from under the crosshair.
        crowbar.GetComponent<PhysicsBody>()!.IsKinematic = true;
        crowbar.GetComponent<NetworkObject>()!.NetworkId = 77;
        // A physics step lets the look-at probe find the new collider before E is pressed.
        Runtime.Step(Time.FixedDeltaTime);
        Press(Key.E);
        HandOver();
        Assert.Equal(new[] { "pickup@77" }, sent);
    }

    [Fact]
    public void SpaceJumps()
    {
        Standing();
        var body = SceneObject.FindWithTag(Client.PlayerTag)!;
        var ground = body.Transform.Position.Y;
        Feed(s => s.RecordKey(Key.Space, true));
        Runtime.Step(Frame);
        Assert.True(body.Transform.Position.Y > ground + 0.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QOpensTheSpawnWindowWhereTheServerAllowsItAndFreesTheCursor(bool allowed)
    {
        Standing();
        var menu = OpenSpawnWindow();
        // Closes the window the helper opened, so that Q starts from a closed one.
        menu.Toggle();
        ClientProperties.AllowSpawnMenu(allowed);
        Click();
        Press(Key.Q);

        Assert.Equal(allowed, menu.IsOpened());
        Assert.Equal(!allowed, Input.CursorLocked);
        // Where the window was refused there is nothing to close.
        if (!allowed) return;
        Press(Key.Q);
        Assert.False(menu.IsOpened());
    }

    [Theory]
    [InlineData(Key.Digit2, 1)]
    [InlineData(Key.Digit3, 0)] // beyond the two slots: nothing changes
    [InlineData(Key.Digit9, 0)]
    public void ANumberKeySelectsOnlyASlotThatExistsSoTheWheelStepsOnFromThere(Key key, int selected)
    {
        Standing();
        Eye.weapons.AddRange(new[] { "Sledgehammer", "Crowbar" }.Select(n => new InventoryWeapon(Item(n), 0, 0)));
        Click();
        Press(key);
        Assert.Equal(selected, Eye.selectedSlot);
        // Shows that no slot beyond the list was remembered: from slot 1 of two the wheel wraps to
        // 0, and from 0, where Digit3 and Digit9 leave it, it goes to 1.
        Feed(s => s.Wheel = -1);
        Assert.Equal(1 - selected, Eye.selectedSlot);
    }

    [Theory]
    [InlineData(Key.Escape)] // the pause menu
    [InlineData(Key.Q)] // the spawn window
    [InlineData(Key.Grave)] // the console
    public void AWindowThatFreedTheCapturedCursorCapturesItAgainWhenItClosesAndTheNextClickShoots(Key key)
    {
        Standing();
        // The window has to exist before Q can toggle it; it is closed again at once. The console
        // below is likewise created just for its own case.
        if (key == Key.Q) OpenSpawnWindow().Toggle();
        ClientProperties.AllowSpawnMenu(true);
        if (key == Key.Grave) Game.Ui.Console.CreateKeptAcrossLoads();
        Click();
        Assert.True(Input.CursorLocked);

        Press(key);
        Assert.True(FirstPerson.controlsBlocked());
        Assert.False(Input.CursorLocked);
        Press(key);
        Assert.False(FirstPerson.controlsBlocked());
        Assert.True(Input.CursorLocked);

        var sent = SpyAll(Protocol.ShootButton);
        // One click is enough: had the cursor not been captured again, this click would be spent
        // on capturing it and no butnShoot would be sent.
        Click();
        HandOver();
        Assert.Equal(new[] { "butnShoot" }, sent);
    }

    /// <summary>
    /// The counterpart of the test above: no click comes before Q, so the cursor is free when the
    /// window opens and closing must not capture it.
    /// </summary>
    [Fact]
    public void ACursorFreedWhileNoWindowIsOpenStaysFreeWhenAWindowOpensAndCloses()
    {
        Standing();
        OpenSpawnWindow().Toggle();
        ClientProperties.AllowSpawnMenu(true);
        Press(Key.Q);
        Assert.True(FirstPerson.controlsBlocked());
        Press(Key.Q);
        Assert.False(Input.CursorLocked);
    }
}
