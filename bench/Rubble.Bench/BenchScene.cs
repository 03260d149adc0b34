using System.Numerics;
using System.Diagnostics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;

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

    /// <summary>A structure root of columns × rows brick plates 1 by 1 by 0.2 in its x-y plane.</summary>
    public static SceneObject BuildPlates(string name, Vector3 position, int columns, int rows)
    {
        var template = Assets.Load<SceneObject>("Destructable/Piece");
        var brick = Assets.Load<Material>("Structure/Brick");
        var root = new SceneObject(name) { Tag = StructureController.StructureTag };
        root.Transform.Position = position;
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                var piece = SceneObject.Instantiate(template, root.Transform);
                piece.Name = "w";
                piece.Transform.LocalPosition = new Vector3(x, y, 0);
                piece.Transform.LocalScale = new Vector3(1, 1, 0.2f);
                piece.GetComponent<MeshRenderer>()!.SharedMaterial = brick;
            }
        }
        return root;
    }
}
