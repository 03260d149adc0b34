using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Game.Ui;

namespace Rubble.Game.Net;

/// <summary>
/// The persistent network object's manager: fixes the text culture, gives the game static access to the one
/// <see cref="Server"/> and <see cref="Client"/>, holds the last kick reason and offers the three reporting
/// operations. A second copy (the main menu loaded again) destroys itself, so the first server and client stay.
/// </summary>
public sealed partial class NetworkManager : Behaviour
{
    public static NetworkManager? instance
    {
        get => Net.Manager;
        set => Net.Manager = value;
    }

    public static Server? server
    {
        get => Net.Server;
        set => Net.Server = value;
    }

    public static Client? client
    {
        get => Net.Client;
        set => Net.Client = value;
    }

    /// <summary>The reason of the last "kickReason" message; shown and cleared when the connection drops.</summary>
    public static string DisconnectMessage
    {
        get => Net.DisconnectMessage;
        set => Net.DisconnectMessage = value;
    }

    private static NetState Net => GameState.Current.Net;

    public override void Awake()
    {
        UseTextCulture();
        if (IsAlive(instance))
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        instance = this;
        server = GetComponent<Server>();
        client = GetComponent<Client>();
        Levels.KeepAcrossLoads(SceneObject);
        Runtime.Quitting += OnQuitting;
    }

    /// <summary>Sets en-US for the calling thread and for threads created from now on.</summary>
    public static void UseTextCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = TextCulture;
        CultureInfo.CurrentCulture = TextCulture;
    }

    private static void OnQuitting()
    {
        client?.ShutDown();
        server?.ShutDown();
    }

    /// <summary>An information line: white on the console, information in the log.</summary>
    public static void Report(string msg)
    {
        ToConsole(msg, Color.White);
        Log.Info(msg);
    }

    /// <summary>A warning line: yellow on the console, a warning in the log.</summary>
    public static void Warning(string msg)
    {
        ToConsole(msg, Color.Yellow);
        Log.Warning(msg);
    }

    /// <summary>An error line: red on the console, an error in the log.</summary>
    public static void Error(string msg)
    {
        LoadingManager.ShowErrorBox();
        ToConsole(msg, Color.Red);
        Log.Error(msg);
    }

    // The reports' own way to the console, apart from the log, so that the engine's lines stay out of it. Without a
    // console (headless) the log line is the whole report, with no "No console found" after each.
    private static void ToConsole(string msg, Color color)
    {
        if (Ui.Console.instance != null) Ui.Console.Print(msg, color);
    }
}
