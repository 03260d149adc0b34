using System.Collections;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// The persistent loading overlay: whether a join or level load is in progress, the loading screen with its status
/// text, the message box that tells how a connection ended, and the error box. It loads the server's map when the
/// server names it and carries the join on when a level has loaded. The state lives in the game's process state,
/// so that the network code can drive it before the overlay exists; the overlay's panels show it (children 0, 1
/// and 2: loading screen, message box, error box). Every loading text and message is also written to the log, so
/// that a run without a window shows them too.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    // The text players see, spelt as it always was; tests and peers' screenshots compare it as it stands.
    public const string ConnectingText = "Estabilishng connection...";
    public const string GettingMapInfoText = "Getting map info";
    public const string LoadingMapText = "Loading map";
    public const string LoadingNetworkObjectsText = "Loading network objects";
    public const string InstanceMissingWarning = "loading manager instance is null";

    /// <summary>The wait before a level is loaded without a server, so that the loading screen is drawn first.</summary>
    public const float SingleplayerLoadDelay = 1f;

    public static LoadingManager? instance
    {
        get => State.Manager;
        set => State.Manager = value;
    }

    /// <summary>A join or level load is in progress.</summary>
    public static bool IsLoading
    {
        get => State.IsLoading;
        set => State.IsLoading = value;
    }

    /// <summary>The level now loading is the server's map.</summary>
    public static bool loadingServerMap
    {
        get => State.LoadingServerMap;
        set => State.LoadingServerMap = value;
    }

    /// <summary>The loading screen's status text.</summary>
    public static string LoadingText => State.LoadingText;

    public static bool LoadingScreenShown => State.LoadingScreenShown;

    /// <summary>The text of the message box.</summary>
    public static string MessageText => State.MessageText;

    public static bool MessageShown => State.MessageShown;

    private static LoadingState State => GameState.Current.Loading;

    /// <summary>The loading screen's status text.</summary>
    public Text? loadingText;

    /// <summary>Child 2; hidden at start.</summary>
    public SceneObject? ErrorBox;

    /// <summary>How long the error box stays up, in seconds.</summary>
    public float errorBoxShowTime = 5;

    [NonSerialized] public float errorBoxShowTimeElapsed;

    public override void Awake()
    {
        if (IsAlive(instance))
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        instance = this;
        Levels.KeepAcrossLoads(SceneObject);
        if (Transform.ChildCount > 2) ErrorBox = Transform.GetChild(2).SceneObject;
        ErrorBox?.SetActive(false);
        Levels.Loaded += OnLevelLoaded;
        Show();
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        Levels.Loaded -= OnLevelLoaded;
        instance = null;
    }

    public override void Update()
    {
        if (ErrorBox is not { ActiveSelf: true }) return;
        if (errorBoxShowTimeElapsed > errorBoxShowTime) HideErrorBox();
        else errorBoxShowTimeElapsed += Time.DeltaTime;
    }

    // ----- the join -----

    public static void startConnecting()
    {
        IsLoading = true;
        State.LoadingScreenShown = true;
        setLoadingText(ConnectingText);
    }

    public static void OnConnected() => setLoadingText(GettingMapInfoText);

    /// <summary>Loads the server's map in the background, in place of the current level.</summary>
    public static void LoadServerMap(int sceneId)
    {
        loadingServerMap = true;
        setLoadingText(LoadingMapText);
        Levels.Load(sceneId);
    }

    // Any level has loaded: the server's map carries the join on, any other ends a plain level load.
    private void OnLevelLoaded(int index)
    {
        if (!loadingServerMap)
        {
            IsLoading = false;
            State.LoadingScreenShown = false;
            Show();
            return;
        }
        setLoadingText(LoadingNetworkObjectsText);
        loadingServerMap = false;
        NetworkManager.client?.OnServerMapLoaded();
        if (NetworkManager.server is { IsStarted: true }) return;
        // A remote client's copies of the map's objects give way to the replicas the server sends.
        foreach (var o in SceneObject.FindObjectsOfType<NetworkObject>())
        {
            if (!Levels.IsKeptAcrossLoads(o.SceneObject)) SceneObject.Destroy(o.SceneObject);
        }
    }

    /// <summary>Loading is over: the screen hides; on the host the level's network objects become the server's and
    /// remote players are admitted from now on.</summary>
    public static void OnServerLoadingEnd()
    {
        IsLoading = false;
        State.LoadingScreenShown = false;
        AudioSystem.Play("loading_done", new SoundOptions(Bus: AudioBus.Interface));
        instance?.Show();
        if (NetworkManager.server is { IsStarted: true } server) server.initNetObjects();
    }

    /// <summary>Hides the loading screen and shows the message box with the text.</summary>
    public static void HideScreenAndShowMsg(string msg)
    {
        State.LoadingScreenShown = false;
        State.MessageText = msg;
        State.MessageShown = true;
        IsLoading = false;
        loadingServerMap = false;
        Log.Info("Message: " + msg);
        instance?.Show();
    }

    /// <summary>The message box's button: closes it and returns to the main menu unless it is already current.</summary>
    public void HideMessage()
    {
        State.MessageShown = false;
        Show();
        if (Levels.ActiveLevel != 0) Levels.Load(0);
    }

    /// <summary>Whether the message box is shown; false, with a warning, without an overlay.</summary>
    public static bool MessageBoxOpened()
    {
        if (IsAlive(instance)) return MessageShown;
        NetworkManager.Warning(InstanceMissingWarning);
        return false;
    }

    public static void setLoadingText(string text)
    {
        State.LoadingText = text;
        // The server can send any number of these texts.
        if (NetworkManager.MayReport()) Log.Info("Loading: " + text);
        instance?.Show();
    }

    // ----- levels without a server -----

    /// <summary>Loads a map without a server: the loading screen, a second's wait, then the level. Only the text
    /// changes while something is loading already, or for a custom map.</summary>
    public static void LoadLevelSingleplayer(Map map)
    {
        setLoadingText(LoadingMapText);
        if (IsLoading || map.CustomMapFile != null) return;
        if (IsAlive(instance)) instance!.StartRoutine(loadLevelAsync(map.scene));
        else NetworkManager.Warning(InstanceMissingWarning);
    }

    public static IEnumerator loadLevelAsync(int lvlId)
    {
        State.LoadingScreenShown = true;
        instance?.Show();
        yield return Wait.Seconds(SingleplayerLoadDelay);
        Levels.Load(lvlId);
    }

    // ----- the error box -----

    public static void HideErrorBox()
    {
        if (IsAlive(instance)) instance!.HideErrorBoxNow();
    }

    private void HideErrorBoxNow()
    {
        ErrorBox?.SetActive(false);
        errorBoxShowTimeElapsed = 0;
    }

    // ----- the panels -----

    // Child 0 is the loading screen, child 1 the message box whose first child holds the message.
    private void Show()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(State.LoadingScreenShown);
        if (loadingText != null) loadingText.Value = State.LoadingText;
        if (Transform.ChildCount < 2) return;
        var box = Transform.GetChild(1);
        box.SceneObject.SetActive(State.MessageShown);
        if (box.ChildCount > 0 && box.GetChild(0).SceneObject.GetComponent<Text>() is { } message) message.Value = State.MessageText;
    }
}
