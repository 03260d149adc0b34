using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Ui;
using Rubble.Game.World;

namespace Rubble.Game;

/// <summary>
/// Everything the game remembers for the process, in one place. It lives in the engine's process state, so
/// <see cref="Runtime.Reset"/> forgets it with the engine's: a field added here starts fresh after a reset without
/// registering anything. The statics that game code calls (<see cref="NetworkManager.server"/>,
/// <see cref="ServerProperties.MaxPlayers"/>, <see cref="LoadingManager.IsLoading"/>, ...) are facades over it.
/// What belongs to one level lives in <see cref="LevelState"/> instead.
/// </summary>
internal sealed class GameState
{
    public static GameState Current => Runtime.State<GameState>();

    public readonly NetState Net = new();
    public readonly LoadingState Loading = new();
    public readonly WorldSettings World = new();
    public readonly WorldEventsState WorldEvents = new();
    public readonly NetEventsState NetEvents = new();
    public readonly ItemsState Items = new();
    public readonly MenusState Menus = new();
    public readonly ReportHooks Reports = new();
    public readonly PlayerHooks Player = new();
    public readonly NetHooks NetHooks = new();
}

/// <summary>The persistent network object, the hosted game's settings and what the server told this player.</summary>
internal sealed class NetState
{
    public NetworkManager? Manager;
    public Server? Server;
    public Client? Client;
    public string DisconnectMessage = "";
    public bool LocalClient;
    /// <summary>The budget of the peer whose message or connection is being handled; null when none is.</summary>
    public ReportBudget? Reports;

    public int Port;
    public Map? ServerMap;
    public int SpawnMenuAllowed = 1;
    public int MaxPlayers = 5;
    public int MaxSpawnedObjects = ServerProperties.DefaultMaxSpawnedObjects;
    public bool PacedJoin;

    public bool IsAdmin;
    public bool ClientSpawnMenuAllowed;
}

/// <summary>The loading overlay's state, which the network code drives before the overlay's panels exist.</summary>
internal sealed class LoadingState
{
    public LoadingManager? Manager;
    public bool IsLoading;
    public bool LoadingServerMap;
    public string LoadingText = "";
    public bool LoadingScreenShown;
    public string MessageText = "";
    public bool MessageShown;
}

/// <summary>Choices that outlive levels: graphics settings the world reads, the props subsystem's damage hook, and
/// the few calls the world makes above itself.</summary>
internal sealed class WorldSettings
{
    public bool StructureShadows;
    public string PlatePath = StructureController.DefaultPlatePath;
    public Action<Collider, Vector3>? PropDamage = Rubble.Game.World.PropDamage.Apply;
    public int DestructionEffects = Rubble.Game.World.DestructionEffects.None;
    public float DebrisSeconds = DestroyTimer.DefaultSeconds;
    public bool RealtimeReflections;
    /// <summary>"Structural collapse": what loses its support after damage comes down; off, it stays where it was.</summary>
    public bool StructuralCollapse = true;
    /// <summary>The "detail density"; all small scenery until the settings say otherwise (a run without them).</summary>
    public float TerrainDensity = 1;

    // What the world calls above itself, chosen here so that the world names none of it.
    public Func<bool> MayReport = NetworkManager.MayReport;
    public Action LeaveToDemoView = LocalGame.LeaveToDemoView;
    public IGameAuthority Authority = new NetAuthority();
}

/// <summary>The handlers of what the world raises (<see cref="Rubble.Game.World.WorldEvents"/>).</summary>
/// <summary>The listeners of <see cref="Net.NetEvents"/>.</summary>
internal sealed class NetEventsState
{
    public Action<SceneObject>? ReplicaShown;
    public Action<SceneObject>? ReplicaRemoved;
}

internal sealed class WorldEventsState
{
    public Action<Structure>? StructureGone;
    public Action<BreakableProp, string, Vector3?>? PieceLoosened;
    public Action<BreakableProp, string>? PieceDestroyed;
    public Action<DamageReport>? DamageStarted;
    public Action<DamageReport>? DamageFinished;
    public Action<BreakableProp, SceneObject>? ShownPieceLoosened;
    public Action<BreakableProp, SceneObject>? ShownPieceDestroyed;
    public Action<Structure, Structure?, Vector3>? BrokeLoose;
    public Action<IReadOnlyList<PieceRef>, Structure?>? GroupLeft;
    public Action<Structure, Vector3, float>? BodyImpact;
}

/// <summary>How the folders below the network write the game's reports (console and log, within the budget of the
/// peer being handled): the network's, chosen here so that those folders name none of it.</summary>
internal sealed class ReportHooks
{
    public Action<string> Warning = NetworkManager.Warning;
    public Action<string> Error = NetworkManager.Error;
}

/// <summary>What the local player's controls ask above themselves, chosen here so that the player names none of ui.</summary>
internal sealed class PlayerHooks
{
    public Func<bool> WindowTakesInput = MenuManager.WindowTakesInput;
}

/// <summary>What the network calls above itself, chosen here so that the network names none of player or ui: the
/// loading overlay, the console, the local player, a body's camera control and an avatar's held weapon.</summary>
internal sealed class NetHooks
{
    public ILoadingScreen LoadingScreen = new LoadingOverlay();
    public Action<string, Color> ToConsole = Rubble.Game.Ui.Console.PrintReport;
    public Func<ILocalPlayer?> LocalPlayer = () => FirstPerson.instance;
    public Action<SceneObject, float> HoldPitch = CameraControl.HoldPitch;
    public Action<SceneObject, WeaponObject?> ShowHeldWeapon = ViewModelManager.ShowOn;
}

/// <summary>The menus' shared values: the player's nickname, whether the game is single player, the console that
/// shows the game's reports and the post-processing choice.</summary>
internal sealed class MenusState
{
    public string PlayerNickname = "";
    public bool PlayingLocally;
    public Rubble.Game.Ui.Console? Console;
    public int PostProccesing;
}

/// <summary>The item catalogue, which outlives levels once loaded, and what spawning calls above itself, chosen here
/// so that the items name none of it.</summary>
internal sealed class ItemsState
{
    public ObjectDataBase? DataBase;

    public Action<SceneObject> MakeShareable = NetworkObject.AddTo;
    public Action<SceneObject> Share = NetworkObject.Register;
    public Action<string, string, Vector3> RequestSpawn = Client.RequestSpawn;
    public Func<float, Vector3?> ViewPoint = FirstPerson.ViewPoint;
}

/// <summary>
/// What the game remembers for the loaded level: the next level load forgets it (and <see cref="Runtime.Reset"/>).
/// The level's objects are removed before it is dropped, so their OnDestroy still sees it.
/// </summary>
internal sealed class LevelState
{
    public static LevelState Current => Levels.State<LevelState>();

    public StructureController? StructureController;
    public readonly StructureRegistry Structures = new();
    public EffectPool? EffectPool;
    public SpawnMenu? SpawnMenu;
    /// <summary>The objects of the burning fires the level's authority decides, in creation order.</summary>
    public readonly List<SceneObject> FireBalls = new();
    public MapManager? MapManager;
    public MenuManager? Menu;
    public bool MenuOpened;
    public MainMenu? MainMenu;
    public readonly PlayerState Player = new();
}

/// <summary>The level's local player: its components' shared references and the inputs they publish to each other.</summary>
internal sealed class PlayerState
{
    public FirstPerson? FirstPerson;
    public PlayerController? Controller;
    public ViewModelManager? ViewModel;
    public MobileInputController? Joystick;

    /// <summary>The joystick's deflection, published every frame.</summary>
    public float JoystickHorizontal, JoystickVertical;

    /// <summary>The look control's shared values, reset while controls are blocked.</summary>
    public float LookHorizontal, LookVertical;
}
