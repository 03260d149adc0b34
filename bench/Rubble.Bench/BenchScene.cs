using System.Diagnostics;
using Rubble.Engine;
using Rubble.Engine.Content;

namespace Rubble.Bench;

/// <summary>The scenes benchmarks build: a fresh process state on the repository's content, stepped one physics step
/// at a time.</summary>
public static class BenchScene
{
    public static void Fresh()
    {
        Runtime.Reset();
        Assets.UseContentRoot(FindContent());
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "levels.yaml"))) return candidate;
        }
        return Assets.ContentRoot;
    }

    /// <summary>Runs one frame of one physics step and returns its wall time in milliseconds.</summary>
    public static double TimedStep()
    {
        var start = Stopwatch.GetTimestamp();
        Runtime.Step(Time.FixedDeltaTime);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static void Steps(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Step(Time.FixedDeltaTime);
    }
}
