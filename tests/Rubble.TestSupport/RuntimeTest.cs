using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Storage;

namespace Rubble.TestSupport;

/// <summary>
/// Base of tests that use the runtime: each test starts from the process start-up state, with the log kept off
/// standard error and collected in <see cref="Errors"/> and <see cref="Warnings"/>. The runtime's state belongs to the
/// test's flow (see <see cref="Runtime.Reset"/>), so tests run side by side: each collects only the lines logged in
/// its own flow (its threads and callbacks included) and stores its settings in a file of its own.
/// </summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();

    /// <summary>Per-process scratch folder for the log and settings, so tests never touch a real user's files.</summary>
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), $"rubble-tests-{Environment.ProcessId}");

    // Tests wait for sockets on their own threads, and the sockets' callbacks run on the thread pool: with tests side
    // by side holding threads the pool would otherwise add workers only slowly.
    static RuntimeTest() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));

    private readonly FlowLog _log;
    private readonly string _settingsFile = Path.Combine(Scratch, $"settings-{Guid.NewGuid():N}.json");

    protected RuntimeTest()
    {
        Log.KeepOffStandardError();
        if (Log.FilePathOverride == null) Log.UseFile(Path.Combine(Scratch, "rubble.log"));
        // Through the environment, so that a path holds after a reset in the middle of a test too (the store is part
        // of the state a reset replaces); the test's own file until then.
        Environment.SetEnvironmentVariable("RUBBLE_SETTINGS", Path.Combine(Scratch, "settings.json"));
        Runtime.Reset();
        Settings.FilePath = _settingsFile;
        _log = new FlowLog(Collect);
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
        _log.Dispose();
        Runtime.Reset();
        if (File.Exists(_settingsFile)) File.Delete(_settingsFile);
        GC.SuppressFinalize(this);
    }
}
