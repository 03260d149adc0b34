/*
 * Uses the main menu level as a player would: windows, map buttons, settings, hosting and joining.
 * Menu loads level 0, and the tests find elements by their path, write into fields, invoke button
 * handlers directly and check the windows, server properties and connections that result. Field
 * values go through Settings, so each test keeps its settings file in a temporary folder of its
 * own. Tests that imitate a restart call Runtime.Reset and must then set the content root and the
 * settings path again before loading the menu. Hosting and joining run over real sockets on this
 * machine.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Ui;

/// <summary>The main menu level as a player uses it: its windows, the map buttons, single player, hosting and joining.</summary>
public sealed class MainMenuTests : NetTest
{
    private readonly TempFolder _folder = new();

    public MainMenuTests() => UseSettingsOfThisTest();

    /// <summary>
    /// The folder goes last because the settings file lies in it and the base class may still need
    /// that file while it shuts the game down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Needed again after Runtime.Reset if stored values are to be read back. The folder stays the
    /// same for the whole test, so the path leads to the file written before the reset.
    /// </summary>
    private void UseSettingsOfThisTest() => Settings.FilePath = Path.Combine(_folder.Path, "settings.json");

    /// <summary>Level 0, loaded and stepped until its objects have started.</summary>
    private static MainMenu Menu()
    {
        Levels.Load(0);
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        return MainMenu.instance!;
    }

    private static SceneObject Find(MainMenu menu, string path) => menu.Transform.Find(path)!.SceneObject;

    private static List<SceneObject> MapButtons(MainMenu menu) =>
        menu.mapUiInstanceParent!.Transform.Children.Select(c => c.SceneObject).ToList();

    /// <summary>
    /// A row holds its caption and a child named Field; callers pass the path of the row.
    /// </summary>
    private static InputField Field(MainMenu menu, string row) => Find(menu, row + "/Field").GetComponent<InputField>()!;

    /// <summary>
    /// Child 0 of a map button is its label and child 1, read by Icon, its picture. The button in
    /// the host panel is built the same way, so both helpers serve it too.
    /// </summary>
    private static string Label(SceneObject button) => button.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    private static Image Icon(SceneObject button) => button.Transform.GetChild(1).SceneObject.GetComponent<Image>()!;

    [Fact]
    public void TheMenuListsEveryMapWithItsIconHidesItsWindowsAndHostsTheFirstMapByDefault()
    {
        var menu = Menu();

        var buttons = MapButtons(menu);
        string[] names = ["Suburb", "Street", "Test Ground", "Test Houses"];
        Assert.Equal(names, buttons.Select(b => b.Name));
        Assert.Equal(names, buttons.Select(Label));
        Assert.All(buttons, b => Assert.NotNull(Icon(b).Picture));
        // The name shown and the name of the level differ, as in "Test Ground" and "TestGround",
        // so the level index behind each button is checked separately.
        Assert.Equal(["Suburb", "Street", "TestGround", "TestHouses"], buttons.Select(b => Levels.NameOf(b.GetComponent<MapUiInstance>()!.map!.scene)));
        Assert.Same(menu.maps[0], ServerProperties.serverMap);
        Assert.Equal("Suburb", Label(menu.multiplayerMapUiInstance!));
        // Four buttons of height 150 with spacing 12.
        Assert.Equal(648, menu.mapUiInstanceParent!.Transform.Parent!.SceneObject.GetComponent<UiRect>()!.Height);

        Assert.All(menu.MenuWindows, w => Assert.False(w.ActiveSelf));
        Assert.False(menu.windowBackdrop!.ActiveSelf);
        // ActiveSelf reads the panel's own flag. It is set although the window around it is
        // closed, so that the choice between joining and hosting is what appears when the window
        // opens.
        Assert.True(menu.MultiplayerSelectionTypeMenu!.ActiveSelf);
        Assert.False(menu.MultiplayerConnectMenu!.ActiveSelf);
        Assert.False(menu.MultiplayerHostMenu!.ActiveSelf);
        Assert.False(menu.PerformanceWarning!.ActiveSelf);
        Assert.Equal(MainMenu.IpPrefix + string.Join("\n", Hosting.ReachableAddresses()), menu.ip!.Value);
        Assert.Equal("V " + MainMenu.version, menu.versionText!.Value);
        Assert.Matches(@"^\d+\.\d+\.\d+", MainMenu.version);
        Assert.False(MainMenu.PlayingLocally);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AWindowOpensByItsNameIgnoringCaseOverTheBackdropAndTheBackdropsClickClosesIt()
    {
        var menu = Menu();

        menu.OpenWindow("SETTINGS");
        Runtime.Step(Frame);
        Assert.Equal(["settings"], menu.MenuWindows.Where(w => w.ActiveSelf).Select(w => w.Name));
        Assert.True(menu.windowBackdrop!.ActiveSelf);
        Assert.Same(menu.MenuWindows[1], menu.GetWindow("Multiplayer"));
        // An unknown name gives null and no exception.
        Assert.Null(menu.GetWindow("nowhere"));

        menu.windowBackdrop.GetComponent<Button>()!.OnClick.Invoke();
        Runtime.Step(Frame);
        Assert.All(menu.MenuWindows, w => Assert.False(w.ActiveSelf));
        Assert.False(menu.windowBackdrop.ActiveSelf);
    }

    private static void PressEscape()
    {
        // Key down and key up are fed in separate frames, so that two calls in a row count as two
        // presses.
        Input.Feed(s => s.RecordKey(Key.Escape, true));
        Runtime.Step(Frame);
        Input.Feed(s => s.RecordKey(Key.Escape, false));
        Runtime.Step(Frame);
    }

    [Theory]
    [InlineData(MainMenu.MapSelectionWindow)]
    [InlineData(MainMenu.MultiplayerWindow)]
    [InlineData(MainMenu.SettingsWindow)]
    [InlineData("controls")]
    public void EscapeClosesTheOpenWindow(string window)
    {
        var menu = Menu();
        menu.OpenWindow(window);
        Runtime.Step(Frame);

        PressEscape();

        Assert.All(menu.MenuWindows, w => Assert.False(w.ActiveSelf));
        Assert.False(menu.windowBackdrop!.ActiveSelf);
    }

    [Fact]
    public void EscapeInAFieldOfAWindowLeavesOnlyTheFieldAndTheNextClosesTheWindow()
    {
        var menu = Menu();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        // The join panel is opened first so that the window has a field on show to take the focus.
        menu.MultiplayerSelectConnect();
        Runtime.Step(Frame);
        var window = menu.GetWindow(MainMenu.MultiplayerWindow)!;
        // Focus is set directly, as only the way Escape treats it matters here, not how the field
        // got it.
        UiSystem.SetFocus(window.GetComponentsInChildren<InputField>().First());

        PressEscape();
        Assert.Null(UiSystem.FocusedField);
        Assert.True(window.ActiveSelf);

        PressEscape();
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void TheControlsButtonOpensTheControlsPageWithTheKeysAndItsCloseButtonShutsIt()
    {
        var menu = Menu();

        Find(menu, "Panel/Buttons/Controls").GetComponent<Button>()!.OnClick.Invoke();
        Runtime.Step(Frame);
        var page = menu.GetWindow("controls")!;
        // Comparing with a list of one also shows that no other window was left open.
        Assert.Equal([page], menu.MenuWindows.Where(w => w.ActiveSelf));
        Assert.True(menu.windowBackdrop!.ActiveSelf);
        var texts = page.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.All(ControlsPage.Desktop, row => Assert.Contains(row.Keys, texts));

        page.GetComponent<ControlsPage>()!.Close();
        Runtime.Step(Frame);
        Assert.False(page.ActiveSelf);
        Assert.False(menu.windowBackdrop.ActiveSelf);
    }

    [Fact]
    public void TheMultiplayerPanelsFollowTheChoiceAndBack()
    {
        var menu = Menu();
        var panels = new[] { menu.MultiplayerSelectionTypeMenu!, menu.MultiplayerConnectMenu!, menu.MultiplayerHostMenu! };
        // Gives the state of the choice, join and host panels in that order, read anew at each
        // call.
        bool[] Shown() => panels.Select(p => p.ActiveSelf).ToArray();

        menu.MultiplayerSelectHost();
        Assert.Equal([false, false, true], Shown());
        menu.MultiplayerWindowBack();
        menu.MultiplayerSelectConnect();
        Assert.Equal([false, true, false], Shown());
        menu.MultiplayerSelectHost(); // the join panel is left as it is
        Assert.Equal([false, true, true], Shown());
        // Back has to close both panels, since choosing host has just left the join panel open
        // beside it.
        menu.MultiplayerWindowBack();
        Assert.Equal([true, false, false], Shown());
    }

    [Theory]
    [InlineData("", Hosting.DefaultNickname)]
    [InlineData("Builder", "Builder")]
    [InlineData("ThirteenChars", Hosting.DefaultNickname)] // too long to send: single player still starts
    public void ClickingAMapInThePlainMapWindowStartsASinglePlayerGameOnItOnAnAutomaticPort(string nickname, string playsAs)
    {
        var menu = Menu();
        MainMenu.PlayerNickname = nickname;
        // Stands for a port left over from hosting earlier. Single player has to replace it with
        // 0, which lets the system pick a free port and avoids a clash.
        ServerProperties.ListenOn(27999);
        // Opened directly and not from the host panel; that is what makes a click on a map start a
        // game instead of only choosing the map.
        menu.OpenWindow(MainMenu.MapSelectionWindow);

        MapButtons(menu)[0].GetComponent<Button>()!.OnClick.Invoke();

        var server = NetworkManager.server!;
        Assert.True(server.IsStarted);
        Assert.True(MainMenu.PlayingLocally);
        Assert.Equal(1, ServerProperties.MaxPlayers);
        Assert.Equal(0, ServerProperties.port);
        // ServerProperties.port stays 0 while server.Port holds the number really in use, so the
        // two are checked separately.
        Assert.NotEqual(27999, server.Port);
        // Waits for both sides: the overlay has finished loading and the server has marked its own
        // client as loaded.
        Assert.True(Runtime.RunUntil(() => !LoadingManager.IsLoading && server.localClient is { loaded: true }, 10));
        Assert.Equal(LevelIndex("Suburb"), Levels.ActiveLevel);
        Assert.Equal(playsAs, server.localClient!.Name);
    }

    [Fact]
    public void TheStreetPlayedFromTheMenuPutsThePlayerAtASpawnPointSeeingThroughItsOwnCamera()
    {
        var menu = Menu();
        menu.OpenWindow(MainMenu.MapSelectionWindow);
        MapButtons(menu)[1].GetComponent<Button>()!.OnClick.Invoke();
        var server = NetworkManager.server!;
        Assert.True(Runtime.RunUntil(() => !LoadingManager.IsLoading && server.localClient is { loaded: true }, 20));

        Assert.Equal(LevelIndex("Street"), Levels.ActiveLevel);
        // The demo view's camera has to be off, or it would compete with the player's eye for the
        // main camera checked below.
        Assert.False(SceneObject.Find("Demo View")!.Transform.GetChild(0).SceneObject.ActiveSelf);
        var eye = Game.Player.FirstPerson.instance!;
        Assert.Same(eye.GetComponent<Engine.Rendering.Camera>(), Engine.Rendering.Camera.Main);
        var spawns = SceneObject.Find("SpawnPoints")!.Transform.Children.Select(t => t.Position).ToList();
        var body = eye.Transform.Parent!.Position;
        // Any spawn point will do, as the test does not fix which one is used. Half a unit leaves
        // room for the body to settle on the ground.
        Assert.Contains(spawns, p => System.Numerics.Vector3.Distance(p, body) < 0.5f);
    }

    [Fact]
    public void AMapChosenForTheHostedGameIsShownInTheHostPanelAndStartsNoGame()
    {
        var menu = Menu();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();

        menu.multiplayerMapUiInstance!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(menu.GetWindow(MainMenu.MapSelectionWindow)!.ActiveSelf);
        // This flag tells a click on a map that it is a choice for the hosted game. It has to be
        // cleared again afterwards, or the plain map window would no longer start a game.
        Assert.True(menu.MultiplayerMenuMapOpened);
        var street = MapButtons(menu)[1];
        street.GetComponent<Button>()!.OnClick.Invoke();

        // Choosing a map leads back to the multiplayer window, which must be the only one open.
        Assert.Equal([MainMenu.MultiplayerWindow], menu.MenuWindows.Where(w => w.ActiveSelf).Select(w => w.Name));
        Assert.True(menu.MultiplayerHostMenu!.ActiveSelf);
        Assert.False(menu.MultiplayerMenuMapOpened);
        Assert.Same(street.GetComponent<MapUiInstance>()!.map, ServerProperties.serverMap);
        Assert.Equal("Street", Label(menu.multiplayerMapUiInstance));
        Assert.Same(Icon(street).Picture, Icon(menu.multiplayerMapUiInstance).Picture);
        Assert.False(NetworkManager.server!.IsStarted);
        Assert.False(MainMenu.PlayingLocally);
    }

    [Fact]
    public void TheHostPanelShowsEveryAddressOfThisMachineAFriendCanReachOneALine()
    {
        // Works out this machine's addresses apart from the game's own code: interfaces that are
        // up, IPv4 only, loopback left out.
        var own = NetworkInterface.GetAllNetworkInterfaces()
            .Where(i => i.OperationalStatus == OperationalStatus.Up)
            .SelectMany(i => i.GetIPProperties().UnicastAddresses.Select(u => u.Address))
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .Select(a => a.ToString()).ToList();
        var menu = Menu();

        Assert.StartsWith(MainMenu.IpPrefix, menu.ip!.Value);
        var lines = menu.ip.Value[MainMenu.IpPrefix.Length..].Split('\n');
        // Tests only that these addresses are contained, because the menu may list others as well,
        // such as IPv6 ones.
        Assert.All(own, a => Assert.Contains(a, lines));
        Assert.Equal(own.Count == 0, lines.Contains("127.0.0.1"));
    }

    [Theory]
    [InlineData(new[] { "127.0.0.1", "::1" }, new[] { "127.0.0.1" })]
    [InlineData(new string[0], new[] { "127.0.0.1" })]
    [InlineData(new[] { "127.0.0.1", "192.168.1.20", "fe80::1", "169.254.3.4", "10.0.0.7" }, new[] { "192.168.1.20", "10.0.0.7" })]
    [InlineData(new[] { "2001:db8::5", "192.168.1.20", "192.168.1.20", "::1" }, new[] { "192.168.1.20", "2001:db8::5" })]
    public void TheAddressesShownLeaveOutLoopbackAndLinkLocalOnesUnlessNothingElseIsThere(string[] addresses, string[] shown)
    {
        Assert.Equal(shown, Hosting.ReachableAmong(addresses.Select(IPAddress.Parse)));
    }

    [Fact]
    public void AHostThatCannotListenSaysWhyInTheMessageBoxAndLeavesThePlayerInTheMenu()
    {
        // Holds a port chosen by the system for the whole test, so that hosting on it is bound to
        // fail.
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.Bind(new IPEndPoint(IPAddress.Any, 0));
        other.Listen();
        var busy = ((IPEndPoint)other.LocalEndPoint!).Port;
        var menu = Menu();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();
        Field(menu, "multiplayer/Host/Rows/Port").Text = busy.ToString();
        Field(menu, "multiplayer/Host/Rows/Nickname").Text = "host";

        Find(menu, "multiplayer/Host/Start").GetComponent<Button>()!.OnClick.Invoke();

        // Checked without stepping: the failure has to be dealt with inside the click, leaving no
        // loading state behind.
        Assert.False(NetworkManager.server!.IsStarted);
        Assert.False(LoadingManager.IsLoading);
        Assert.True(LoadingManager.MessageShown);
        // The part after the colon is the socket error's own text, so the expected wording depends
        // on the platform.
        Assert.Equal($"Cannot host on port {busy}: Address already in use", LoadingManager.MessageText);
        LoadingManager.instance!.Transform.GetChild(1).Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Runtime.Step(Frame);
        Assert.False(LoadingManager.MessageShown);
        Assert.Equal(0, Levels.ActiveLevel);
    }

    [Fact]
    public void HostingListensOnThePortOfTheFieldWithTheChosenMapAndAnotherDeviceJoinsIt()
    {
        var menu = Menu();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();
        var port = LoopbackPorts.Unused();
        Field(menu, "multiplayer/Host/Rows/Port").Text = port.ToString();
        Field(menu, "multiplayer/Host/Rows/Nickname").Text = "host";
        // A single-player game before this one left the server taking one player.
        ServerProperties.LimitPlayers(1);

        Find(menu, "multiplayer/Host/Start").GetComponent<Button>()!.OnClick.Invoke();

        var server = NetworkManager.server!;
        Assert.True(server.IsStarted);
        Assert.Equal(port, server.Port);
        Assert.False(MainMenu.PlayingLocally);
        // The limit of 1 left behind has to be replaced by the default, or the friend below could
        // not join.
        Assert.Equal(MainMenu.DefaultMaxPlayers, ServerProperties.MaxPlayers);
        Assert.True(Runtime.RunUntil(() => !LoadingManager.IsLoading && server.localClient is { loaded: true }, 10));
        Assert.Equal(LevelIndex("Suburb"), Levels.ActiveLevel);
        var (_, friend) = JoinToMap(server, "friend");
        // The host comes first because it joined its own server before the friend connected.
        Assert.Equal(["host", "friend"], server.ConnectedPlayers.Select(p => p.Name));
        Assert.NotNull(friend.PlayerInstance);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ThirteenChars")]
    public void AnInvalidNicknameNeitherHostsNorJoins(string nickname)
    {
        var menu = Menu();
        MainMenu.PlayerNickname = nickname;
        // A valid address is stored, so that the nickname is the only reason for the join not to
        // start.
        Settings.SetString(MainMenu.AddressKey, "127.0.0.1");

        menu.HostServer();
        menu.ConnectToTheServer();

        Assert.False(NetworkManager.server!.IsStarted);
        Assert.False(NetworkManager.client!.IsStarted);
        Assert.False(LoadingManager.IsLoading);
        // A refused nickname is not an error: nothing may be logged as one.
        Assert.Empty(Errors);
    }

    [Fact]
    public void JoiningConnectsToTheAddressAndPortOfTheJoinPanelsFields()
    {
        var menu = Menu();
        // A bare socket plays the host, so the test sees the bytes that the client really sends.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectConnect();
        Field(menu, "multiplayer/Join/Rows/Nickname").Text = "guest";
        // The spaces around the address have to be trimmed before it is used.
        Field(menu, "multiplayer/Join/Rows/Address").Text = " 127.0.0.1 ";
        Field(menu, "multiplayer/Join/Rows/Port").Text = ((IPEndPoint)listener.LocalEndPoint!).Port.ToString();

        Find(menu, "multiplayer/Join/Connect").GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(LoadingManager.LoadingScreenShown);
        // Waits in real time until a connection is pending, so that the Accept below returns at
        // once and cannot hang the test.
        Assert.True(listener.Poll(RealTimeout, SelectMode.SelectRead));
        var host = Own(new FramedPeer(listener.Accept()));
        // The client sends from its own frames, so the runtime has to be stepped until the line
        // arrives.
        StepUntil(() => host.Hears(TimeSpan.Zero), "the nickname");
        Assert.Equal("nickname@guest;", host.Read());
    }

    /// <summary>
    /// One row for each way to be wrong: not a number, not a whole number, and above 65535, the
    /// highest port.
    /// </summary>
    [Theory]
    [InlineData("port")]
    [InlineData("12.5")]
    [InlineData("70000")]
    public void AJoinPortThatIsNotAPortNumberDoesNothing(string port)
    {
        var menu = Menu();
        MainMenu.PlayerNickname = "guest";
        Settings.SetString(MainMenu.AddressKey, "127.0.0.1");
        Settings.SetString(MainMenu.JoinPortKey, port);

        menu.ConnectToTheServer();

        Assert.False(NetworkManager.client!.IsStarted);
        Assert.False(LoadingManager.IsLoading);
    }

    [Fact]
    public void AFailedJoinShowsTheMessageBoxWhoseButtonLeavesThePlayerInTheMenu()
    {
        var menu = Menu();
        MainMenu.PlayerNickname = "guest";
        Settings.SetString(MainMenu.AddressKey, "127.0.0.1");
        // Nothing listens on this port, so the attempt fails quickly with a refusal.
        Settings.SetString(MainMenu.JoinPortKey, LoopbackPorts.Unused().ToString());

        menu.ConnectToTheServer();
        StepUntil(() => LoadingManager.MessageShown, "the failed attempt");

        Assert.Equal(Client.ConnectionFailedMessage + ": Connection refused", LoadingManager.MessageText);
        var box = LoadingManager.instance!.Transform.GetChild(1);
        box.Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Runtime.Step(Frame);
        Assert.False(LoadingManager.MessageShown);
        Assert.False(Levels.IsLoading);
        Assert.Equal(0, Levels.ActiveLevel);
        // The same menu object shows that level 0 was not loaded again.
        Assert.Same(menu, MainMenu.instance);
        Assert.False(LoadingManager.LoadingScreenShown);
    }

    [Fact]
    public void TheNicknameTypedInTheMenuSurvivesARestartAndEveryNicknameFieldShowsIt()
    {
        var menu = Menu();
        Field(menu, "Panel/Nickname").Text = "Builder";
        Assert.Equal("Builder", MainMenu.PlayerNickname);

        // Remembered before the reset, which stands for closing and starting the program and does
        // not keep the content root.
        var content = Assets.ContentRoot;
        Runtime.Reset();
        Assets.UseContentRoot(content);
        UseSettingsOfThisTest();
        // Empty until the menu is loaded, which proves that the name checked afterwards came from
        // the settings file and not from memory.
        Assert.Equal("", MainMenu.PlayerNickname);
        menu = Menu();

        Assert.Equal("Builder", MainMenu.PlayerNickname);
        Assert.Equal("Builder", Field(menu, "Panel/Nickname").Text);
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();
        Assert.Equal("Builder", Field(menu, "multiplayer/Host/Rows/Nickname").Text);
        Field(menu, "multiplayer/Host/Rows/Nickname").Text = "Wrecker";
        // No step is needed: writing into one nickname field updates the others at once, here from
        // the host panel to the front panel.
        Assert.Equal("Wrecker", Field(menu, "Panel/Nickname").Text);
        menu.OpenWindow(MainMenu.SettingsWindow);
        Assert.Equal("Wrecker", Field(menu, "settings/Player/Nickname").Text);
    }

    private static Setting CollapseRow(MainMenu menu) => Find(menu, "multiplayer/Host/Rows/StructuralCollapse").GetComponent<Setting>()!;

    /// <summary>
    /// In a settings row child 0 is the caption and child 1 the current value.
    /// </summary>
    private static string ChildText(Component row, int index) => row.Transform.GetChild(index).SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void TheHostPanelsCollapseSwitchIsKeptInTheSettingsFileAndTheHostedGameFollowsIt()
    {
        var menu = Menu();
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();
        var row = CollapseRow(menu);
        Assert.Equal("STRUCTURAL COLLAPSE:", ChildText(row, 0));
        Assert.Equal("ON", ChildText(row, 1));

        // The switch has two values, so one step to the right turns ON into OFF. It is stored at
        // once, without starting a game.
        row.Right();
        Assert.Equal("OFF", ChildText(row, 1));
        Assert.False(Hosting.StoredStructuralCollapse());

        var content = Assets.ContentRoot;
        Runtime.Reset();
        Assets.UseContentRoot(content);
        UseSettingsOfThisTest();
        menu = Menu();
        // The value has to come back from the file, as the reset has discarded everything held in
        // memory.
        Assert.Equal("OFF", ChildText(CollapseRow(menu), 1));
        menu.OpenWindow(MainMenu.MultiplayerWindow);
        menu.MultiplayerSelectHost();
        Field(menu, "multiplayer/Host/Rows/Port").Text = LoopbackPorts.Unused().ToString();
        Field(menu, "multiplayer/Host/Rows/Nickname").Text = "host";
        Find(menu, "multiplayer/Host/Start").GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(NetworkManager.server!.IsStarted);
        Assert.False(ServerProperties.StructuralCollapse);
        // Changed while the server runs; what is checked is the stored choice, not the running
        // game's property.
        CollapseRow(menu).Left();
        Assert.True(Hosting.StoredStructuralCollapse());
    }

    [Fact]
    public void AButtonForAMapWithoutAnIconShowsThePlaceholderColour()
    {
        var menu = Menu();
        var button = MapButtons(menu)[0];

        MainMenu.LoadMapUiInstance(button, new Map { Name = "Bare", scene = 2 });

        Assert.Equal("Bare", button.Name);
        Assert.Equal("Bare", Label(button));
        Assert.Null(Icon(button).Picture);
        Assert.Equal(button.GetComponent<MapUiInstance>()!.placeholderColor, Icon(button).Color);
        // The same button is filled again with a map that has an icon. Its colour has to return to
        // white, or the placeholder colour would tint the picture.
        MainMenu.LoadMapUiInstance(button, menu.maps[1]);
        Assert.Equal(Color.White, Icon(button).Color);
    }

    [Fact]
    public void TheMapListSkipsALevelThatDoesNotExistAndLeavesOutAnIconThatCannotBeRead()
    {
        // A small content root of its own with two levels, Menu as 0 and Yard as 1, so every map
        // that is kept must have scene 1.
        var root = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, "textures", "maps"));
        File.WriteAllText(Path.Combine(root, "levels.yaml"), "levels:\n  - Menu\n  - Yard\n");
        File.WriteAllText(Path.Combine(root, "textures", "maps", "Broken.png"), "not a picture");
        File.WriteAllText(Path.Combine(root, MapList.FileName), """
            Maps:
              - { Name: Yard, Level: Yard, Icon: maps/Yard }
              - { Name: Lost, Level: Nowhere, Icon: maps/Lost }
              - { Name: Yard again, Level: Yard, Icon: maps/Broken }
            """);
        Runtime.Reset();
        Assets.UseContentRoot(root);

        var maps = MapList.Read();

        Assert.Equal(["Yard", "Yard again"], maps.Select(m => m.Name));
        Assert.All(maps, m => Assert.Equal(1, m.scene));
        Assert.All(maps, m => Assert.Null(m.mapIcon));
        // One warning each for the icon of Yard, whose file does not exist, for the level Nowhere,
        // and for Broken.png, which is no picture. The skipped entry adds none for its own missing
        // icon.
        Assert.Equal(3, Warnings.Count);
        Assert.Contains(Warnings, w => w.Contains("Nowhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// Words are searched for "API" and the number after the dash is read: "API-29" gives 29. No
    /// such word gives 0, and a word without a readable number gives -1. "RAPID" contains "API", so
    /// it is taken first and the valid "API-30" after it is not reached.
    /// </summary>
    [Theory]
    [InlineData("Linux 4.14 Android API-29 arm64", 29)]
    [InlineData("API-26", 26)]
    [InlineData("Ubuntu 24.04.1 LTS", 0)]
    [InlineData("Android API-x", -1)]
    [InlineData("RAPID API-30", -1)] // the first word with "API" is the one read
    public void TheDeviceVersionIsTheNumberOfTheFirstWordWithApi(string description, int version) =>
        Assert.Equal(version, MainMenu.DeviceVersion(description));

    [Fact]
    public void TheScrollContentIsAsHighAsTheChildrenWithTheSpacingAfterEach()
    {
        var layoutObject = new SceneObject("Layout");
        layoutObject.AddComponent<UiRect>();
        var layout = layoutObject.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject("Child" + i);
            child.Transform.SetParent(layoutObject.Transform, false);
            child.AddComponent<UiRect>().Height = 100;
        }
        var target = new SceneObject("Content");
        var rect = target.AddComponent<UiRect>();
        // The height of 999 is deliberately wrong, to show that it is overwritten while the width
        // is kept.
        rect.Size = new System.Numerics.Vector2(200, 999);

        MainMenu.SetLayoutGroupScrollingSize(layout, target);

        // Spacing is counted after the last child as well: 3 * (100 + 10) = 330, not 320.
        Assert.Equal(330, rect.Height);
        Assert.Equal(200, rect.Width);
    }
}
