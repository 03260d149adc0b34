using System.Diagnostics;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The game in a window under Xvfb with --trace-input, driven by real X input through xdotool. The test waits for what
/// the game prints (readiness, the input it saw, button clicks, screenshots taken) rather than for a time, and ends a
/// burst of input with a key of its own, held until seen (<see cref="Settle"/>): the game plays input in order, so
/// once that key is seen everything sent before it has been played.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private const string SettleKey = "F9";

    private readonly TempFolder _scratch = new();
    private readonly VirtualDisplay _display;
    private readonly Process _process;
    private readonly GameOutput _output;
    private readonly string _window;
    private int _shots;

    public static bool HasXdotool => File.Exists("/usr/bin/xdotool");

    /// <summary>Starts the game with these arguments and waits until its first level has loaded and been drawn.</summary>
    public WindowSession(params string[] args)
    {
        Assert.True(GameProcess.HasXvfb, "Xvfb is needed for window tests (.ci/run installs it)");
        Assert.True(HasXdotool, "xdotool is needed for window input tests (.ci/run installs it)");
        _display = VirtualDisplay.Start();
        _process = Process.Start(GameProcess.StartInfo(["--trace-input", .. args], _scratch.Path, _display))!;
        _output = new GameOutput(_process, "the game");
        WaitFor(l => l == "ready");
        _window = Xdo("search", "--sync", "--name", "^Rubble$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    /// <summary>The number of lines printed so far: pass it to <see cref="LinesSince"/> or <see cref="WaitFor"/>.</summary>
    public int Mark => _output.Mark;

    public string Line(int index) => _output.Line(index);

    public List<string> LinesSince(int mark) => _output.LinesSince(mark);

    /// <summary>Waits for a line from <paramref name="from"/> on that matches; its index.</summary>
    public int WaitFor(Func<string, bool> match, int from = 0) => _output.WaitFor(match, from);

    /// <summary>Waits for a line of the game's log (standard error) that matches.</summary>
    public void WaitForLog(Func<string, bool> match) => _output.WaitForLog(match);

    /// <summary>Runs xdotool on the game's display; its output.</summary>
    public string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        _display.Use(info);
        using var xdotool = Process.Start(info)!;
        var output = xdotool.StandardOutput.ReadToEndAsync();
        var errors = xdotool.StandardError.ReadToEndAsync();
        if (!xdotool.WaitForExit(GameOutput.Patience)) xdotool.Kill();
        xdotool.WaitForExit();
        Assert.True(xdotool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    // One xdotool run sends its commands over one X connection, so the server takes them in this order.
    private string[] MoveCommand(int x, int y) => ["mousemove", "--window", _window, x.ToString(), y.ToString()];

    /// <summary>Moves the pointer to a point of the window (pixels, origin top left).</summary>
    public void MoveTo(int x, int y) => Xdo(MoveCommand(x, y));

    /// <summary>Left clicks at a point of the window, each press and release sent back to back (microseconds apart,
    /// as a touchpad tap), so that all of them arrive between two frames.</summary>
    public void FastClicks(int x, int y, int clicks = 1)
    {
        var presses = Enumerable.Repeat<string[]>(["mousedown", "1", "mouseup", "1"], clicks).SelectMany(p => p);
        Xdo([.. MoveCommand(x, y), .. presses]);
    }

    /// <summary>Drags with the left button from one point of the window to another, all sent back to back.</summary>
    public void FastDrag(int x0, int y0, int x1, int y1) => Xdo([.. MoveCommand(x0, y0), "mousedown", "1", .. MoveCommand(x1, y1), "mouseup", "1"]);

    /// <summary>Presses and releases a key (an X key name) back to back.</summary>
    public void Tap(string key) => Xdo("keydown", key, "keyup", key);

    /// <summary>Types text through the keyboard, <paramref name="delay"/> milliseconds per key.</summary>
    public void Type(string text, int delay) => Xdo("type", "--delay", delay.ToString(), text);

    /// <summary>Presses X keys one after another, <paramref name="delay"/> milliseconds apart.</summary>
    public void Keys(int delay, params string[] keys) => Xdo(["key", "--delay", delay.ToString(), .. keys]);

    /// <summary>Has the game's next frame last this many milliseconds longer (a slow frame) and returns as it begins.</summary>
    public void Stall(int milliseconds)
    {
        var mark = Mark;
        _output.Send($"stall {milliseconds}");
        WaitFor(l => l == "stalling", mark);
    }

    /// <summary>Presses the settle key, waits until the game has seen it, releases it and waits again: all input sent
    /// before has been played by then. The index of the release's line.</summary>
    public int Settle()
    {
        var mark = Mark;
        Xdo("keydown", SettleKey);
        mark = WaitFor(l => l == $"key down {SettleKey}", mark);
        Xdo("keyup", SettleKey);
        return WaitFor(l => l == $"key up {SettleKey}", mark);
    }

    /// <summary>The game's log so far.</summary>
    public string LogText()
    {
        var file = Path.Combine(_scratch.Path, "rubble.log");
        if (!File.Exists(file)) return "";
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Has the game save its next frame and reads it.</summary>
    public ScreenshotPng Screenshot()
    {
        var file = Path.Combine(_scratch.Path, $"shot{++_shots}.png");
        var mark = Mark;
        _output.Send($"screenshot {file}");
        var answer = Line(WaitFor(l => l.StartsWith("screenshot", StringComparison.Ordinal), mark));
        Assert.True(answer == $"screenshot: {file}", answer);
        return ScreenshotPng.Read(file);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _output.Send("quit");
            if (!_process.WaitForExit(TimeSpan.FromSeconds(20))) _process.Kill(entireProcessTree: true);
        }
        catch (IOException)
        {
            _process.Kill(entireProcessTree: true); // the game is gone already: its input pipe is closed
        }
        _process.WaitForExit();
        _process.Dispose();
        _display.Dispose();
        _scratch.Dispose();
    }
}
