using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Raylib;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Bench;

/// <summary>
/// The renderer in a real window (started under xvfb-run when there is no display): frames per second of 2,000
/// separate cube renderers against the same cubes combined into one mesh, and the upload of a 100,000-vertex mesh.
/// </summary>
public static class RenderBench
{
    private const int Cubes = 2000;
    private const int Frames = 60;

    public static void Run(Report report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RunUnderXvfb("render");
            return;
        }
        Runtime.Reset();
        using var window = GameWindow.Open("Rubble render bench", 1280, 720, limitFrameRate: false);
        Runtime.Renderer = window.Renderer;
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

        report.Figure("separate_2000_cubes_fps", separateFps, "fps");
        report.Figure("combined_2000_cubes_fps", combinedFps, "fps");
        report.Figure("combined_vs_separate_ratio", combinedFps / separateFps, "x");

        var big = Mesh.Combine(Enumerable.Range(0, 100_000 / cube.VertexCount + 1)
            .Select(i => (cube, Matrix4x4.CreateTranslation(i % 100, i / 100, 0), (Color?)null)));
        var uploadMs = Report.MedianMs(() => GpuMeshes.Unload(GpuMeshes.Upload(big)), 7);
        report.Figure("upload_100k_vertices", uploadMs, "ms");
        report.Figure("upload_vertices_per_ms", big.VertexCount / uploadMs, "vertices/ms");
        Runtime.Renderer = null;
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

    /// <summary>Runs the scenario again in this program under xvfb-run, for figures that need a window.</summary>
    internal static void RunUnderXvfb(string scenario)
    {
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(RenderBench).Assembly.Location, scenario })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run could not be started");
        process.WaitForExit();
    }
}
