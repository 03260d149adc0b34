using Rubble.Engine;
using Rubble.Engine.Diagnostics;

namespace Rubble.TestSupport;

/// <summary>
/// Base of tests that use the runtime: each test starts from the process start-up state, with the log kept off
/// standard error and collected in <see cref="Errors"/> and <see cref="Warnings"/>.
/// </summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();

    /// <summary>Per-process scratch folder for the log and settings, so tests never touch a real user's files.</summary>
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), $"rubble-tests-{Environment.ProcessId}");

    protected RuntimeTest()
    {
        Log.ToStandardError = false;
        Log.FilePathOverride ??= Path.Combine(Scratch, "rubble.log");
        // Through the environment, so that the path holds after every reset too (the store is part of the state a
        // reset replaces).
        Environment.SetEnvironmentVariable("RUBBLE_SETTINGS", Path.Combine(Scratch, "settings.json"));
        Runtime.Reset();
        Log.Message += Collect;
    }

    private void Collect(LogLevel level, string text)
    {
        lock (Errors)
        {
            if (level == LogLevel.Error) Errors.Add(text);
            else if (level == LogLevel.Warning) Warnings.Add(text);
        }
    }

    public virtual void Dispose()
    {
        Log.Message -= Collect;
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }
}
