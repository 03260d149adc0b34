using Rubble.Engine.Diagnostics;

namespace Rubble.TestSupport;

/// <summary>
/// Hears the log lines logged in the flow of control that created it, the threads, tasks and callbacks it starts
/// included (they inherit its execution context), and none of those of tests running beside it.
/// </summary>
public sealed class FlowLog : IDisposable
{
    private readonly AsyncLocal<bool> _inFlow = new();
    private readonly Action<LogLevel, string> _hear;

    public FlowLog(Action<LogLevel, string> hear)
    {
        _hear = hear;
        _inFlow.Value = true;
        Log.Message += Forward;
    }

    private void Forward(LogLevel level, string text)
    {
        if (_inFlow.Value) _hear(level, text);
    }

    public void Dispose() => Log.Message -= Forward;
}
