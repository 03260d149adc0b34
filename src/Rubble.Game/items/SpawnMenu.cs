using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Ui;

namespace Rubble.Game.Items;

/// <summary>
/// The catalogue and the spawn window: the entries of the item database registered as buttons under category and
/// type tabs, the lookups that turn names from messages back into entries, and the one operation that creates a
/// spawnable object. A click on an item asks the server to spawn it in front of the player; nothing is spawned
/// locally before the server announces it. What it asks of the network and of the local player goes through the
/// hooks <see cref="GameState"/> sets (<see cref="ItemsState"/>).
/// </summary>
public sealed class SpawnMenu : Behaviour
{
    /// <summary>The pack the menu registers every entry under, and the one other than empty that lookups accept.</summary>
    public const string BaseKit = "basekit";

    /// <summary>The spawn window's template, with this component at its root.</summary>
    public const string WindowPath = "Ui/SpawnMenu";

    public const string ItemButtonPath = "Ui/SpawnMenu/Item";
    public const string CategoryButtonPath = "Ui/SpawnMenu/Category";
    public const string DefaultCategory = "Default";

    /// <summary>How far in front of the player a clicked item is placed.</summary>
    public const float SpawnDistance = 3;

    /// <summary>The live spawn menu of the level.</summary>
    public static SpawnMenu? instance
    {
        get => LevelState.Current.SpawnMenu;
        set => LevelState.Current.SpawnMenu = value;
    }

    /// <summary>The catalogue every lookup reads; loaded when a spawn menu is created (or by the first lookup without one).</summary>
    public static ObjectDataBase? dataBase
    {
        get => State.DataBase;
        set => State.DataBase = value;
    }

    private static ItemsState State => GameState.Current.Items;

    [NonSerialized] public int SelectedTab;
    [NonSerialized] public string SelectedCat = "";

    /// <summary>The tab buttons of Prop, Weapon and Entity items.</summary>
    public SceneObject? propTab, wepTab, entTab;

    /// <summary>The layout and the lighting of the buttons; content sets its tunables by the names below.</summary>
    private SpawnWindowLayout _layout = new();

    /// <summary>The gap between two shown tabs, in canvas units.</summary>
    public float TabSpacing { get => _layout.TabSpacing; set => _layout.TabSpacing = value; }

    /// <summary>The grounds of the category and tab buttons; the selected category and tab are lit in <see cref="SelectedColor"/>.</summary>
    public Color CategoryColor { get => _layout.CategoryColor; set => _layout.CategoryColor = value; }
    public Color TabColor { get => _layout.TabColor; set => _layout.TabColor = value; }
    public Color SelectedColor { get => _layout.SelectedColor; set => _layout.SelectedColor = value; }

    /// <summary>Parent of the item buttons.</summary>
    public SceneObject? viewport;

    /// <summary>Parent of the category buttons.</summary>
    public SceneObject? categories;

    /// <summary>Item buttons per row of the grid, and the size of one cell in canvas units.</summary>
    public int Columns { get => _layout.Columns; set => _layout.Columns = value; }
    public Vector2 CellSize { get => _layout.CellSize; set => _layout.CellSize = value; }

    /// <summary>The window: the first child; open while active.</summary>
    [NonSerialized] public SceneObject? spawnMenuViewport;

    [NonSerialized] public readonly List<SpawnMenuItem> items = new();

    public override void Awake()
    {
        if (instance is { } live && IsAlive(live) && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        // Loaded once for the process; a catalogue already in place (loaded, or given by a test) stays.
        dataBase ??= Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath);
        if (Transform.ChildCount == 0) return;
        spawnMenuViewport = Transform.GetChild(0).SceneObject;
        if (spawnMenuViewport.ActiveSelf) spawnMenuViewport.SetActive(false);
    }

    public override void Start()
    {
        if (instance != this) return;
        LoadGameItems();
        BuildUi();
        selectCategory(DefaultCategory);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A viewing aid: every level that loads from now on shows the spawn window open (made from its
    /// template where the level has none).</summary>
    public static void OpenOnEveryLevel() => Levels.Loaded += _ =>
    {
        var menu = instance ?? SceneObject.Instantiate(Assets.Load<SceneObject>(WindowPath)).GetComponent<SpawnMenu>();
        if (menu != null && !menu.IsOpened()) menu.Toggle();
    };

    /// <summary>Registers every database entry shown in the spawn menu, all under <see cref="BaseKit"/>.</summary>
    public void LoadGameItems()
    {
        foreach (var item in Catalogue()?.Items ?? [])
        {
            if (item.ShowInSpawnMenu) RegisterItem(item.ItemName, item.Category, BaseKit, item.Type, item.Icon, item.Object);
        }
    }

    /// <summary>Adds a menu entry unless one of the same name and pack exists (warned).</summary>
    public void RegisterItem(string itemName, string category, string addon, spawnMenuItemType type, Texture? icon, SceneObject? obj)
    {
        if (ItemExists(itemName, addon))
        {
            GameState.Current.Reports.Warning("Trying to register spawnable item with same name " + addon + ":" + itemName);
            return;
        }
        items.Add(new SpawnMenuItem(itemName, category, addon, type, obj, icon));
    }

    /// <summary>Whether an entry has exactly this name and pack.</summary>
    public bool ItemExists(string itmName, string addon) => items.Exists(i => i.ItemName == itmName && i.Addon == addon);

    /// <summary>A button per entry under <see cref="viewport"/>, and one per distinct category under <see cref="categories"/>.</summary>
    public void BuildUi()
    {
        var distinct = new List<string>();
        foreach (var item in items)
        {
            if (!distinct.Contains(item.Category)) distinct.Add(item.Category);
            item.spawnMenuUiButton = CreateButton(ItemButtonPath, viewport, item.Addon + ":" + item.ItemName, item.ItemName, OnSpawnMenuItemClicked);
            if (item.spawnMenuUiButton?.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon) icon.Picture = item.Icon;
        }
        foreach (var category in distinct)
            CreateButton(CategoryButtonPath, categories, category.ToLowerInvariant(), category.ToUpperInvariant(), OnCategoryClicked);
    }

    private static SceneObject? CreateButton(string path, SceneObject? parent, string name, string label, Action<SceneObject> clicked)
    {
        if (parent == null) return null;
        var obj = SceneObject.Instantiate(Assets.Load<SceneObject>(path), parent.Transform);
        obj.Name = name;
        if (obj.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = label;
        if (obj.GetComponent<Button>() is { } button)
        {
            button.OnClick.Clear();
            button.OnClick.Add(() => clicked(obj));
        }
        return obj;
    }

    /// <summary>Shows the category's items and the tabs of the types it holds, laid out from the left, then selects the
    /// first of those tabs.</summary>
    public void selectCategory(string cat)
    {
        cat = cat.ToLowerInvariant();
        foreach (var tab in Tabs()) tab?.SetActive(false);
        SelectedCat = cat;
        foreach (var button in categories?.Transform.Children ?? [])
            _layout.LightCategory(button.SceneObject, button.SceneObject.Name == cat);
        foreach (var (button, item) in ItemButtons())
        {
            var shown = item.Category.ToLowerInvariant() == cat;
            button.SetActive(shown);
            if (shown) TabOf(item.Type)?.SetActive(true);
        }
        _layout.LayOutTabs(Tabs());
        for (var tab = 0; tab < 3; tab++)
        {
            if (TabOf((spawnMenuItemType)tab) is { ActiveSelf: true })
            {
                selectTab(tab);
                return;
            }
        }
        GameState.Current.Reports.Error("Empty category " + cat);
    }

    /// <summary>Shows exactly the items of the selected category and of this type, laid out in a grid.</summary>
    public void selectTab(int tab)
    {
        SelectedTab = tab;
        for (var type = 0; type < 3; type++) _layout.LightTab(TabOf((spawnMenuItemType)type), type == tab);
        var cell = 0;
        foreach (var (button, item) in ItemButtons())
        {
            var shown = item.Category.ToLowerInvariant() == SelectedCat && (int)item.Type == tab;
            button.SetActive(shown);
            if (shown) _layout.PlaceInGrid(button, cell++);
        }
    }

    private SceneObject?[] Tabs() => [propTab, wepTab, entTab];

    private SceneObject? TabOf(spawnMenuItemType type) => type switch
    {
        spawnMenuItemType.Prop => propTab,
        spawnMenuItemType.Weapon => wepTab,
        _ => entTab,
    };

    // The buttons under the viewport that belong to a registered entry.
    private List<(SceneObject Button, SpawnMenuItem Item)> ItemButtons()
    {
        var list = new List<(SceneObject, SpawnMenuItem)>();
        if (viewport == null) return list;
        foreach (var child in viewport.Transform.Children)
        {
            if (GetSpawnMenuItem(child.SceneObject) is { } item) list.Add((child.SceneObject, item));
        }
        return list;
    }

    /// <summary>Opens or closes the window.</summary>
    public void Toggle() => spawnMenuViewport?.SetActive(!spawnMenuViewport.ActiveSelf);

    public bool IsOpened() => spawnMenuViewport is { ActiveSelf: true };

    /// <summary>Asks the server to spawn the button's item where the player looks.</summary>
    public void OnSpawnMenuItemClicked(SceneObject button)
    {
        var parts = button.Name.Split(':');
        if (parts.Length < 2) return;
        var position = SpawnPoint(SpawnDistance);
        State.RequestSpawn(parts[1], parts[0], position);
    }

    public void OnCategoryClicked(SceneObject button) => selectCategory(button.Name);

    /// <summary>
    /// The surface point under the crosshair within <paramref name="distance"/>, a quarter unit off the surface, or
    /// the point that far straight ahead: along the local player's view, or the main camera's in a level without one.
    /// </summary>
    public static Vector3 SpawnPoint(float distance)
    {
        if (State.ViewPoint(distance) is { } point) return point;
        if (Camera.Main is not { } camera) return Vector3.Zero;
        var origin = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        return Physics.Raycast(origin, forward, out var hit, distance) ? hit.Point + hit.Normal * 0.25f : origin + forward * distance;
    }

    /// <summary>The entry whose button is <paramref name="uiButton"/>, or null.</summary>
    public SpawnMenuItem? GetSpawnMenuItem(SceneObject uiButton) => items.Find(i => i.spawnMenuUiButton == uiButton);

    /// <summary>The first database entry of the name; null for a pack other than empty or <see cref="BaseKit"/>.</summary>
    public static ItemObject? GetItem(string ItemName, string addon) =>
        AcceptsPack(addon) ? Catalogue()?.Items.Find(i => i.ItemName == ItemName) : null;

    /// <summary>The first database entry whose template is <paramref name="Item"/>, or null.</summary>
    public static ItemObject? GetItem(SceneObject Item) => Catalogue()?.Items.Find(i => i.Object == Item);

    /// <summary>The first weapon of the name; null for a pack other than empty or <see cref="BaseKit"/>.</summary>
    public static WeaponObject? GetWeapon(string WepName, string addon) =>
        AcceptsPack(addon) ? Catalogue()?.Weapons.Find(w => w.WeaponName == WepName) : null;

    private static bool AcceptsPack(string? addon) => string.IsNullOrEmpty(addon) || addon == BaseKit;

    /// <summary>The database; a server without a spawn window (headless) loads it on its first lookup.</summary>
    private static ObjectDataBase? Catalogue()
    {
        if (dataBase != null) return dataBase;
        try
        {
            return dataBase = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath);
        }
        catch (Exception e) when (e is AssetNotFoundException or ContentException)
        {
            Log.Error("The item database cannot be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Creates the item's object at <paramref name="pos"/> (the origin when absent) with a network object, an item
    /// marker, a physics body and, unless it has a collider (a breakable prop's are on its pieces), a box collider;
    /// with <paramref name="init"/> the server registers and announces it.
    /// </summary>
    public static SceneObject? SpawnItem(ItemObject? io, Vector3? pos = null, bool init = false)
    {
        if (io?.Object == null)
        {
            GameState.Current.Reports.Warning("Trying to spawn null item");
            return null;
        }
        var template = io.Object.Transform;
        var obj = SceneObject.Instantiate(io.Object, pos ?? Vector3.Zero, template.LocalRotation);
        State.MakeShareable(obj);
        if (obj.GetComponent<ItemObjInstance>() == null) obj.AddComponent<ItemObjInstance>().itemObject = io;
        var body = obj.GetComponent<PhysicsBody>() ?? obj.AddComponent<PhysicsBody>();
        if (obj.GetComponentInChildren<Collider>() == null) obj.AddComponent<BoxCollider>();
        body.ContinuousDetection = true;
        if (init) Share(obj);
        return obj;
    }

    /// <summary>The running server, if any, registers the spawned object and tells every player of it.</summary>
    public static void Share(SceneObject spawned) => State.Share(spawned);
}
