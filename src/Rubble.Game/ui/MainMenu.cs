using System.Reflection;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// The main menu of level 0: lists the maps of content/maps.yaml as buttons, starts a single-player game on the map
/// clicked, hosts a game on the chosen map or joins one by address, and opens the settings and the console. Every
/// game is hosted: single player is a private host on a port of the system's choice that takes one player. It keeps
/// the windows; its <see cref="MapWindow"/>, <see cref="MultiplayerPanels"/> and <see cref="DeviceNotes"/> keep their
/// parts of the menu, which content sets by the names the menu forwards.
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
    /// <summary>Dims the menu behind an open window (a window may close itself); a click on it closes the window.</summary>
    public SceneObject? windowBackdrop;
    /// <summary>The map window.</summary>
    public MapWindow MapWindow = new();
    /// <summary>The multiplayer window's panels.</summary>
    public MultiplayerPanels Multiplayer = new();
    /// <summary>The version and the performance warning.</summary>
    public DeviceNotes DeviceNotes = new();

    /// <summary>The maps listed, in order; the first is the default map of a hosted game. Read from content/maps.yaml.</summary>
    public List<Map> maps { get => MapWindow.maps; set => MapWindow.maps = value; }
    /// <summary>The vertical layout that holds the map buttons; its parent is the scroll view's content.</summary>
    public SceneObject? mapUiInstanceParent { get => MapWindow.mapUiInstanceParent; set => MapWindow.mapUiInstanceParent = value; }
    /// <summary>The map window was opened to choose the map of a hosted game.</summary>
    public bool MultiplayerMenuMapOpened { get => MapWindow.MultiplayerMenuMapOpened; set => MapWindow.MultiplayerMenuMapOpened = value; }
    public SceneObject? MultiplayerSelectionTypeMenu { get => Multiplayer.MultiplayerSelectionTypeMenu; set => Multiplayer.MultiplayerSelectionTypeMenu = value; }
    public SceneObject? MultiplayerConnectMenu { get => Multiplayer.MultiplayerConnectMenu; set => Multiplayer.MultiplayerConnectMenu = value; }
    public SceneObject? MultiplayerHostMenu { get => Multiplayer.MultiplayerHostMenu; set => Multiplayer.MultiplayerHostMenu = value; }
    /// <summary>The host panel's picture of the chosen map (a label child, then an icon child).</summary>
    public SceneObject? multiplayerMapUiInstance { get => Multiplayer.multiplayerMapUiInstance; set => Multiplayer.multiplayerMapUiInstance = value; }
    /// <summary>"Your IP: " and the addresses friends can join at, one a line.</summary>
    public Text? ip { get => Multiplayer.ip; set => Multiplayer.ip = value; }
    public Text? versionText { get => DeviceNotes.versionText; set => DeviceNotes.versionText = value; }
    public SceneObject? PerformanceWarning { get => DeviceNotes.PerformanceWarning; set => DeviceNotes.PerformanceWarning = value; }
    /// <summary>The lowest platform API level without the performance warning; a desktop has none (0).</summary>
    public int MinDeviceVersion { get => DeviceNotes.MinDeviceVersion; set => DeviceNotes.MinDeviceVersion = value; }

    public override void Awake()
    {
        DeviceNotes.ShowWarning();
        instance = this;
        Multiplayer.ShowAddresses();
        PlayingLocally = false;
        OpenWindow("");
        maps = MapList.Read();
        loadMaps();
        loadSettings();
        Multiplayer.ShowHostSettings();
        MultiplayerWindowBack();
        ChooseFirstMap();
        DeviceNotes.ShowVersion();
    }

    // The first map is the hosted game's until the player chooses another; the host panel shows it.
    private void ChooseFirstMap()
    {
        if (maps.Count == 0)
        {
            NetworkManager.Error("content/" + MapList.FileName + " lists no map.");
            return;
        }
        ServerProperties.UseMap(maps[0]);
        Multiplayer.ShowMap(maps[0]);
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
    public int GetDeviceVersion() => DeviceNotes.GetDeviceVersion();

    /// <summary>The number of the first word containing "API" once "API-" is removed from it (a description
    /// without one reads as 0), or -1 when the rest is not a whole number.</summary>
    public static int DeviceVersion(string description) => DeviceNotes.DeviceVersion(description);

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
    public void loadMaps() => MapWindow.Load();

    /// <summary>Initialises every option and slider row of the settings window, then hides it.</summary>
    public void loadSettings()
    {
        if (GetWindow(SettingsWindow) is not { } window) return;
        foreach (var row in window.GetComponentsInChildren<Setting>(includeInactive: true)) row.initSetting();
        foreach (var row in window.GetComponentsInChildren<SliderSetting>(includeInactive: true)) row.initSetting();
        window.SetActive(false);
    }

    /// <summary>Shows the map on a map button (see <see cref="MapWindow.Show"/>).</summary>
    public static void LoadMapUiInstance(SceneObject button, Map map) => MapWindow.Show(button, map);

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

    public void MultiplayerWindowBack() => Multiplayer.Show(choice: true, connect: false, host: false);

    public void MultiplayerSelectConnect() => Multiplayer.Show(choice: false, connect: true, host: null);

    public void MultiplayerSelectHost() => Multiplayer.Show(choice: false, connect: null, host: true);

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
        ServerProperties.UseMap(map);
        if (MultiplayerMenuMapOpened)
        {
            PlayingLocally = false;
            Multiplayer.ShowMap(map);
            OpenWindow(MultiplayerWindow);
            return;
        }
        if (string.IsNullOrEmpty(PlayerNickname)) PlayerNickname = Hosting.DefaultNickname;
        Hosting.StartSinglePlayer(PlayerNickname);
    }

    /// <summary>Hosts on the stored port with the chosen map; nothing happens while the nickname is not valid.</summary>
    public void HostServer() => MultiplayerPanels.Host();

    /// <summary>Joins the game at the stored address and port; nothing happens while the nickname is not valid or the
    /// port is not a port number.</summary>
    public void ConnectToTheServer() => MultiplayerPanels.Join();

    public void ToggleConsole() => Console.instance?.ToggleConsole();

    public void Quit()
    {
        Log.Info("Quit from the main menu");
        Runtime.Quit();
    }
}
