using Rubble.Engine;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;

namespace Rubble.Game.Ui;

/// <summary>
/// The in-game overlay of a running game ("Ui/InGameMenu", under the local player): the action buttons, the weapon
/// bar with the crosshair, and the pause menu with its settings panel and controls page. Its button handlers are
/// entry points of the player's actions (<see cref="PlayerActions"/>); while the pause menu is open the player's
/// controls are blocked. Escape opens and closes the pause menu (closing an open spawn window first). Its
/// <see cref="WeaponBar"/> keeps the weapon bar's parts, which content sets by the names the overlay forwards.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public const string MainLayerTag = "MainLayerButton";
    public const string StateParameter = "State";

    /// <summary>The live in-game menu of the level.</summary>
    public static MenuManager? instance
    {
        get => LevelState.Current.Menu;
        private set => LevelState.Current.Menu = value;
    }

    /// <summary>Whether the pause menu is open; a level load forgets it.</summary>
    public static bool MenuOpened
    {
        get => LevelState.Current.MenuOpened;
        private set => LevelState.Current.MenuOpened = value;
    }

    /// <summary>Whether a window that takes the player's input is open: the pause menu, the message box or the
    /// console.</summary>
    public static bool WindowTakesInput() => MenuOpened || LoadingManager.MessageShown || Console.ConsoleOpened();

    /// <summary>The pause menu panel; its animator's bool "State" slides it in (true) and out (false).</summary>
    public SceneObject? Menu;

    /// <summary>The settings panel, shown over the pause menu.</summary>
    public SceneObject? Settings;

    /// <summary>The controls page, shown over the pause menu.</summary>
    public SceneObject? Controls;

    /// <summary>Hidden at creation when the game is not played locally.</summary>
    public List<SceneObject> disableInMultiplayer = new();

    /// <summary>Shown when the server allows this player the spawn menu.</summary>
    public SceneObject? spawnMenuButton;

    /// <summary>Shown while a weapon is under the crosshair.</summary>
    public SceneObject? pickupButton;

    /// <summary>Every object tagged <see cref="MainLayerTag"/>, found when the overlay starts; hidden while the pause menu is open.</summary>
    [NonSerialized] public List<SceneObject> buttons = new();

    /// <summary>The weapon bar with its slot cells.</summary>
    private WeaponBar _bar = new();

    public SceneObject? Crosshair { get => _bar.Crosshair; set => _bar.Crosshair = value; }
    public SceneObject? ShootButton { get => _bar.ShootButton; set => _bar.ShootButton = value; }
    public SceneObject? AimButton { get => _bar.AimButton; set => _bar.AimButton = value; }
    public SceneObject? ReloadButton { get => _bar.ReloadButton; set => _bar.ReloadButton = value; }
    public SceneObject? ammoBar { get => _bar.ammoBar; set => _bar.ammoBar = value; }
    public Text? loadedAmmo { get => _bar.loadedAmmo; set => _bar.loadedAmmo = value; }
    public Text? reserveAmmo { get => _bar.reserveAmmo; set => _bar.reserveAmmo = value; }

    /// <summary>The selected weapon's picture.</summary>
    public Image? hotbarWeaponImage { get => _bar.hotbarWeaponImage; set => _bar.hotbarWeaponImage = value; }

    /// <summary>The selected weapon's name, empty without one.</summary>
    public Text? weaponName { get => _bar.weaponName; set => _bar.weaponName = value; }

    /// <summary>Which slot is selected, of how many ("SLOT 1 OF 3"), or <see cref="WeaponBar.NoWeaponCaption"/>.</summary>
    public Text? slotCaption { get => _bar.slotCaption; set => _bar.slotCaption = value; }

    /// <summary>Parent of the slot cells, laid out left to right.</summary>
    public UiRect? slots { get => _bar.Slots.slots; set => _bar.Slots.slots = value; }

    public float SlotSpacing { get => _bar.Slots.SlotSpacing; set => _bar.Slots.SlotSpacing = value; }

    /// <summary>Room the bar keeps right of the last cell (for its arrow), so it grows and shrinks with the slots.</summary>
    public float BarEndMargin { get => _bar.Slots.BarEndMargin; set => _bar.Slots.BarEndMargin = value; }
    public Color SlotColor { get => _bar.Slots.SlotColor; set => _bar.Slots.SlotColor = value; }
    public Color SelectedSlotColor { get => _bar.Slots.SelectedSlotColor; set => _bar.Slots.SelectedSlotColor = value; }

    // What the overlay listens to, kept to stop listening when it goes (either may be removed first).
    [NonSerialized] private FirstPerson? _eye;
    [NonSerialized] private Client? _client;

    public override void Awake()
    {
        if (instance is { } live && IsAlive(live) && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        MenuOpened = false;
        pickupButton?.SetActive(false);
        spawnMenuButton?.SetActive(false);
        Menu?.SetActive(false);
        // The panel is hidden before its own components wake: its rows load and apply the stored choices now.
        Settings?.GetComponent<GraphicsSettings>()?.initSettings();
        Settings?.SetActive(false);
        Controls?.SetActive(false);
        SetMenuState(false);
    }

    // The main layer is looked up once the whole overlay is awake: during this object's Awake its children are not
    // active yet, and a search finds only active objects.
    public override void Start()
    {
        if (instance != this) return;
        buttons = SceneObject.FindObjectsWithTag(MainLayerTag);
        _eye = FirstPerson.instance;
        if (_eye != null)
        {
            _eye.SlotSelected += UpdateWeaponBar;
            _eye.InventoryChanged += UpdateWeaponBar;
            _eye.PickupOfferChanged += ShowPickup;
        }
        _client = NetworkManager.client;
        if (_client != null) _client.SpawnMenuButtonShown += ShowSpawnMenuButton;
        UpdateWeaponBar();
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (_eye != null)
        {
            _eye.SlotSelected -= UpdateWeaponBar;
            _eye.InventoryChanged -= UpdateWeaponBar;
            _eye.PickupOfferChanged -= ShowPickup;
        }
        if (_client != null) _client.SpawnMenuButtonShown -= ShowSpawnMenuButton;
    }

    /// <summary>Escape toggles the pause menu; an open spawn window, drawn above the overlay, is closed by it first.</summary>
    public override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || Input.TextInputActive) return;
        if (SpawnMenu.instance is { } spawnWindow && IsAlive(spawnWindow) && spawnWindow.IsOpened()) spawnWindow.Toggle();
        else ToggleMenu();
    }

    /// <summary>A single-player game: this process's server admits one player only.</summary>
    private static bool PlayedLocally() => ServerProperties.MaxPlayers <= 1;

    private void ShowPickup(bool offered) => pickupButton?.SetActive(offered);

    private void ShowSpawnMenuButton(bool allowed) => spawnMenuButton?.SetActive(allowed);

    private void SetMenuState(bool open)
    {
        if (Menu?.GetComponent<Animator>() is { } animator) animator.SetBool(StateParameter, open);
    }

    /// <summary>Redraws the weapon bar for the selected slot.</summary>
    public void UpdateWeaponBar() => _bar.Show(FirstPerson.instance);

    // ----- the player's actions -----

    public void OnShoot() => PlayerActions.OnShoot();

    public void OnShootEnd() => PlayerActions.OnShootEnd();

    public void OnAim() => PlayerActions.OnAim();

    public void OnReload() => PlayerActions.OnReload();

    public void DropWeapon() => PlayerActions.DropWeapon();

    public void PickupButtonPressed() => PlayerActions.PickupButtonPressed();

    public void UndoSpawn() => PlayerActions.UndoSpawn();

    public void ThrowDynamite() => PlayerActions.ThrowDynamite();

    public void SelectNextSlot() => PlayerActions.SelectNextSlot();

    public void SelectPreviousSlot() => PlayerActions.SelectPreviousSlot();

    /// <summary>Opens or closes the spawn window, where the server allows spawning.</summary>
    public void ToggleSpawnMenu() => DesktopControls.ToggleSpawnWindow();

    // ----- the pause menu -----

    /// <summary>Opens or closes the pause menu: the main layer hides while it is open, the settings panel and the
    /// controls page close with every toggle, and closing leaves the menu active for its animation to take it away.</summary>
    public void ToggleMenu()
    {
        Settings?.SetActive(false);
        Controls?.SetActive(false);
        foreach (var button in buttons)
        {
            if (SceneObject.IsAlive(button)) button.SetActive(MenuOpened);
        }
        MenuOpened = !MenuOpened;
        if (MenuOpened) OpenMenuPanel();
        SetMenuState(MenuOpened);
    }

    // What only a single-player game offers (the restart) is decided as the menu opens: a level opened directly
    // starts its game after this overlay has woken.
    private void OpenMenuPanel()
    {
        Menu?.SetActive(true);
        foreach (var obj in disableInMultiplayer) obj.SetActive(PlayedLocally());
    }

    /// <summary>Only while the pause menu is open: shows or hides the settings panel.</summary>
    public void ToggleSettingsMenu() => TogglePanel(Settings, Controls);

    /// <summary>Only while the pause menu is open: shows or hides the controls page.</summary>
    public void ToggleControlsPage() => TogglePanel(Controls, Settings);

    private static void TogglePanel(SceneObject? panel, SceneObject? other)
    {
        if (!MenuOpened || panel == null) return;
        other?.SetActive(false);
        panel.SetActive(!panel.ActiveSelf);
    }

    /// <summary>Opens or closes the console, when there is one.</summary>
    public void ToggleConsole()
    {
        if (Console.instance is { } console && IsAlive(console)) console.ToggleConsole();
    }

    /// <summary>Starts the level again. A single-player game (the only one that offers it) is left first, and the map
    /// reloaded starts a fresh one of its own; in any other game nothing happens while the client runs.</summary>
    public void RestartLevel()
    {
        if (NetworkManager.client is { IsStarted: true })
        {
            if (!PlayedLocally()) return;
            LeaveGame();
        }
        Levels.Load(Levels.ActiveLevel);
    }

    /// <summary>Leaves the game (the client, then the server) for the main menu.</summary>
    public void ReturnToMenu()
    {
        LeaveGame();
        Levels.Load(0);
    }

    /// <summary>Leaves the game and quits the application.</summary>
    public void Quit()
    {
        LeaveGame();
        Runtime.Quit();
    }

    private static void LeaveGame()
    {
        NetworkManager.client?.ShutDown();
        NetworkManager.server?.ShutDown();
    }
}
