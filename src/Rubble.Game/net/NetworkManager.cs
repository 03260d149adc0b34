using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Game.Net;

/// <summary>
/// The persistent network object's manager: fixes the text culture, gives the game static access to the one
/// <see cref="Server"/> and <see cref="Client"/>, holds the last kick reason and offers the three reporting
/// operations. A second copy (the main menu loaded again) destroys itself, so the first server and client stay.
/// </summary>
public sealed partial class NetworkManager : Behaviour
{
    /// <summary>The persistent network object's manager, set by the first one to wake.</summary>
    public static NetworkManager? instance
    {
        get => Net.Manager;
        private set => Net.Manager = value;
    }

    /// <summary>The server beside that manager; only the manager sets it.</summary>
    public static Server? server
    {
        get => Net.Server;
        private set => Net.Server = value;
    }

    /// <summary>The client beside that manager; only the manager sets it.</summary>
    public static Client? client
    {
        get => Net.Client;
        private set => Net.Client = value;
    }

    /// <summary>The reason of the last "kickReason" message; shown and cleared when the connection drops.</summary>
    public static string DisconnectMessage
    {
        get => Net.DisconnectMessage;
        set => Net.DisconnectMessage = value;
    }

    /// <summary>The loading screen and message box a join drives (<see cref="GameState"/> chooses them).</summary>
    public static ILoadingScreen LoadingScreen => GameState.Current.NetHooks.LoadingScreen;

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

    /// <summary>
    /// Makes every report until the scope is disposed count against <paramref name="budget"/>: the handling of what a
    /// peer sent, or of what its connection did, runs within the peer's budget, so no report it causes can flood the
    /// log or the console, whichever handler or helper makes it.
    /// </summary>
    public static ReportScope ReportsFrom(ReportBudget budget) => new(Net, budget);

    /// <summary>
    /// Whether a report may be written now: always, except within <see cref="ReportsFrom"/> when the budget is spent
    /// for this second. Reports go through it by themselves; a line logged directly where a peer can cause it asks
    /// first.
    /// </summary>
    public static bool MayReport()
    {
        if (Net.Reports is not { } budget) return true;
        if (!budget.TryTake(Time.Now, out var dropped)) return false;
        if (dropped > 0) Log.Info($"({dropped} more report{(dropped == 1 ? "" : "s")} about {budget.Source} were not written)");
        return true;
    }

    /// <summary>An information line: white on the console, information in the log.</summary>
    public static void Report(string msg)
    {
        if (!MayReport()) return;
        ToConsole(msg, Color.White);
        Log.Info(msg);
    }

    /// <summary>A warning line: yellow on the console, a warning in the log.</summary>
    public static void Warning(string msg)
    {
        if (!MayReport()) return;
        ToConsole(msg, Color.Yellow);
        Log.Warning(msg);
    }

    /// <summary>An error line: red on the console, an error in the log.</summary>
    public static void Error(string msg)
    {
        if (!MayReport()) return;
        ToConsole(msg, Color.Red);
        Log.Error(msg);
    }

    // The reports' own way to the console, apart from the log, so that the engine's lines stay out of it.
    private static void ToConsole(string msg, Color color) => GameState.Current.NetHooks.ToConsole(msg, color);
}
