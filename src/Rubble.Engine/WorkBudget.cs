using System.Diagnostics;

namespace Rubble.Engine;

/// <summary>
/// A share of wall-clock time for work that may be spread over frames (a message pump, a queue worked off behind
/// the loading screen). It decides only how much of the work one frame does, never what the work does, so results
/// stay the same on every device however fast it is. A budget of 0 is spent from the start: work that always takes
/// one piece before asking then takes one piece a frame.
/// </summary>
public readonly struct WorkBudget
{
    private readonly long _end;

    private WorkBudget(long end) => _end = end;

    /// <summary>A budget of <paramref name="milliseconds"/> from now.</summary>
    public static WorkBudget Start(double milliseconds) =>
        new(Stopwatch.GetTimestamp() + (long)(Math.Max(0, milliseconds) * Stopwatch.Frequency / 1000));

    /// <summary>Whether the time is up.</summary>
    public bool Spent => Stopwatch.GetTimestamp() >= _end;
}
