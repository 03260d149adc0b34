using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// Support and falling, headless: the support check after a hammer hit on the street's 9-storey block and on a wall
/// of 2,000 plates (both standing on a ground), the first hit's damage, the time to make a building's graph (at level
/// start) and its memory per piece, then the block's ground floor blown out and the block coming down: the worst
/// frame and the most bodies moving at once, as the process's first collapse and again after a small wall has come
/// down first; and whether a joiner after a collapse in a hosted game ends with the host's digest.
/// </summary>
public static class CollapseBench
{
    private const string Block = "Buildings/StreetA";
    private const int Hits = 15;

    public static void Run(Report report)
    {
        SupportChecks(report, "block_9", BuildBlock, new Vector3(-11, 0.5f, 14), new Vector3(22, 24.5f, 0), -Vector3.UnitZ);
        SupportChecks(report, "wall_2000", () => BuildWall(50, 40), new Vector3(0.5f, 0.5f, -3), new Vector3(49, 39, 0), Vector3.UnitZ);
        BlockDown(report, "block_down", warm: false);
        BlockDown(report, "block_down_warm", warm: true);
        DigestEqual(report);
    }

    /// <summary>A host process of the test houses that collapses in a shared game: the scripted demolition's hammer
    /// hits and a dynamite blast bring part of a wall down; once it lies still a client joins, and its digest is
    /// compared with the host's (1 when equal).</summary>
    private static void DigestEqual(Report report)
    {
        using var host = JoinBench.HostProcess.Start(JoinBench.TestHouses(), paced: false);
        host.Send("{ fast: true }");
        host.Send("{ collapse: shared }");
        foreach (var point in JoinBench.WallPoints(200)) host.Send($"{{ hit: {point} }}");
        // The hits take a physics step a pass; the blast and the fall take some seconds more.
        host.Send("{ wait: { idle: true } }");
        host.Send("{ spawn: Dynamite, position: [-8.4, 0.3, -2.5] }");
        host.Send("{ wait: 15 }");
        host.Send("{ wait: { idle: true } }");
        host.Send("{ wait: 5 }");
        host.Send("{ fast: false }");
        host.Send("digest");
        var before = host.WaitFor("structures: ");
        var joined = JoinBench.JoinAsClient(host.Port);
        host.Send("digest");
        var after = host.WaitFor("structures: ");
        report.Figure("digest_equal", before == after && after == joined.Digest ? 1 : 0, "");
        host.Send("quit");
    }

    private static void SupportChecks(Report report, string name, Func<StructureController> build, Vector3 aimFrom, Vector3 aimSpan, Vector3 direction)
    {
        BenchScene.Fresh();
        var controller = build();
        var random = new Random(7);
        var checks = new List<double>();
        var first = true;
        while (checks.Count < Hits)
        {
            var origin = aimFrom + aimSpan * new Vector3((float)random.NextDouble(), (float)random.NextDouble(), 0);
            if (!Physics.Raycast(origin, direction, out var hit, 30f) || !controller.HasStructureAtPoint(hit.Point, DamageDemo.HammerRadius, false))
                continue;
            var start = Stopwatch.GetTimestamp();
            controller.Damage(hit.Point, DamageDemo.HammerRadius, DamageDemo.HammerDepth, false, direction);
            if (first) report.Figure($"{name}.first_hit_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");
            first = false;
            while (controller.IsDamaging) BenchScene.Steps(1);
            // The finish queued the building: time the check the next step would run.
            start = Stopwatch.GetTimestamp();
            controller.Collapse.CheckPending(controller);
            checks.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            BenchScene.Steps(1);
        }
        report.Figure($"support_check_{name}_ms", Report.Median(checks), "ms");
        report.Figure($"{name}.support_check_worst_ms", checks.Max(), "ms");
        GraphMemory(report, name, controller);
    }

    private static void GraphMemory(Report report, string name, StructureController controller)
    {
        var pieces = StructureController.structures.Sum(s => s.instance.IsDestroyed ? 0 : s.instance.GetComponentsInChildren<BoxCollider>().Count);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var rebuilt = new StructureCollapse();
        var start = Stopwatch.GetTimestamp();
        foreach (var structure in StructureController.structures) rebuilt.Prepare(structure, controller.Registry);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var after = GC.GetTotalMemory(forceFullCollection: true);
        report.Figure($"{name}.graph_build_ms", ms, "ms");
        report.Figure($"{name}.graph_memory_per_piece", (after - before) / (double)pieces, "bytes");
        GC.KeepAlive(rebuilt);
    }

    /// <summary>Depth-1 damages over the block's ground floor, a grid of spheres from one end to the other, each
    /// removing what it reaches up to just below the first floor; then frames until every body lies still or 20 s
    /// have passed.</summary>
    private static void BlockDown(Report report, string name, bool warm)
    {
        BenchScene.Fresh();
        var controller = BuildBlock();
        if (warm) WarmUp(controller);
        for (var i = 0; i <= 20; i++)
        {
            for (var j = 0; j <= 10; j++) controller.Damage(new Vector3(-12.5f + i * 1.25f, 1.4f, -6.5f + j * 1.3f), 1.3f, 1, false);
        }
        var worst = 0.0;
        var moving = 0;
        var bodies = 0;
        for (var frame = 0; frame < 20 / Time.FixedDeltaTime; frame++)
        {
            worst = Math.Max(worst, BenchScene.TimedStep());
            moving = Math.Max(moving, controller.Collapse.Moving);
            bodies = Math.Max(bodies, controller.Collapse.Bodies.Count);
            if (!controller.IsDamaging && controller.Collapse.Bodies.Count > 0 && controller.Collapse.Moving == 0) break;
        }
        report.Figure($"{name}_frame_max_ms", worst, "ms");
        report.Figure($"{name}_active_bodies_max", moving, "bodies");
        report.Figure($"{name}_bodies", bodies, "bodies");
    }

    /// <summary>A small wall away from the block cut along its foot, come down and at rest: the code of a collapse has
    /// run once in this process, as after a player's first.</summary>
    private static void WarmUp(StructureController controller)
    {
        var wall = BenchScene.BuildPlates("Warm-up wall", new Vector3(40, 0.5f, 0), 4, 3);
        controller.Collapse.Prepare(controller.Registry.Register(wall)!, controller.Registry);
        for (var x = 0; x < 4; x++) controller.Damage(new Vector3(40 + x, 0.5f, 0), 0.3f, 1, false);
        BenchScene.Steps(200);
    }

    private static void AddGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    private static StructureController BuildBlock()
    {
        AddGround();
        SceneObject.Instantiate(Assets.Load<SceneObject>(Block));
        return AddController();
    }

    /// <summary>One structure of columns × rows plates 1 by 1 by 0.2 in the x-y plane, its bottom row on the ground.</summary>
    private static StructureController BuildWall(int columns, int rows)
    {
        AddGround();
        BenchScene.BuildPlates("Wall", new Vector3(0, 0.5f, 0), columns, rows);
        return AddController();
    }

    private static StructureController AddController()
    {
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        Runtime.Step(Time.FixedDeltaTime);
        return controller;
    }
}
