using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Rubble.EndToEnd.Tests;

/// <summary>The outcome of one run of the game executable.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors, bool TimedOut);

/// <summary>
/// Starts the real executable (the Rubble.dll built next to this test assembly) as a separate process, with the
/// repository's content folder, a settings file and a log of its own, optionally with its window on an X server of its own (<see cref="VirtualDisplay"/>).
/// </summary>
public static class GameProcess
{
    /// <summary>The repository's content folder, found from this source file's location.</summary>
    public static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private const string RenderThreads = "4";

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Rubble.dll");

    /// <summary>Whether Xvfb is available, for tests that need a window.</summary>
    public static bool HasXvfb => VirtualDisplay.Available;

    /// <summary>The index of a level by name: content/levels.yaml lists each on a "  - Name" line, in index order.</summary>
    public static int LevelIndex(string name)
    {
        var names = File.ReadAllLines(Path.Combine(ContentRoot(), "levels.yaml"))
            .Select(l => l.Trim()).Where(l => l.StartsWith("- ", StringComparison.Ordinal)).Select(l => l[2..].Trim()).ToList();
        var index = names.IndexOf(name);
        if (index < 0) throw new InvalidDataException($"content/levels.yaml does not list {name}");
        return index;
    }

    /// <summary>Builds the start information, of a game with its window on <paramref name="display"/> or of a
    /// headless one; <paramref name="scratch"/> receives the settings file and the log; <paramref name="environment"/>
    /// adds variables of the test's own (a sound server).</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string scratch, VirtualDisplay? display = null, string? content = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet");
        if (display != null)
        {
            display.Use(info);
            // Software rendering starts a thread per core in every game; window tests run side by side, so each
            // game gets a few and they do not crowd each other out.
            info.Environment.TryAdd("LP_NUM_THREADS", RenderThreads);
        }
        info.ArgumentList.Add(GameDll);
        info.ArgumentList.Add("--settings");
        info.ArgumentList.Add(Path.Combine(scratch, "settings.json"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["RUBBLE_CONTENT"] = content ?? ContentRoot();
        info.Environment["RUBBLE_LOG"] = Path.Combine(scratch, "rubble.log");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Runs the game to its end, killing it after <paramref name="timeout"/> of real time.</summary>
    public static GameRun Run(IEnumerable<string> args, string scratch, TimeSpan timeout, bool window = false, string? content = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var display = window ? VirtualDisplay.Start() : null;
        using var process = Process.Start(StartInfo(args, scratch, display, content, environment))!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        var finished = process.WaitForExit(timeout);
        if (!finished) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return new GameRun(finished ? process.ExitCode : -1, output.ToString(), errors.ToString(), !finished);
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
