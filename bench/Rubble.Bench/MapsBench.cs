using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Raylib;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Ui;
using Rubble.Game.World;

namespace Rubble.Bench;

/// <summary>
/// The playable maps in a real 1280 by 720 window (under xvfb-run when there is no display) at the default graphics
/// settings: each level's load time, then frames per second from its demo view (the overview) and from its blast
/// view (a wall close up), standing still, against the same views with the structures hidden (their share of the
/// frame), and at the close view while a hammer hit lands on the wall twice a second.
/// </summary>
public static class MapsBench
{
    private static readonly string[] Maps = ["Suburb", "Street", "TestGround"];
    private const int WarmUpFrames = 20;
    private const int Frames = 120;
    private const int HammerFrames = 240;
    private const int FramesPerHit = 30;

    public static void Run(Report report)
    {
        if (RenderBench.RanUnderXvfb("maps")) return;
        // Default settings: a settings file of this run's own, which does not exist yet.
        var settings = Path.Combine(Path.GetTempPath(), $"rubble-maps-bench-{Environment.ProcessId}.json");
        Environment.SetEnvironmentVariable("RUBBLE_SETTINGS", settings);
        BenchScene.Fresh();
        GraphicsSettings.ApplyStored();
        using var window = GameWindow.Open("Rubble maps bench", 1280, 720, limitFrameRate: false);
        foreach (var map in Maps) Measure(report, window.Renderer, map);
        Runtime.UseRenderer(null);
        File.Delete(settings);
    }

    private static void Measure(Report report, RaylibRenderer renderer, string map)
    {
        BenchScene.Fresh();
        Runtime.UseRenderer(renderer);
        Levels.SetWaitForBackgroundLoad(false);
        DemoView.Enable();
        var start = Stopwatch.GetTimestamp();
        Levels.Load(Enumerable.Range(0, Levels.Count).Single(i => Levels.NameOf(i) == map));
        // The first frame registers the structures and combines their meshes: part of the load a player waits for.
        while (Levels.IsLoading) Runtime.Step(Runtime.DefaultFrameTime);
        Runtime.Step(Runtime.DefaultFrameTime);
        report.Figure($"{map}.load", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");
        report.Figure($"{map}.structures", StructureController.structures.Count, "structures");

        var camera = Camera.Main!.Transform;
        View(report, renderer, $"{map}.overview");
        var close = SceneObject.Find(ExplosivesDemo.BlastView)!.Transform;
        camera.Position = close.Position;
        camera.Rotation = close.Rotation;
        View(report, renderer, $"{map}.close");
        Hammering(report, $"{map}.close_hammering");
    }

    // Frames per second of the view as it is and with every structure hidden, and the structures' share of the frame.
    // The draws and triangles are averages over the measured frames: far shadow cascades are drawn every other frame.
    private static void View(Report report, RaylibRenderer renderer, string name)
    {
        var sent = new double[4];
        var shown = FramesPerSecond(() =>
        {
            sent[0] += renderer.SceneDraws;
            sent[1] += renderer.ShadowDraws;
            sent[2] += renderer.SceneTriangles;
            sent[3] += renderer.ShadowTriangles;
        });
        var (sceneDraws, shadowDraws, sceneTriangles, shadowTriangles) = (sent[0] / Frames, sent[1] / Frames, sent[2] / Frames, sent[3] / Frames);
        var roots = StructureController.structures.Select(s => s.instance).Where(r => !r.IsDestroyed).ToList();
        foreach (var root in roots) root.SetActive(false);
        var hidden = FramesPerSecond();
        foreach (var root in roots) root.SetActive(true);
        report.Figure($"{name}.fps", shown, "fps");
        report.Figure($"{name}.fps_structures_hidden", hidden, "fps");
        report.Figure($"{name}.structures_share", 100 * (1 - shown / hidden), "% of the frame");
        report.Figure($"{name}.scene_draws", sceneDraws, "draws");
        report.Figure($"{name}.shadow_draws", shadowDraws, "draws");
        report.Figure($"{name}.scene_triangles", sceneTriangles, "triangles");
        report.Figure($"{name}.shadow_triangles", shadowTriangles, "triangles");
    }

    // A hammer hit twice a second where the view's middle meets the wall, moving across it so every hit makes a new hole.
    private static void Hammering(Report report, string name)
    {
        var camera = Camera.Main!;
        for (var i = 0; i < WarmUpFrames; i++) Runtime.Step(Runtime.DefaultFrameTime);
        var frames = new List<double>();
        var hits = 0;
        for (var i = 0; i < HammerFrames; i++)
        {
            if (i % FramesPerHit == 0)
            {
                var point = new Vector2(0.35f + 0.3f * (i / FramesPerHit % 4) / 3, 0.38f + 0.08f * (i / FramesPerHit / 4));
                if (DamageDemo.Hit(camera.ViewportPointToRay(point))) hits++;
            }
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Runtime.DefaultFrameTime);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        report.Figure($"{name}.fps", 1000 / frames.Average(), "fps");
        report.Figure($"{name}.worst_frame", frames.Max(), "ms");
        report.Figure($"{name}.hits_on_walls", hits, "hits");
    }

    // Frames per second over the measured frames, after a warm-up; afterFrame runs after each measured one.
    private static double FramesPerSecond(Action? afterFrame = null)
    {
        for (var i = 0; i < WarmUpFrames; i++) Runtime.Step(Runtime.DefaultFrameTime);
        var elapsed = 0.0;
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step(Runtime.DefaultFrameTime);
            elapsed += Stopwatch.GetElapsedTime(start).TotalSeconds;
            afterFrame?.Invoke();
        }
        return Frames / elapsed;
    }
}
