using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// The main menu of level 0: lists the maps of content/maps.yaml as buttons, starts a single-player game on the map
/// clicked, hosts a game on the chosen map or joins one by address, and opens the settings and the console. Every
/// game is hosted: single player is a private host on a port of the system's choice that takes one player.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string MapButtonPath = "Ui/MenuMapInstance";
    public const string MapSelectionWindow = "MapSelection";
    public const string MultiplayerWindow = "multiplayer";
    public const string SettingsWindow = "settings";
    public const string IpPrefix = "Your IP: ";
    public const string VersionPrefix = "V ";
    public const string AddressKey = "IPconnect";
    public const string JoinPortKey = "PORTconnect";
    public const string DefaultJoinPort = "26000";
    /// <summary>The players a hosted game takes unless its settings say otherwise.</summary>
    public const int DefaultMaxPlayers = 5;

    /// <summary>The player's nickname, sent at every join; the nickname field sets it.</summary>
    public static string PlayerNickname
    {
        get => GameState.Current.Menus.PlayerNickname;
        set => GameState.Current.Menus.PlayerNickname = value;
    }

    /// <summary>The running game is single player; the in-game menu reads it.</summary>
    public static bool PlayingLocally
    {
        get => GameState.Current.Menus.PlayingLocally;
        set => GameState.Current.Menus.PlayingLocally = value;
    }

    /// <summary>The menu of the loaded menu level; null elsewhere.</summary>
    public static MainMenu? instance
    {
        get => LevelState.Current.MainMenu;
        set => LevelState.Current.MainMenu = value;
    }

    /// <summary>The application's version: the game assembly's informational version without its build metadata.</summary>
    public static string version =>
        (typeof(MainMenu).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0")
        .Split('+')[0];

    /// <summary>The menu's top-level windows, addressed by object name ignoring case.</summary>
    public List<SceneObject> MenuWindows = new();
    /// <summary>The maps listed, in order; the first is the default map of a hosted game. Read from content/maps.yaml.</summary>
    [NonSerialized] public List<Map> maps = new();
    /// <summary>The vertical layout that holds the map buttons; its parent is the scroll view's content.</summary>
    public SceneObject? mapUiInstanceParent;
    public Text? versionText;
    /// <summary>The map window was opened to choose the map of a hosted game.</summary>
    [NonSerialized] public bool MultiplayerMenuMapOpened;
    public SceneObject? MultiplayerSelectionTypeMenu;
    public SceneObject? MultiplayerConnectMenu;
    public SceneObject? MultiplayerHostMenu;
    /// <summary>The host panel's picture of the chosen map (a label child, then an icon child).</summary>
    public SceneObject? multiplayerMapUiInstance;
    /// <summary>"Your IP: " and the addresses friends can join at, one a line.</summary>
    public Text? ip;
    public SceneObject? PerformanceWarning;
    /// <summary>Dims the menu behind an open window (a window may close itself); a click on it closes the window.</summary>
    public SceneObject? windowBackdrop;
    /// <summary>The lowest platform API level without the performance warning; a desktop has none (0).</summary>
    public int MinDeviceVersion = 26;

    public override void Awake()
    {
        PerformanceWarning?.SetActive(GetDeviceVersion() < MinDeviceVersion);
        instance = this;
        ip?.SetText(IpPrefix + string.Join("\n", Hosting.ReachableAddresses()));
        PlayingLocally = false;
        OpenWindow("");
        maps = MapList.Read();
        loadMaps();
        loadSettings();
        MultiplayerWindowBack();
        ChooseFirstMap();
        versionText?.SetText(VersionPrefix + version);
    }

    // The first map is the hosted game's until the player chooses another; the host panel shows it.
    private void ChooseFirstMap()
    {
        if (maps.Count == 0)
        {
            NetworkManager.Error("content/" + MapList.FileName + " lists no map.");
            return;
        }
        ServerProperties.serverMap = maps[0];
        if (multiplayerMapUiInstance != null) LoadMapUiInstance(multiplayerMapUiInstance, maps[0]);
    }

    /// <summary>Escape closes the open window (a text field being edited takes the key instead); the backdrop dims the
    /// menu while one is open.</summary>
    public override void Update()
    {
        var open = MenuWindows.Exists(w => w.ActiveSelf);
        if (open && Input.GetKeyDown(Key.Escape) && !Input.TextInputActive)
        {
            OpenWindow("");
            open = false;
        }
        windowBackdrop?.SetActive(open);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The platform API level from the operating-system description; see <see cref="DeviceVersion"/>.</summary>
    public int GetDeviceVersion() => DeviceVersion(RuntimeInformation.OSDescription);

    /// <summary>The number of the first word containing "API" once "API-" is removed from it (a description
    /// without one reads as 0), or -1 when the rest is not a whole number.</summary>
    public static int DeviceVersion(string description)
    {
        var word = description.Split(' ').FirstOrDefault(w => w.Contains("API", StringComparison.Ordinal)) ?? "0";
        return int.TryParse(word.Replace("API-", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : -1;
    }

    /// <summary>Shows the window of that name (ignoring case) and hides every other; "" hides them all.</summary>
    public void OpenWindow(string WindowName)
    {
        MultiplayerMenuMapOpened = false;
        foreach (var window in MenuWindows) window.SetActive(string.Equals(window.Name, WindowName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The first window of that name ignoring case, or null.</summary>
    public SceneObject? GetWindow(string WindowName) =>
        MenuWindows.Find(w => string.Equals(w.Name, WindowName, StringComparison.OrdinalIgnoreCase));

    /// <summary>Makes a button for every map under <see cref="mapUiInstanceParent"/> and sizes the scroll content to them.</summary>
    public void loadMaps()
    {
        if (mapUiInstanceParent == null) return;
        var template = Assets.Load<SceneObject>(MapButtonPath);
        foreach (var map in maps)
        {
            var button = SceneObject.Instantiate(template, mapUiInstanceParent.Transform);
            LoadMapUiInstance(button, map);
            if (map.CustomMapFile != null) map.mapFileCheksum = getMapChecksum(map);
        }
        if (mapUiInstanceParent.GetComponent<VerticalLayout>() is { } layout && mapUiInstanceParent.Transform.Parent is { } content)
            SetLayoutGroupScrollingSize(layout, content.SceneObject);
    }

    /// <summary>Initialises every option and slider row of the settings window, then hides it.</summary>
    public void loadSettings()
    {
        if (GetWindow(SettingsWindow) is not { } window) return;
        foreach (var row in window.GetComponentsInChildren<Setting>(includeInactive: true)) row.initSetting();
        foreach (var row in window.GetComponentsInChildren<SliderSetting>(includeInactive: true)) row.initSetting();
        window.SetActive(false);
    }

    /// <summary>Shows the map on a map button: its name (the object's and the first child's text), its icon in the
    /// second child (the button's placeholder colour when it has none) and the map for its click.</summary>
    public static void LoadMapUiInstance(SceneObject button, Map map)
    {
        button.Name = map.Name;
        var t = button.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<Text>() is { } label) label.Value = map.Name;
        var mapButton = button.GetComponent<MapUiInstance>();
        if (t.ChildCount > 1 && t.GetChild(1).SceneObject.GetComponent<Image>() is { } icon)
        {
            icon.Picture = map.mapIcon;
            icon.Color = map.mapIcon != null ? Color.White : mapButton?.placeholderColor ?? Color.Gray;
        }
        if (mapButton != null) mapButton.map = map;
    }

    /// <summary>The checksum of a custom map file: custom maps are not supported yet, so it is empty.</summary>
    public static string getMapChecksum(Map map) => "";

    /// <summary>Sets the target's height to the sum of the layout's children's heights, each with the spacing after it.</summary>
    public static void SetLayoutGroupScrollingSize(VerticalLayout layoutGroup, SceneObject target)
    {
        if (target.GetComponent<UiRect>() is not { } rect) return;
        rect.Height = 0;
        foreach (var child in layoutGroup.Transform.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is { } r) rect.Height += r.Height + layoutGroup.Spacing;
        }
    }

    public void MultiplayerWindowBack() => ShowPanels(choice: true, connect: false, host: false);

    public void MultiplayerSelectConnect() => ShowPanels(choice: false, connect: true, host: null);

    public void MultiplayerSelectHost() => ShowPanels(choice: false, connect: null, host: true);

    // A null leaves the panel as it is.
    private void ShowPanels(bool choice, bool? connect, bool? host)
    {
        MultiplayerSelectionTypeMenu?.SetActive(choice);
        if (connect is { } c) MultiplayerConnectMenu?.SetActive(c);
        if (host is { } h) MultiplayerHostMenu?.SetActive(h);
    }

    /// <summary>Opens the map window to choose the map of the hosted game.</summary>
    public void MultiplayerSelectMap()
    {
        OpenWindow(MapSelectionWindow);
        MultiplayerMenuMapOpened = true;
    }

    /// <summary>A map button's click: the hosted game's map when the host panel asked for one, otherwise a
    /// single-player game on it at once.</summary>
    public void OnMapSelected(Map map)
    {
        ServerProperties.serverMap = map;
        if (MultiplayerMenuMapOpened)
        {
            PlayingLocally = false;
            if (multiplayerMapUiInstance != null) LoadMapUiInstance(multiplayerMapUiInstance, map);
            OpenWindow(MultiplayerWindow);
            return;
        }
        if (string.IsNullOrEmpty(PlayerNickname)) PlayerNickname = Hosting.DefaultNickname;
        Hosting.StartSinglePlayer(PlayerNickname);
    }

    /// <summary>Hosts on the stored port with the chosen map; nothing happens while the nickname is not valid.</summary>
    public void HostServer()
    {
        if (!NetworkManager.IsNicknameValid(PlayerNickname)) return;
        PlayingLocally = false;
        // A single-player game before this one left the server taking one player.
        ServerProperties.MaxPlayers = DefaultMaxPlayers;
        Hosting.Start(ServerProperties.port, PlayerNickname);
    }

    /// <summary>Joins the game at the stored address and port; nothing happens while the nickname is not valid or the
    /// port is not a port number.</summary>
    public void ConnectToTheServer()
    {
        if (!NetworkManager.IsNicknameValid(PlayerNickname)) return;
        var address = Settings.GetString(AddressKey, "").Trim();
        var portText = Settings.GetString(JoinPortKey, DefaultJoinPort);
        if (!int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return;
        PlayingLocally = false;
        Joining.Start(address, port, PlayerNickname);
    }

    public void ToggleConsole() => Console.instance?.ToggleConsole();

    public void Quit()
    {
        Log.Info("Quit from the main menu");
        Runtime.Quit();
    }
}
