using System.Diagnostics;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Transport;

/// <summary>
/// A fault that comes in bursts (a full file table, a full server), said once: a warning when it begins, one line
/// when it has not recurred for <see cref="QuietSeconds"/>, with how often it happened. One thread uses it at a time.
/// </summary>
internal sealed class Burst(string what)
{
    public const double QuietSeconds = 10;

    private long _last;
    private int _count;

    public void Happened(string detail)
    {
        if (_count++ == 0) Log.Warning(what + ": " + detail);
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Things went well this time; ends the burst once it has been quiet long enough.</summary>
    public void Passed()
    {
        if (_count == 0 || Stopwatch.GetElapsedTime(_last).TotalSeconds < QuietSeconds) return;
        Log.Info($"{what}: over, it happened {_count} times");
        _count = 0;
    }
}
