using System.Collections.Concurrent;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Raylib;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble;

/// <summary>
/// --trace-input, for tests that drive the window with an X input tool and for reports of lost input. On standard
/// output: "ready" once the first level has loaded and been drawn (and, for a level that plays a game of its own,
/// once its player has joined and holds its tools), then a line for each key and mouse button change
/// the game sees ("key down K", "button up Left"), for each click of a user-interface button ("click Name") and for
/// each change of a text field's text ("text Name: TEXT"). From standard input, one command a line: "screenshot
/// PATH" saves the next frame (answered "screenshot: PATH" or "screenshot failed: REASON"), "stall MS" makes the
/// frame last MS milliseconds longer, as a slow machine or a level load does (answered "stalling" as it begins),
/// "quit" ends the game.
/// </summary>
internal sealed class InputTrace
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();

    private readonly GameWindow _window;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly HashSet<Component> _traced = new();
    private bool _ready;
    private string? _screenshot;

    public InputTrace(GameWindow window)
    {
        _window = window;
        Levels.Loaded += _ => TraceWidgets();
        new Thread(ReadCommands) { IsBackground = true, Name = "Input trace commands" }.Start();
    }

    private void ReadCommands()
    {
        for (var line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine()) _commands.Enqueue(line.Trim());
    }

    private void TraceWidgets()
    {
        foreach (var button in SceneObject.FindObjectsOfType<Button>())
        {
            var name = button.SceneObject.Name;
            if (_traced.Add(button)) button.OnClick.Add(() => Console.WriteLine($"click {name}"));
        }
        foreach (var field in SceneObject.FindObjectsOfType<InputField>())
        {
            var name = field.SceneObject.Name;
            if (_traced.Add(field)) field.OnValueChanged.Add(text => Console.WriteLine($"text {name}: {text}"));
        }
    }

    /// <summary>Reports the frame just run; <paramref name="loaded"/> tells whether the first level had loaded before it.</summary>
    public void AfterFrame(bool loaded)
    {
        if (!loaded) return;
        if (!_ready && !Game.Ui.LoadingManager.IsLoading)
        {
            _ready = true;
            Console.WriteLine("ready");
        }
        PrintChanges();
        ReportScreenshot();
        while (_commands.TryDequeue(out var command)) Run(command);
    }

    private static void PrintChanges()
    {
        foreach (var key in AllKeys)
        {
            if (Input.GetKeyDown(key)) Console.WriteLine($"key down {key}");
            if (Input.GetKeyUp(key)) Console.WriteLine($"key up {key}");
        }
        foreach (var button in AllButtons)
        {
            if (Input.GetMouseButtonDown(button)) Console.WriteLine($"button down {button}");
            if (Input.GetMouseButtonUp(button)) Console.WriteLine($"button up {button}");
        }
    }

    private void ReportScreenshot()
    {
        if (_screenshot == null) return;
        var error = _window.Renderer.ScreenshotError;
        Console.WriteLine(error == null ? $"screenshot: {_screenshot}" : $"screenshot failed: {error}");
        _screenshot = null;
    }

    private void Run(string command)
    {
        if (command == "quit")
        {
            Runtime.Quit();
        }
        else if (command.StartsWith("screenshot ", StringComparison.Ordinal))
        {
            _screenshot = Path.GetFullPath(command["screenshot ".Length..].Trim());
            _window.Renderer.RequestScreenshot(_screenshot);
        }
        else if (command.StartsWith("stall ", StringComparison.Ordinal) && int.TryParse(command["stall ".Length..], out var milliseconds))
        {
            Console.WriteLine("stalling");
            Thread.Sleep(milliseconds);
        }
        else if (command.Length > 0)
        {
            Console.WriteLine($"unknown command: {command}");
        }
    }
}
