/*
 * Follows the loading screen, the message box and the error box through joins, hosting and level
 * loads, starting from the main menu level. MainMenu loads level 0 and returns the overlay, whose
 * first child is the loading screen and second child the message box. A test then starts a join, a
 * host or a load and steps the runtime until the state it waits for is reached. Loading texts
 * replace one another too quickly to be read off the screen, so FlowLog passes log lines to
 * CollectText, which gathers them in order in _texts.
 */
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Net;
using Rubble.Game.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Ui;

/// <summary>The loading overlay and the join flow as the player sees it, on the main menu level's own objects.</summary>
public sealed class LoadingTests : NetTest
{
    /// <summary>
    /// Loading texts in the order they were logged, without their prefix. The test framework makes
    /// a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _texts = new();
    private readonly FlowLog _log;

    public LoadingTests() => _log = new FlowLog(CollectText);

    /// <summary>
    /// The log is released before the base class tears the game down, so that it no longer collects
    /// by then.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private void CollectText(LogLevel level, string text)
    {
        // "Loading: abc" is kept as "abc"; lines without the prefix are ignored.
        if (text.StartsWith("Loading: ", StringComparison.Ordinal)) _texts.Add(text["Loading: ".Length..]);
    }

    /// <summary>Level 0 with its persistent network object and loading overlay.</summary>
    private static LoadingManager MainMenu()
    {
        Levels.Load(0);
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        // Read only after the two frames, once the level's objects have started.
        return LoadingManager.instance!;
    }

    /// <summary>
    /// Child 0 is the loading screen and child 1 the message box. Reordering the overlay's children
    /// breaks these tests.
    /// </summary>
    private static SceneObject Panel(LoadingManager overlay, int child) => overlay.Transform.GetChild(child).SceneObject;

    /// <summary>
    /// Inactive children are included so that the text can be read whether or not the panel is on
    /// show.
    /// </summary>
    private static string PanelText(SceneObject panel) => panel.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public void ARefusedJoinShowsTheConnectingTextThenConnectionFailedAndItsButtonLeavesTheMenuInPlace()
    {
        var overlay = MainMenu();
        var screen = Panel(overlay, 0);
        var box = Panel(overlay, 1);
        Assert.False(screen.ActiveSelf);
        Assert.False(box.ActiveSelf);
        Assert.False(overlay.ErrorBox!.ActiveSelf);

        // Port 0 lets the system choose a free port. Stopping the listener leaves that port with
        // nobody behind it, so the join is refused at once and does not run into a timeout.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Joining.Start("127.0.0.1", port, "tester");
        // Checked without a step in between: the screen has to appear within the call that starts
        // the join.
        Assert.True(screen.ActiveSelf);
        Assert.Equal(LoadingManager.ConnectingText, PanelText(screen));
        StepUntil(() => LoadingManager.MessageShown, "the failed attempt");

        Assert.False(screen.ActiveSelf);
        Assert.True(box.ActiveSelf);
        Assert.Equal(Client.ConnectionFailedMessage + ": Connection refused", PanelText(box));
        box.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(box.ActiveSelf);
        Assert.False(LoadingManager.MessageBoxOpened());
        // The player is already in level 0, so the button must only close the box and not load the
        // menu again.
        Assert.False(Levels.IsLoading);
    }

    [Fact]
    public void TheMessageBoxsButtonReturnsToTheMainMenuFromAMap()
    {
        var overlay = MainMenu();
        Levels.Load(LevelIndex("TestHouses"));
        Runtime.Step(Frame);
        LoadingManager.HideScreenAndShowMsg(Client.DisconnectedMessage);
        Panel(overlay, 1).Transform.Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Runtime.Step(Frame);
        Assert.Equal(0, Levels.ActiveLevel);
        // The overlay has to outlive both level changes; a second one made by the returning menu
        // would fail here.
        Assert.Same(overlay, LoadingManager.instance);
        Assert.Contains("Message: Disconnected", Reports);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 20)]
    public void TheErrorBoxHidesItselfFiveSecondsAfterItIsShownAndErrorsDoNotShowIt(float frameTime)
    {
        var overlay = MainMenu();
        NetworkManager.Error("something broke");
        Assert.False(overlay.ErrorBox!.ActiveSelf);

        // An error is only reported and leaves the box hidden, so the test shows it by hand to
        // start the five seconds.
        overlay.ErrorBox.SetActive(true);
        // Checks at 4.9 and 5.1 seconds. The margin of 0.1 on either side is wider than the
        // longest frame used, 0.05, so rounding to whole frames cannot tip the result.
        Runtime.RunFor(4.9f, frameTime);
        Assert.True(overlay.ErrorBox.ActiveSelf);
        Runtime.RunFor(0.2f, frameTime);
        Assert.False(overlay.ErrorBox.ActiveSelf);
        // The counter has to return to zero, or the next showing would be cut short by the time
        // already counted.
        Assert.Equal(0, overlay.errorBoxShowTimeElapsed);
    }

    [Fact]
    public void ALevelLoadedWithoutAServerShowsTheScreenForASecondAndClosesItOnceLoaded()
    {
        MainMenu();
        // A level that does not start a game of its own: the screen closes with the load.
        var level = LevelIndex("Skinning");
        LoadingManager.LoadLevelSingleplayer(Map.ForScene(level));
        Assert.Equal(LoadingManager.LoadingMapText, LoadingManager.LoadingText);
        Assert.True(LoadingManager.LoadingScreenShown);
        // At 0.9 seconds no load is under way, and by 1.1 seconds the level is active and the
        // screen closed, so the second ends between the two checks.
        Runtime.RunFor(0.9f);
        Assert.False(Levels.IsLoading);
        Runtime.RunFor(0.2f);
        Assert.Equal(level, Levels.ActiveLevel);
        Assert.False(LoadingManager.LoadingScreenShown);
        Assert.False(LoadingManager.IsLoading);
    }

    [Fact]
    public void WhileSomethingLoadsOrForACustomMapALevelLoadOnlyChangesTheText()
    {
        MainMenu();
        LoadingManager.startConnecting();
        LoadingManager.LoadLevelSingleplayer(Map.ForScene(LevelIndex("TestHouses")));
        // The flag set by startConnecting is cleared by hand, so that only the custom map file can
        // hold back the second call.
        LoadingManager.IsLoading = false;
        LoadingManager.LoadLevelSingleplayer(new Map { scene = 2, CustomMapFile = "maps/my.map" });
        // Longer than the second a plain level load takes to go through, so a load begun by
        // mistake would have changed the active level.
        Runtime.RunFor(1.5f);
        Assert.Equal(0, Levels.ActiveLevel);
        Assert.Equal(LoadingManager.LoadingMapText, LoadingManager.LoadingText);
    }

    [Theory]
    [InlineData(true, 1f / 60)]
    [InlineData(true, 1f / 20)]
    [InlineData(false, 1f / 60)]
    public void TheHostsOwnPlayerHasTheHammerInHandAsSoonAsItsMapHasLoaded(bool singlePlayer, float frameTime)
    {
        MainMenu();
        var level = LevelIndex("TestHouses");
        ServerProperties.UseMap(Map.ForScene(level));
        // Stays NaN if the level never loads. The difference is then NaN too and lies in no range,
        // so the check below fails instead of passing by chance.
        var loadedAt = float.NaN;
        // Only the map's own load sets the time; loading another level keeps the value as it was.
        Levels.Loaded += index => loadedAt = index == level ? Time.Now : loadedAt;
        if (singlePlayer) Hosting.StartSinglePlayer("host");
        else Hosting.Start(0, "host");
        Assert.True(Runtime.RunUntil(() => FirstPerson.instance is { weapons.Count: > 0 }, 5, frameTime));

        // Its "mapLoaded" and the server's answer each take the in-process hand-over, in the frames they come due.
        Assert.InRange(Time.Now - loadedAt, 0, 2 * (StaticVars.internalDelay + frameTime));
        Assert.Equal(Server.StartingWeapon, FirstPerson.instance!.GetSelectedWeapon()!.ItemObject.ItemName);
        Assert.False(LoadingManager.LoadingScreenShown);
        Assert.True(NetworkManager.server!.serverLoaded);
        Assert.Equal(Client.NetworkObjectsLoadedText, _texts[^1]);
    }

    [Fact]
    public void AHostJoinsItsOwnServerThroughItsMapAndTheTransferAndThenMakesTheMapsObjectsTheServers()
    {
        MainMenu();
        var level = LevelIndex("TestHouses");
        ServerProperties.UseMap(Map.ForScene(level));
        var server = NetworkManager.server!;
        Hosting.Start(0, "host");
        // The connecting text replaces the one the in-process connection set a moment before.
        Assert.Equal(LoadingManager.ConnectingText, LoadingManager.LoadingText);
        Assert.True(Runtime.RunUntil(() => !LoadingManager.IsLoading, 5));

        // The whole sequence is compared, so a text that is missing, repeated or out of order
        // fails. Client and server texts share the one list, as both are shown on the host's
        // screen.
        Assert.Equal(
        [
            LoadingManager.GettingMapInfoText, LoadingManager.ConnectingText, LoadingManager.LoadingMapText,
            LoadingManager.LoadingNetworkObjectsText, Server.LoadingNetworkObjectsText, Server.LoadingPropertiesText,
            Server.LoadingPlayersText, Server.DoneText, Client.NetworkObjectsLoadedText,
        ], _texts);
        Assert.Equal(level, Levels.ActiveLevel);
        Assert.True(server.serverLoaded);
        Assert.True(server.localClient!.loaded);
        Assert.Equal(StaticVars.ServerPropLayer, server.localClient.PlayerInstance!.Layer);
        Assert.DoesNotContain(MapManager.NoSpawnPointsWarning, Warnings);

        // The crate placed in the map is now the server's, and the host's own client shows a replica of it.
        var crate = Assert.Single(server.netObjects);
        Assert.True(crate.Server);
        Assert.Equal(StaticVars.ServerPropLayer, crate.SceneObject.Layer);
        // The server's object exists first; its replica on the client takes a few more frames to
        // arrive.
        Runtime.RunFor(0.1f);
        var replica = Assert.Single(NetworkManager.client!.netObjects);
        Assert.Equal(crate.NetworkId, replica.NetworkId);
        Assert.Equal(StaticVars.ClientPropLayer, replica.SceneObject.Layer);
        // Positions lose precision when sent, so the replica is compared with the server's
        // position after the same truncation.
        Assert.Equal(NetworkManager.Truncate(crate.Transform.Position), replica.Transform.Position);
    }
}
