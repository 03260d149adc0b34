using System.Diagnostics;
using System.Globalization;

namespace Rubble.Bench;

/// <summary>Prints one line per figure: "SCENARIO.NAME = VALUE UNIT".</summary>
public sealed class Report(string scenario)
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine($"{scenario}.{name} = {value.ToString("G4", CultureInfo.InvariantCulture)} {unit}".TrimEnd());

    /// <summary>Median wall time in milliseconds of <paramref name="runs"/> runs of <paramref name="action"/>, after a warm-up run.</summary>
    public static double MedianMs(Action action, int runs = 7)
    {
        action();
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>The middle value (the upper one of an even count).</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
