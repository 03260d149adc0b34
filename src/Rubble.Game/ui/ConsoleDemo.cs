using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>Opens the console once the first level has loaded and fills it with a report of each kind, so that a
/// screenshot shows its lines; an engine log line is written too, which the console leaves out.</summary>
public static class ConsoleDemo
{
    public static void Enable() => Levels.Loaded += Show;

    private static void Show(int level)
    {
        Levels.Loaded -= Show;
        if (Console.instance is not { } console) return;
        NetworkManager.Report("Console demo: a report is a white line.");
        NetworkManager.Warning("A warning is a yellow line.");
        NetworkManager.Error("An error is a red line.");
        Log.Info("An engine log line stays out of the console.");
        NetworkManager.Report("A report of 54 characters or more is cut into lines of 47 characters, as this one shows.");
        console.SendCommand("help");
        if (!Console.ConsoleOpened()) console.ToggleConsole();
    }
}
