/*
 * Maps a name to the static method that runs that benchmark and writes its figures to the Report
 * it is given.
 */
namespace Rubble.Bench;

/// <summary>The benchmark scenarios by name.</summary>
public static class Scenarios
{
    /// <summary>
    /// Keys are case-sensitive, and repeating one silently replaces the earlier entry, because the
    /// index initialiser assigns instead of adding.
    /// </summary>
    public static readonly Dictionary<string, Action<Report>> All = new()
    {
        ["core"] = CoreBench.Run,
        ["apartments"] = ApartmentsBench.Run,
        ["structures"] = StructuresBench.Run,
        ["net"] = NetBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["replication"] = ReplicationBench.Run,
        ["join"] = JoinBench.Run,
        ["maps"] = MapsBench.Run,
        ["robustness"] = RobustnessBench.Run,
        ["sounds"] = SoundsBench.Run,
        ["audio"] = AudioBench.Run,
        ["collapse"] = CollapseBench.Run,
    };
}
