/*
 * Times collision queries and simulation steps in one global scene and hands the figures to the
 * report. Run builds the wall, steps once, times overlaps and rays, then goes on to the
 * add/remove, resting and settling measurements. That order matters: everything up to the resting
 * wall needs the plates, while the empty-scene and falling-box parts begin with Runtime.Reset.
 * Query figures are a median batch time divided by the batch size, so the long indexed batches and
 * the short scans compare directly.
 */
using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Simulation;
using Rubble.Engine.Scene;

namespace Rubble.Bench;

/// <summary>
/// Physics on a wall of 20,000 static plates (0.5 x 0.5 x 0.1): exact sphere overlaps (radius 0.35) and rays
/// (length 3) against a linear scan with the same exact tests, exact against bounding-box-only overlaps, adding and
/// removing plate colliders, a step with the wall at rest, and 500 dynamic boxes settling on a floor.
/// </summary>
public static class PhysicsBench
{
    private const int Columns = 200;
    private const int Rows = 100;
    private const float PlateSize = 0.5f;
    private const float Radius = 0.35f;
    private const float RayLength = 3f;
    private const int Queries = 2000;
    /// <summary>
    /// Each scan query visits all 20,000 plates, so 50 of them already make a million shape tests
    /// per repetition.
    /// </summary>
    private const int ScanQueries = 50;

    public static void Run(Report report)
    {
        Runtime.Reset();
        var plates = BuildWall();
        var world = Physics.CreateWorldIfMissing();
        var settle = Stopwatch.StartNew();
        Runtime.Step(0.02f);
        report.Figure("first_step_after_wall", settle.Elapsed.TotalMilliseconds, "ms");

        // The fixed seed repeats the same queries on each run. The rays below draw from this
        // generator after the centres, so changing Queries also changes which rays are cast.
        var rng = new Random(7);
        // With a depth of at most 0.2 and the plate faces at 0.05, the wall is at most 0.15 away,
        // well inside the 0.35 radius, so every sphere touches a plate.
        var centres = Enumerable.Range(0, Queries).Select(_ => PointOnWall(rng, 0.2f)).ToArray();
        var results = new List<Collider>();
        var hits = 0L;

        var exactMs = Report.MedianMs(() =>
        {
            foreach (var c in centres) hits += Physics.OverlapSphere(c, Radius, results);
        }) / Queries;
        var bboxMs = Report.MedianMs(() =>
        {
            foreach (var c in centres)
            {
                results.Clear();
                world.OverlapSphere(c, Radius, Physics.AllLayers, results, exact: false);
            }
        }) / Queries;
        var scanMs = Report.MedianMs(() =>
        {
            for (var i = 0; i < ScanQueries; i++) hits += ScanOverlap(plates, centres[i]);
        }, 3) / ScanQueries;
        report.Figure("overlaps_per_ms", 1 / exactMs, "queries/ms");
        report.Figure("overlap_hits_mean", centres.Average(c => Physics.OverlapSphere(c, Radius).Count), "colliders");
        report.Figure("scan_overlaps_per_ms", 1 / scanMs, "queries/ms");
        report.Figure("overlap_vs_scan_ratio", scanMs / exactMs, "x");
        report.Figure("bbox_overlaps_per_ms", 1 / bboxMs, "queries/ms");
        report.Figure("exact_vs_bbox_ratio", exactMs / bboxMs, "x");

        var rays = Enumerable.Range(0, Queries).Select(_ => Ray(rng)).ToArray();
        var rayHits = 0;
        var rayMs = Report.MedianMs(() =>
        {
            foreach (var (o, d) in rays)
            {
                if (Physics.Raycast(o, d, out _, RayLength)) rayHits++;
            }
        }) / Queries;
        var rayScanMs = Report.MedianMs(() =>
        {
            for (var i = 0; i < ScanQueries; i++) rayHits += ScanRay(plates, rays[i].Origin, rays[i].Direction) ? 1 : 0;
        }, 3) / ScanQueries;
        report.Figure("rays_per_ms", 1 / rayMs, "rays/ms");
        report.Figure("scan_rays_per_ms", 1 / rayScanMs, "rays/ms");
        report.Figure("ray_vs_scan_ratio", rayScanMs / rayMs, "x");

        MeasureAddRemove(report, world);
        MeasureRestingWall(report);
        MeasureSettlingBoxes(report);
        // Neither count goes negative; testing them here keeps the results of the timed loops in
        // use.
        if (hits < 0 || rayHits < 0) Console.WriteLine("impossible");
    }

    /// <summary>
    /// Spacing equals plate size, so neighbours meet edge to edge: centres run from 0 to 99.5
    /// across and 0 to 49.5 up, with faces at z = -0.05 and 0.05.
    /// </summary>
    private static List<BoxCollider> BuildWall()
    {
        var root = new SceneObject("wall");
        var plates = new List<BoxCollider>(Columns * Rows);
        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++) plates.Add(Plate(root.Transform, new Vector3(x * PlateSize, y * PlateSize, 0)));
        }
        return plates;
    }

    private static BoxCollider Plate(Transform parent, Vector3 position)
    {
        var obj = new SceneObject("p");
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(PlateSize, PlateSize, 0.1f);
        return box;
    }

    private static Vector3 PointOnWall(Random rng, float depth) => new(
        (float)rng.NextDouble() * (Columns - 1) * PlateSize, (float)rng.NextDouble() * (Rows - 1) * PlateSize,
        ((float)rng.NextDouble() * 2 - 1) * depth);

    /// <summary>A ray from 1.5 in front of the wall towards it, slightly slanted.</summary>
    private static (Vector3 Origin, Vector3 Direction) Ray(Random rng)
    {
        var origin = PointOnWall(rng, 0) with { Z = -1.5f };
        // The slant (0.5, 0.5, 1) at its steepest has length 1.22, so the face 1.45 ahead is
        // reached within about 1.78 of the ray's 3. Near the rim a ray can drift up to 0.725
        // sideways and miss.
        var direction = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1));
        return (origin, direction);
    }

    /// <summary>
    /// Counts the plates that pass the exact shape test. Shape must not be null, so call this only
    /// once the colliders have been built.
    /// </summary>
    private static int ScanOverlap(List<BoxCollider> plates, Vector3 centre)
    {
        var n = 0;
        foreach (var p in plates)
        {
            if (p.Shape!.OverlapsSphere(centre, Radius)) n++;
        }
        return n;
    }

    private static bool ScanRay(List<BoxCollider> plates, Vector3 origin, Vector3 direction)
    {
        var best = RayLength;
        var found = false;
        var o = new Jitter2.LinearMath.JVector(origin.X, origin.Y, origin.Z);
        var d = new Jitter2.LinearMath.JVector(direction.X, direction.Y, direction.Z);
        foreach (var p in plates)
        {
            // The direction has unit length, so lambda is a distance. Lowering best keeps only
            // nearer hits, and the loop still visits every plate, as finding the nearest requires.
            if (p.Shape!.RayCast(o, d, out _, out var lambda) && lambda <= best)
            {
                best = lambda;
                found = true;
            }
        }
        return found;
    }

    /// <summary>1,000 plate colliders added to (and removed from) existing objects beside the wall, built by the next sync.</summary>
    private static void MeasureAddRemove(Report report, PhysicsWorld world)
    {
        var root = new SceneObject("extension");
        var objects = new List<SceneObject>();
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("e");
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            // Integer division gives ten rows of 100 that carry on above the wall's top row
            // (centre 49.5): i = 250 lands at x = 25, y = 50 + 2 * 0.5 = 51.
            obj.Transform.LocalPosition = new Vector3(i % 100 * PlateSize, Rows * PlateSize + i / 100 * PlateSize, 0);
            objects.Add(obj);
        }
        var addMs = new List<double>();
        var removeMs = new List<double>();
        for (var round = 0; round < 7; round++)
        {
            var start = Stopwatch.GetTimestamp();
            var added = new List<BoxCollider>(objects.Count);
            foreach (var obj in objects)
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(PlateSize, PlateSize, 0.1f);
                added.Add(box);
            }
            // Inside the timed span, so the add figure covers building the pending colliders as
            // well as attaching the components.
            world.SyncPending();
            addMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Runtime.Step(0.02f);
            start = Stopwatch.GetTimestamp();
            foreach (var box in added) SceneObject.DestroyImmediate(box);
            removeMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Runtime.Step(0.02f);
        }
        // Milliseconds for the batch times 1000, over 1,000 objects: a 5 ms median reads as 5 us
        // per collider.
        report.Figure("add_plate_collider", Report.Median(addMs) * 1000 / objects.Count, "us");
        report.Figure("remove_plate_collider", Report.Median(removeMs) * 1000 / objects.Count, "us");
        var stepAfter = Stopwatch.StartNew();
        Runtime.Step(0.02f);
        report.Figure("step_after_add_remove", stepAfter.Elapsed.TotalMilliseconds, "ms");
    }

    private static void MeasureRestingWall(Report report)
    {
        for (var i = 0; i < 60; i++) Runtime.Step(0.02f);
        var stepMs = Report.MedianMs(() => Runtime.Step(0.02f), 51);
        // Must come after the wall's timing, since it resets the runtime.
        var emptyMs = MeasureEmptyStep();
        report.Figure("step_20000_resting_plates", stepMs * 1000, "us");
        report.Figure("step_empty_scene", emptyMs * 1000, "us");
    }

    private static double MeasureEmptyStep()
    {
        Runtime.Reset();
        return Report.MedianMs(() => Runtime.Step(0.02f), 51);
    }

    private static void MeasureSettlingBoxes(Report report)
    {
        // A smaller run first, so that compiling the contact code does not count as a slow step.
        DropBoxes(300, 60);
        // 150 steps of 0.02 s make the 3 s in the sleep figure's name. The scene stays in place,
        // so the last median below steps these same boxes.
        var (bodies, steps) = DropBoxes(500, 150);
        // The first second: every box falls, lands and settles (they sleep after a second at rest). The very first
        // step builds the bodies, so it is left out.
        var settling = steps.Skip(1).Take(50).ToList();
        report.Figure("step_500_boxes_settling_mean", settling.Average(), "ms");
        report.Figure("step_500_boxes_settling_max", settling.Max(), "ms");
        // Counted before the further steps below, which would move the moment past 3 s.
        report.Figure("boxes_asleep_after_3s", bodies.Count(b => b.IsSleeping), "bodies");
        var sleepingMs = Report.MedianMs(() => Runtime.Step(0.02f), 51);
        report.Figure("step_500_boxes_asleep", sleepingMs * 1000, "us");
    }

    /// <summary>Unit boxes dropped 0.1 above a floor in a grid, two layers high; the step times of <paramref name="stepCount"/> steps.</summary>
    private static (List<PhysicsBody> Bodies, List<double> Steps) DropBoxes(int count, int stepCount)
    {
        Runtime.Reset();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // Height 1 centred at -0.5 puts the floor's top at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var bodies = new List<PhysicsBody>();
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("box");
            // 25 boxes along x, 10 rows along z, and a new layer after 250. For i = 437: x = 12 *
            // 1.5 - 18 = 0, y = 0.6 + 1.2 = 1.8, z = 7 * 1.5 - 7 = 3.5. Layers 1.2 apart leave the
            // upper boxes 0.2 clear of the lower.
            obj.Transform.Position = new Vector3(i % 25 * 1.5f - 18, 0.6f + i / 250 * 1.2f, i / 25 % 10 * 1.5f - 7);
            obj.AddComponent<BoxCollider>();
            bodies.Add(obj.AddComponent<PhysicsBody>());
        }
        var steps = new List<double>();
        for (var i = 0; i < stepCount; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(0.02f);
            steps.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (bodies, steps);
    }

}
