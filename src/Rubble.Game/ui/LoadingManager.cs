using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// The persistent loading overlay: whether a join or level load is in progress, the loading screen's text and
/// the message box that tells how a connection ended. The state lives in the game's process state, so that the
/// network code can drive it before the overlay's panels exist; the panels show it.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    // The text players see, spelt as it always was; tests and peers' screenshots compare it as it stands.
    public const string ConnectingText = "Estabilishng connection...";
    public const string GettingMapInfoText = "Getting map info";
    public const string InstanceMissingWarning = "loading manager instance is null";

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

    public override void Awake()
    {
        if (IsAlive(instance))
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        instance = this;
        Levels.KeepAcrossLoads(SceneObject);
    }

    public static void startConnecting()
    {
        IsLoading = true;
        State.LoadingScreenShown = true;
        setLoadingText(ConnectingText);
    }

    public static void OnConnected() => setLoadingText(GettingMapInfoText);

    public static void setLoadingText(string text) => State.LoadingText = text;

    /// <summary>Loading is over: the screen hides; on the host the server now admits remote players.</summary>
    public static void OnServerLoadingEnd()
    {
        IsLoading = false;
        State.LoadingScreenShown = false;
        if (NetworkManager.server is { IsStarted: true } server) server.serverLoaded = true;
    }

    /// <summary>Hides the loading screen and shows the message box with the text.</summary>
    public static void HideScreenAndShowMsg(string msg)
    {
        State.LoadingScreenShown = false;
        State.MessageText = msg;
        State.MessageShown = true;
        IsLoading = false;
        loadingServerMap = false;
    }

    /// <summary>The message box's button: closes it and returns to the main menu unless it is already current.</summary>
    public void HideMessage()
    {
        State.MessageShown = false;
        if (Levels.ActiveLevel != 0) Levels.Load(0);
    }

    /// <summary>Whether the message box is shown; false, with a warning, without an overlay.</summary>
    public static bool MessageBoxOpened()
    {
        if (IsAlive(instance)) return MessageShown;
        NetworkManager.Warning(InstanceMissingWarning);
        return false;
    }

    /// <summary>Error reports call this; it does not show the error box, which only other means open.</summary>
    public static void ShowErrorBox()
    {
    }
}
