using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Raylib;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Bench;

/// <summary>
/// The renderer in a real window (started under xvfb-run when there is no display): frames per second of 2,000
/// separate cube renderers against the same cubes combined into one mesh, the upload of a 100,000-vertex mesh, and
/// the frame time among 2,000 combined structures looking at them against looking away (culling).
/// </summary>
public static class RenderBench
{
    private const int Cubes = 2000;
    private const int Frames = 60;
    private const int Structures = 2000;
    private const int StructureFrames = 20;

    public static void Run(Report report)
    {
        if (RanUnderXvfb("render")) return;
        Runtime.Reset();
        using var window = GameWindow.Open("Rubble render bench", 1280, 720, limitFrameRate: false);
        Runtime.UseRenderer(window.Renderer);
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 35, -45);
        camera.Transform.EulerAngles = new Vector3(40, 0, 0);
        camera.AddComponent<Camera>();
        var material = new Material("Bench") { Color = new Color(0.8f, 0.5f, 0.3f) };
        var cube = Primitives.Create("cube")!;

        var separate = new SceneObject("Separate");
        foreach (var position in Grid()) AddRenderer(separate, "cube", cube, Matrix4x4.CreateTranslation(position), material);
        var separateFps = FramesPerSecond();
        SceneObject.DestroyImmediate(separate);

        var combined = new SceneObject("Combined");
        AddRenderer(combined, "all", Mesh.Combine(Grid().Select(p => (cube, Matrix4x4.CreateTranslation(p), (Color?)null))),
            Matrix4x4.Identity, material);
        var combinedFps = FramesPerSecond();
        SceneObject.DestroyImmediate(combined);

        report.Figure("separate_2000_cubes_fps", separateFps, "fps");
        report.Figure("combined_2000_cubes_fps", combinedFps, "fps");
        report.Figure("combined_vs_separate_ratio", combinedFps / separateFps, "x");

        var big = Mesh.Combine(Enumerable.Range(0, 100_000 / cube.VertexCount + 1)
            .Select(i => (cube, Matrix4x4.CreateTranslation(i % 100, i / 100, 0), (Color?)null)));
        var uploadMs = Report.MedianMs(() => GpuMeshes.Unload(GpuMeshes.Upload(big)), 7);
        report.Figure("upload_100k_vertices", uploadMs, "ms");
        report.Figure("upload_vertices_per_ms", big.VertexCount / uploadMs, "vertices/ms");

        Culling(report, window.Renderer, camera.Transform);
        Runtime.UseRenderer(null);
    }

    // 2,000 houses, each one combined mesh of brick plates, on a grid ahead of the camera: looking away, they fall
    // outside the view and the shadow cascades, and the frame costs little.
    private static void Culling(Report report, RaylibRenderer renderer, Transform camera)
    {
        var brick = Assets.Load<Material>("Structure/Brick");
        var house = House();
        var town = new SceneObject("Town");
        foreach (var position in Town()) AddRenderer(town, "house", house, Matrix4x4.CreateTranslation(position), brick);
        camera.Position = new Vector3(0, 6, 0);
        camera.EulerAngles = new Vector3(10, 0, 0);
        var (atMs, atDraws) = FrameTime(renderer);
        camera.EulerAngles = new Vector3(10, 180, 0);
        var (awayMs, awayDraws) = FrameTime(renderer);
        SceneObject.DestroyImmediate(town);

        // The same town as one mesh, drawn in chunks of rows: from the middle, looking down the rows one way, the
        // chunks behind are culled although the mesh as a whole is in view.
        var townMesh = Mesh.Combine(Town().Select(p => (house, Matrix4x4.CreateTranslation(p), (Color?)null)));
        var merged = new SceneObject("Merged town");
        AddRenderer(merged, "town", townMesh, Matrix4x4.Identity, brick);
        camera.Position = new Vector3(0, 6, 205);
        camera.EulerAngles = new Vector3(10, 180, 0);
        var (mergedMs, _) = FrameTime(renderer);
        var mergedDraws = renderer.SceneDraws;
        var chunks = MeshChunker.Split(townMesh).Count;
        SceneObject.DestroyImmediate(merged);

        report.Figure("structures_2000_looking_at_frame", atMs, "ms");
        report.Figure("structures_2000_looking_away_frame", awayMs, "ms");
        report.Figure("structures_culling_speedup", atMs / awayMs, "x");
        report.Figure("structures_drawn_looking_at", atDraws, "draws");
        report.Figure("structures_drawn_looking_away", awayDraws, "draws");
        report.Figure("one_mesh_town_chunks", chunks, "chunks");
        report.Figure("one_mesh_town_chunks_drawn_from_middle", mergedDraws, "chunks");
        report.Figure("one_mesh_town_from_middle_frame", mergedMs, "ms");
    }

    // 50 by 40 houses 10 m apart, ahead (+Z) of the origin.
    private static IEnumerable<Vector3> Town()
    {
        for (var i = 0; i < Structures; i++) yield return new Vector3(i % 50 * 10f - 245, 0, i / 50 * 10f + 10);
    }

    // A 4 x 4 m house 2.5 m high: walls of 1 m plates 0.2 thick, a floor and a flat roof, in one mesh.
    private static Mesh House()
    {
        var cube = Primitives.Create("cube")!;
        var plates = new List<(Mesh, Matrix4x4, Color?)>();
        for (var i = 0; i < 4; i++)
        {
            for (var y = 0; y < 2; y++)
            {
                var height = 0.625f + y * 1.25f;
                var along = i - 1.5f;
                plates.Add((cube, Matrix4x4.CreateScale(1, 1.25f, 0.2f) * Matrix4x4.CreateTranslation(along, height, -2), null));
                plates.Add((cube, Matrix4x4.CreateScale(1, 1.25f, 0.2f) * Matrix4x4.CreateTranslation(along, height, 2), null));
                plates.Add((cube, Matrix4x4.CreateScale(0.2f, 1.25f, 1) * Matrix4x4.CreateTranslation(-2, height, along), null));
                plates.Add((cube, Matrix4x4.CreateScale(0.2f, 1.25f, 1) * Matrix4x4.CreateTranslation(2, height, along), null));
            }
        }
        plates.Add((cube, Matrix4x4.CreateScale(4, 0.2f, 4) * Matrix4x4.CreateTranslation(0, 0.1f, 0), null));
        plates.Add((cube, Matrix4x4.CreateScale(4.4f, 0.2f, 4.4f) * Matrix4x4.CreateTranslation(0, 2.6f, 0), null));
        return Mesh.Combine(plates);
    }

    // Mean milliseconds per frame and the mesh draws (camera and shadows) of the last one.
    private static (double Ms, int Draws) FrameTime(RaylibRenderer renderer)
    {
        for (var i = 0; i < 5; i++) Runtime.Step(Runtime.DefaultFrameTime);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < StructureFrames; i++) Runtime.Step(Runtime.DefaultFrameTime);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / StructureFrames;
        return (ms, renderer.SceneDraws + renderer.ShadowDraws);
    }

    private static IEnumerable<Vector3> Grid()
    {
        for (var i = 0; i < Cubes; i++) yield return new Vector3(i % 50 * 1.5f - 37, 0.5f, i / 50 * 1.5f - 20);
    }

    private static void AddRenderer(SceneObject parent, string name, Mesh mesh, Matrix4x4 pose, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = pose.Translation;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static double FramesPerSecond()
    {
        for (var i = 0; i < 10; i++) Runtime.Step(Runtime.DefaultFrameTime);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++) Runtime.Step(Runtime.DefaultFrameTime);
        return Frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Without a display, runs the scenario again in this program under xvfb-run (its figures need a window)
    /// and returns true; with one, returns false and the scenario runs here.</summary>
    internal static bool RanUnderXvfb(string scenario)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(RenderBench).Assembly.Location, scenario })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run could not be started");
        process.WaitForExit();
        return true;
    }
}
