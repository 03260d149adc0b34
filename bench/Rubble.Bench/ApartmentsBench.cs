using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Raylib;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// Hammer hits on a generated 9-storey apartment block against the same on a wall of 2,000 plates, in one run: the
/// worst physics step of a hit and its finish (the step that recombines the touched structures, and uploading the
/// meshes it made), fresh and after 200 hits; the same on one structure of 12,000 plates, whose combined mesh is in
/// chunks; and the memory per piece of the block. Then explosives and fire: the worst physics step of a dynamite blast
/// on the block's facade, against a hammer hit's and against the same blasts with every piece split, and the street map's frame time headless while 10 fires burn on its
/// wooden houses, beside the same street without them (a still scene, whose frames cost next to nothing). Uploads need a window, so the scenario runs under xvfb-run
/// when there is no display.
/// </summary>
public static class ApartmentsBench
{
    private const int PriorHits = 200;
    private const int MeasuredHits = 21;
    private const string Block = "Buildings/StreetA";
    private static readonly int StepsPerHit = DamageDemo.HammerDepth + 2;

    /// <summary>A scene to hit: the ray of a random hammer blow at it.</summary>
    private sealed record Target(Func<Random, (Vector3 Origin, Vector3 Direction)> Aim);

    private readonly record struct HitCost(double WorstStep, double Recombine, double Upload)
    {
        public double Finish => Recombine + Upload;
    }

    /// <summary>Medians over the measured blows.</summary>
    private readonly record struct Costs(double WorstStep, double Finish);

    public static void Run(Report report)
    {
        if (RenderBench.RanUnderXvfb("apartments")) return;
        using var window = GameWindow.Open("Rubble apartments bench", 320, 180, limitFrameRate: false);
        report.Figure("memory_per_piece", MemoryPerPiece(), "bytes");
        var fresh = Measure(report, "block_9", BuildBlock, 0);
        var worn = Measure(report, "block_9_after_200_hits", BuildBlock, PriorHits);
        Measure(report, "wall_2000", () => BuildWall(50, 40), 0);
        var wall = Measure(report, "wall_2000_after_200_hits", () => BuildWall(50, 40), PriorHits);
        var big = Measure(report, "wall_12000_after_200_hits", () => BuildWall(120, 100), PriorHits);
        report.Figure("worn_finish_vs_wall_ratio", worn.Finish / wall.Finish, "x");
        report.Figure("one_structure_12000_worn_finish_vs_wall_ratio", big.Finish / wall.Finish, "x");
        DynamiteBlasts(report, fresh.WorstStep);
        StreetWithFires(report);
    }

    private const int Blasts = 5;
    private const int Fires = 10;
    private const float FireSeconds = 15;

    /// <summary>The cost of dynamite blasts on the block's front and back, each on a fresh block: medians of their worst
    /// physics steps (from the frame the charge goes off to the one after the finish of its damage) and of the steps
    /// that takes.</summary>
    private readonly record struct BlastCost(double WorstStep, double Steps);

    /// <summary>The blasts as damage runs them, and once more with every piece split the way the passes describe it
    /// (nothing removed whole, no limit per step): the pieces left are the same, the cost is what it was.</summary>
    private static void DynamiteBlasts(Report report, double hammerWorstStep)
    {
        var blast = DynamiteBlast(controller => { });
        report.Figure("block_9.dynamite_blast_worst_step", blast.WorstStep, "ms");
        report.Figure("block_9.dynamite_blast_steps", blast.Steps, "steps");
        report.Figure("dynamite_blast_vs_hammer_hit_worst_step_ratio", blast.WorstStep / hammerWorstStep, "x");
        var splitting = DynamiteBlast(controller =>
        {
            controller.DamageQueue.RemoveWholePieces = false;
            controller.DamageQueue.PiecesPerStep = int.MaxValue;
        });
        report.Figure("block_9.dynamite_blast_splitting_every_piece_worst_step", splitting.WorstStep, "ms");
    }

    private static BlastCost DynamiteBlast(Action<StructureController> configure)
    {
        var random = new Random(11);
        var worst = new List<double>();
        var counts = new List<double>();
        while (worst.Count < Blasts)
        {
            BenchScene.Fresh();
            var target = BuildBlock();
            if (Aim(target, random) is not { } blow) continue;
            var controller = StructureController.instance!;
            configure(controller);
            // Spawned as a player spawns it, through the catalogue, which a game has loaded long before a blast.
            var charge = Authority.Spawn(Explosive.DynamitePath, blow.Point - blow.Direction * 0.25f);
            charge.GetComponent<PhysicsBody>()!.IsKinematic = true;
            var explosive = charge.GetComponent<Explosive>()!;
            explosive.elapsed = explosive.DetonationTime;
            // The garbage of building the block and of the blocks before is not the blast's to collect.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var steps = new List<double>();
            do steps.Add(BenchScene.TimedStep());
            while (steps.Count < 2 || controller.IsDamaging);
            steps.Add(BenchScene.TimedStep());
            worst.Add(steps.Max());
            counts.Add(steps.Count);
        }
        return new BlastCost(Report.Median(worst), Report.Median(counts));
    }

    /// <summary>The street map headless, frames of 1/60 s, a second after it has loaded: the median and worst frame
    /// over <see cref="FireSeconds"/> of game time after 10 fires are lit on its wooden houses (they tick, damage and
    /// spread meanwhile), and the median over the same time without fires.</summary>
    private static void StreetWithFires(Report report)
    {
        // A first burn, not measured, compiles what fire runs.
        StreetFrames(lightFires: true, out _);
        var quiet = StreetFrames(lightFires: false, out _);
        var burning = StreetFrames(lightFires: true, out var left);
        report.Figure("street.frame", Report.Median(quiet), "ms");
        report.Figure("street_10_fires.frame", Report.Median(burning), "ms");
        report.Figure("street_10_fires.worst_frame", burning.Max(), "ms");
        report.Figure("street_10_fires.fires_left", left, "fires");
    }

    private static List<double> StreetFrames(bool lightFires, out int firesLeft)
    {
        BenchScene.Fresh();
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "Street"));
        // The level's first frames (registration, the first recombination) are over before the count starts, and the
        // game the street plays of its own has its player, so the host takes the requests for fires.
        Runtime.RunFor(1);
        Runtime.RunUntil(() => NetworkManager.server?.localClient is { loaded: true }, 10);
        if (lightFires) LightFires();
        Runtime.RunFor(0.2f);
        var frames = new List<double>();
        for (var t = 0f; t < FireSeconds; t += Runtime.DefaultFrameTime)
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Runtime.DefaultFrameTime);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        firesLeft = Fire.fireBalls.Count;
        return frames;
    }

    /// <summary>Fires on the walls of the wooden houses, where rays from each side meet them, until there are 10.</summary>
    private static void LightFires()
    {
        var sides = new[] { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX };
        var lit = 0;
        for (var side = 0; lit < Fires && side < sides.Length * 2; side++)
        {
            foreach (var house in StructureController.structures.Where(s => s.flameAble))
            {
                var height = side < sides.Length ? 0.6f : 1.8f;
                var origin = house.instance.Transform.Position + new Vector3(0, height, 0) + sides[side % sides.Length] * 8;
                if (lit == Fires || !Physics.Raycast(origin, Vector3.Normalize(house.instance.Transform.Position + Vector3.UnitY * height - origin), out var hit, 10)) continue;
                Fire.StartFire(hit.Point);
                lit++;
            }
        }
    }

    /// <summary>The street's 9-storey block, registered and optimised; blows land on its front and back.</summary>
    private static Target BuildBlock()
    {
        SceneObject.Instantiate(Assets.Load<SceneObject>(Block));
        AddController();
        return new Target(random =>
        {
            var side = random.Next(2) == 0 ? -1 : 1;
            var aim = new Vector3((float)random.NextDouble() * 22 - 11, 0.5f + (float)random.NextDouble() * 24.5f, 0);
            return (aim + new Vector3(0, 0, 14 * side), new Vector3(0, 0, -side));
        });
    }

    /// <summary>One structure of columns × rows plates 1 by 1 by 0.2 in the x-y plane; blows land on its face.</summary>
    private static Target BuildWall(int columns, int rows)
    {
        BenchScene.BuildPlates("Wall", Vector3.Zero, columns, rows);
        AddController();
        return new Target(random => (new Vector3(0.5f + (float)random.NextDouble() * (columns - 1),
            0.5f + (float)random.NextDouble() * (rows - 1), -3), Vector3.UnitZ));
    }

    private static void AddController()
    {
        new SceneObject("Structures").AddComponent<StructureController>();
        Runtime.Step(Time.FixedDeltaTime);
    }

    /// <summary>Where the aimed ray meets a structure, as the hammer finds it; null when it meets none.</summary>
    private static (Vector3 Point, Vector3 Direction)? Aim(Target target, Random random)
    {
        var (origin, direction) = target.Aim(random);
        if (!Physics.Raycast(origin, direction, out var hit, 30f)) return null;
        if (!StructureController.instance!.HasStructureAtPoint(hit.Point, DamageDemo.HammerRadius, false)) return null;
        return (hit.Point, direction);
    }

    private static Routine Hit((Vector3 Point, Vector3 Direction) blow) =>
        StructureController.instance!.Damage(blow.Point, DamageDemo.HammerRadius, DamageDemo.HammerDepth, false, blow.Direction);

    /// <summary>Times hammer blows, each with its physics steps: medians over blows of the worst step and the finish.</summary>
    private static Costs Measure(Report report, string name, Func<Target> build, int priorHits)
    {
        BenchScene.Fresh();
        var target = build();
        var random = new Random(7);
        Routine? last = null;
        for (var dealt = 0; dealt < priorHits;)
        {
            if (Aim(target, random) is not { } blow) continue;
            last = Hit(blow);
            if (++dealt % 4 == 0) BenchScene.Steps(1);
        }
        // Damages run one after another: the measured blows start once the earlier ones are done.
        Runtime.RunUntil(() => last is not { IsDone: false }, priorHits * StepsPerHit * Time.FixedDeltaTime + 1, Time.FixedDeltaTime);
        BenchScene.Steps(StepsPerHit + 2);
        var costs = new List<HitCost>();
        while (costs.Count < MeasuredHits)
        {
            if (Aim(target, random) is not { } blow) continue;
            var drawn = DrawnMeshes();
            var start = Stopwatch.GetTimestamp();
            Hit(blow);
            var worst = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            for (var step = 1; step <= DamageDemo.HammerDepth; step++) worst = Math.Max(worst, BenchScene.TimedStep());
            var recombine = BenchScene.TimedStep();
            costs.Add(new HitCost(worst, recombine, UploadNew(drawn)));
            BenchScene.Steps(1);
        }
        var pieces = StructureController.structures.Sum(s => s.instance.IsDestroyed ? 0 : s.instance.GetComponentsInChildren<BoxCollider>().Count);
        report.Figure($"{name}.structures", StructureController.structures.Count, "structures");
        report.Figure($"{name}.pieces", pieces, "pieces");
        report.Figure($"{name}.hit_worst_step", Median(costs, c => c.WorstStep), "ms");
        report.Figure($"{name}.hit_recombine", Median(costs, c => c.Recombine), "ms");
        report.Figure($"{name}.hit_upload", Median(costs, c => c.Upload), "ms");
        report.Figure($"{name}.hit_finish", Median(costs, c => c.Finish), "ms");
        return new Costs(Median(costs, c => c.WorstStep), Median(costs, c => c.Finish));
    }

    /// <summary>The meshes the structures' renderers draw now (a combined mesh's chunks).</summary>
    private static HashSet<Mesh> DrawnMeshes()
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var s in StructureController.structures)
        {
            if (s.instance.IsDestroyed || s.instance.GetComponent<MeshHolder>()?.Mesh is not { } mesh) continue;
            if (mesh.Parts.Count == 0) meshes.Add(mesh);
            foreach (var part in mesh.Parts) meshes.Add(part);
        }
        return meshes;
    }

    /// <summary>Uploads the meshes the renderer has not seen yet, as the next frame would, and returns the milliseconds.</summary>
    private static double UploadNew(HashSet<Mesh> drawnBefore)
    {
        var fresh = DrawnMeshes().Where(m => !drawnBefore.Contains(m)).ToList();
        var start = Stopwatch.GetTimestamp();
        var uploaded = fresh.ConvertAll(GpuMeshes.Upload);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var gpu in uploaded) GpuMeshes.Unload(gpu);
        return ms;
    }

    /// <summary>Managed memory the block holds once registered, optimised and in the physics world, per piece.</summary>
    private static double MemoryPerPiece()
    {
        BenchScene.Fresh();
        // Templates, materials and the physics world exist before the count starts.
        SceneObject.DestroyImmediate(SceneObject.Instantiate(Assets.Load<SceneObject>(Block)));
        new SceneObject("Warm-up").AddComponent<BoxCollider>();
        Runtime.Step(Time.FixedDeltaTime);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        BuildBlock();
        BenchScene.Steps(2);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        var pieces = StructureController.structures.Sum(s => s.instance.GetComponentsInChildren<BoxCollider>().Count);
        return (after - before) / (double)pieces;
    }

    private static double Median(List<HitCost> costs, Func<HitCost, double> figure) => Report.Median(costs.Select(figure));
}
