using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// Structure damage: the cost of a hammer hit per physics step and of its final optimisation on a wall of 2,000
/// plates, fresh and after 200 hits; the combine's throughput against copying the same bytes; memory per piece;
/// and replaying 500 logged hits on the test level against the real time they occupy.
/// </summary>
public static class StructuresBench
{
    private const int Columns = 50;
    private const int Rows = 40;
    private const int MeasuredHits = 15;
    private const int ReplayHits = 500;
    private const int CombineRounds = 7;
    private static readonly int StepsPerHit = DamageDemo.HammerDepth + 2;

    public static void Run(Report report)
    {
        report.Figure("memory_per_piece", MemoryPerPiece(), "bytes");
        MeasureWall(report, "wall_2000", priorHits: 0);
        MeasureWall(report, "wall_2000_after_200_hits", priorHits: 200);
        report.Figure("combine_vs_copy_ratio", CombineVsCopy(report), "x");
        report.Figure("replay_realtime_ratio", ReplayRatio(report), "x");
    }

    /// <summary>A registered, optimised wall of 2,000 plates 1 by 1 by 0.2 in the x-y plane.</summary>
    private static (StructureController Controller, SceneObject Root) BuildWall()
    {
        var root = BenchScene.BuildPlates("Wall", Vector3.Zero, Columns, Rows);
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        Runtime.Step(Time.FixedDeltaTime);
        return (controller, root);
    }

    private static Vector3 WallPoint(Random random) =>
        new(0.5f + (float)random.NextDouble() * (Columns - 1), 0.5f + (float)random.NextDouble() * (Rows - 1), -0.1f);

    /// <summary>Times each physics step of hammer hits on the wall: the worst pass and the finish, medians over hits.</summary>
    private static void MeasureWall(Report report, string name, int priorHits)
    {
        BenchScene.Fresh();
        var (controller, root) = BuildWall();
        var random = new Random(7);
        Routine? last = null;
        for (var i = 0; i < priorHits; i++)
        {
            last = controller.Damage(WallPoint(random), DamageDemo.HammerRadius, DamageDemo.HammerDepth, false, Vector3.UnitZ);
            if (i % 4 == 3) BenchScene.Steps(1);
        }
        StepUntilDone(last);
        var worstPass = new List<double>();
        var finish = new List<double>();
        for (var hit = 0; hit < MeasuredHits; hit++)
        {
            var start = Stopwatch.GetTimestamp();
            controller.Damage(WallPoint(random), DamageDemo.HammerRadius, DamageDemo.HammerDepth, false, Vector3.UnitZ);
            var pass0 = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var worst = pass0;
            for (var step = 1; step <= DamageDemo.HammerDepth; step++) worst = Math.Max(worst, BenchScene.TimedStep());
            worstPass.Add(worst);
            finish.Add(BenchScene.TimedStep()); // the finish: recombining the wall
            BenchScene.Steps(1);
        }
        var pieces = root.GetComponentsInChildren<MeshHolder>().Count - 1;
        report.Figure($"{name}.pieces", pieces, "pieces");
        report.Figure($"{name}.hit_worst_pass", Report.Median(worstPass), "ms");
        report.Figure($"{name}.hit_optimisation", Report.Median(finish), "ms");
    }

    /// <summary>Damages run one after the other: steps until the last one queued has finished, then two more.</summary>
    private static void StepUntilDone(Routine? last)
    {
        while (last is { IsDone: false }) Runtime.Step(Time.FixedDeltaTime);
        BenchScene.Steps(2);
    }

    /// <summary>
    /// The combine of the worn wall's pieces against Array.Copy of the bytes the combined mesh holds, both into warm
    /// memory: the combine rewrites the arrays of a mesh it built before from the same pieces, the copy overwrites the
    /// target it wrote before. Each is timed in rounds of runs, its median per round, and the figures are the medians
    /// over rounds. combine_time is the whole combine as optimisation runs it, which allocates new arrays and so also
    /// pays for memory the process has not touched lately (cache misses, and page faults when the collector has just
    /// taken fresh memory from the system); it varies with the collector, so it is not the throughput figure.
    /// </summary>
    private static double CombineVsCopy(Report report)
    {
        BenchScene.Fresh();
        var (controller, root) = BuildWall();
        var random = new Random(11);
        Routine? last = null;
        for (var i = 0; i < 200; i++) last = controller.Damage(WallPoint(random), DamageDemo.HammerRadius, DamageDemo.HammerDepth, false);
        StepUntilDone(last);
        var parts = new List<StructureMesh.Part>();
        StructureMesh.Collect(root.Transform, Matrix4x4.Identity, parts, new List<Renderer>());
        report.Figure("collect_time", Report.MedianMs(() => StructureMesh.Collect(root.Transform, Matrix4x4.Identity, new List<StructureMesh.Part>(), new List<Renderer>())), "ms");
        report.Figure("combine_time", Report.MedianMs(() => StructureMesh.Combine(parts, "bench"), 15), "ms");
        var mesh = StructureMesh.Combine(parts, "bench");
        var bytes = Bytes(mesh.Vertices) + Bytes(mesh.Normals) + Bytes(mesh.Uv) + Bytes(mesh.Colors) + Bytes(mesh.Triangles);
        var source = new byte[bytes];
        var target = new byte[bytes];
        random.NextBytes(source);
        var combine = new List<double>();
        var copy = new List<double>();
        for (var round = 0; round < CombineRounds; round++)
        {
            combine.Add(Report.MedianMs(() => StructureMesh.Write(parts, mesh), 9));
            copy.Add(Report.MedianMs(() => Array.Copy(source, target, source.Length), 9));
        }
        report.Figure("combine_vertices", mesh.VertexCount, "vertices");
        report.Figure("combine_bytes", bytes, "bytes");
        report.Figure("combine_warm_time", Report.Median(combine), "ms");
        report.Figure("copy_time", Report.Median(copy), "ms");
        return Report.Median(copy) / Report.Median(combine);
    }

    private static int Bytes<T>(T[] array) where T : struct => MemoryMarshal.AsBytes(array.AsSpan()).Length;

    /// <summary>Managed memory the wall's pieces hold once registered and in the physics world, per piece.</summary>
    private static double MemoryPerPiece()
    {
        BenchScene.Fresh();
        Assets.Load<SceneObject>("Destructable/Piece");
        Assets.Load<Material>("Structure/Brick");
        new SceneObject("Warm-up").AddComponent<BoxCollider>();
        Runtime.Step(Time.FixedDeltaTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var (_, root) = BuildWall();
        BenchScene.Steps(2);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(root);
        return (after - before) / (double)(Columns * Rows);
    }

    /// <summary>Replays 500 hammer hits logged on the test level, each with its physics steps, against their real time.</summary>
    private static double ReplayRatio(Report report)
    {
        var log = RecordHits();
        LoadTestLevel();
        var controller = StructureController.instance!;
        var start = Stopwatch.GetTimestamp();
        foreach (var point in log)
        {
            controller.Damage(point, DamageDemo.HammerRadius, DamageDemo.HammerDepth, false);
            BenchScene.Steps(StepsPerHit);
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var realTime = ReplayHits * StepsPerHit * Time.FixedDeltaTime;
        report.Figure("replay_500_hits", seconds, "s");
        var pieces = StructureController.structures.Sum(s => s.instance.IsDestroyed ? 0 : s.instance.GetComponentsInChildren<BoxCollider>().Count);
        report.Figure("replay_pieces_left", pieces, "pieces");
        return seconds / realTime;
    }

    private static void LoadTestLevel()
    {
        BenchScene.Fresh();
        var index = Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses");
        Levels.Load(index);
        BenchScene.Steps(2);
    }

    /// <summary>Plays 500 hammer hits aimed from around the houses at their walls and roofs, as players would, and logs
    /// the points that met a structure.</summary>
    private static List<Vector3> RecordHits()
    {
        LoadTestLevel();
        var random = new Random(3);
        var log = new List<Vector3>();
        var houses = StructureController.structures.Select(s => s.instance.Transform.Position).ToList();
        while (log.Count < ReplayHits)
        {
            var centre = houses[random.Next(houses.Count)] + new Vector3(0, 1.3f, 0);
            var angle = random.NextDouble() * Math.Tau;
            var origin = centre + new Vector3((float)Math.Cos(angle) * 6, (float)random.NextDouble() * 3 - 0.5f, (float)Math.Sin(angle) * 6);
            var aim = centre + new Vector3((float)random.NextDouble() * 3 - 1.5f, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 3 - 1.5f);
            var direction = Vector3.Normalize(aim - origin);
            if (!Physics.Raycast(origin, direction, out var hit, 200f)) continue;
            if (!StructureController.instance!.HasStructureAtPoint(hit.Point, DamageDemo.HammerRadius, false)) continue;
            StructureController.instance.Damage(hit.Point, DamageDemo.HammerRadius, DamageDemo.HammerDepth, false, direction);
            log.Add(hit.Point);
            BenchScene.Steps(StepsPerHit);
        }
        return log;
    }
}
