using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Structure tests: the repository's content and builders for walls, houses, controllers and pools.</summary>
public abstract class WorldTest : RuntimeTest
{
    /// <summary>Edge length of a plate in <see cref="BuildWall"/>.</summary>
    protected const float PlateSize = 1f;
    protected const float Thickness = 0.2f;

    protected WorldTest() => Assets.UseContentRoot(RepoContent());

    /// <summary>Returns the process to its start-up state for a second run within one test.</summary>
    protected static void FreshRun()
    {
        Runtime.Reset();
        Assets.UseContentRoot(RepoContent());
    }

    /// <summary>The repository's content folder.</summary>
    protected static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    internal static Material LoadMaterial(string name) => Assets.Load<Material>("Structure/" + name);

    /// <summary>
    /// A structure root at <paramref name="position"/> with a grouping object "Plates" holding columns × rows
    /// plates (1 by 1 by 0.2, in the x-y plane, the first centred on the root), named <paramref name="pieceName"/>.
    /// </summary>
    internal static SceneObject BuildWall(string name, Vector3 position, int columns, int rows, string material = "Brick",
        string pieceName = "w")
    {
        var root = new SceneObject(name) { Tag = StructureController.StructureTag };
        root.Transform.Position = position;
        var group = new SceneObject("Plates");
        group.Transform.SetParent(root.Transform, false);
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
                AddPiece(group, pieceName, new Vector3(x * PlateSize, y * PlateSize, 0), new Vector3(PlateSize, PlateSize, Thickness), material);
        }
        return root;
    }

    /// <summary>A structure piece from the piece template below <paramref name="parent"/>.</summary>
    internal static SceneObject AddPiece(SceneObject parent, string name, Vector3 localPosition, Vector3 scale, string material = "Brick")
    {
        var piece = SceneObject.Instantiate(Assets.Load<SceneObject>("Destructable/Piece"), parent.Transform);
        piece.Name = name;
        piece.Transform.LocalPosition = localPosition;
        piece.Transform.LocalScale = scale;
        piece.GetComponent<MeshRenderer>()!.SharedMaterial = LoadMaterial(material);
        return piece;
    }

    /// <summary>An intact panel from its template below <paramref name="parent"/>.</summary>
    protected static SceneObject AddPanel(SceneObject parent, Vector3 localPosition, string material = "Brick")
    {
        var panel = SceneObject.Instantiate(Assets.Load<SceneObject>("Destructable/IntactPanel"), parent.Transform);
        panel.Transform.LocalPosition = localPosition;
        panel.GetComponent<MeshRenderer>()!.SharedMaterial = LoadMaterial(material);
        return panel;
    }

    /// <summary>A controller, registered on the next step (its start).</summary>
    internal static StructureController AddController(bool optimise = true)
    {
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        controller.OptimzeStructures = optimise;
        Runtime.Step(Time.FixedDeltaTime);
        return controller;
    }

    /// <summary>A pool of the four effects of the content, with <paramref name="budget"/> copies each.</summary>
    protected static EffectPool AddPool(int budget = 5)
    {
        var obj = new SceneObject("Effects");
        obj.SetActive(false);
        var pool = obj.AddComponent<EffectPool>();
        pool.effectBudget = budget;
        foreach (var name in new[] { EffectPool.Debris, EffectPool.DebrisHQ, EffectPool.Wood, EffectPool.Glass })
            pool.effects.Add(Assets.Load<SceneObject>("Effects/" + name));
        obj.SetActive(true);
        return pool;
    }

    /// <summary>Runs one physics step (one frame of exactly the fixed step).</summary>
    protected static void PhysicsStep(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.Step(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Frame times players run at, from 60 frames a second down to 15 (one to four physics steps a frame), and one
    /// frame of the most physics steps a frame runs.
    /// </summary>
    public static TheoryData<float> FrameTimes => new(FrameTimeValues);

    private static readonly float[] FrameTimeValues =
        [1 / 60f, 1 / 30f, 1 / 25f, 1 / 20f, 1 / 15f, Runtime.MaxFixedStepsPerFrame * Time.FixedDeltaTime];

    /// <summary>Every case at every frame time of <see cref="FrameTimes"/>.</summary>
    protected static TheoryData<T1, T2, float> AtFrameTimes<T1, T2>(params (T1, T2)[] cases)
    {
        var data = new TheoryData<T1, T2, float>();
        foreach (var (a, b) in cases)
        {
            foreach (var frameTime in FrameTimeValues) data.Add(a, b, frameTime);
        }
        return data;
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until the physics steps a damage of the depth occupies
    /// have passed, and one frame more for its removals.</summary>
    internal static void RunDamage(int depth, float frameTime = Time.FixedDeltaTime)
    {
        var end = Time.FixedStepCount + Math.Max(depth, 0) + 2;
        while (Time.FixedStepCount < end) Runtime.Step(frameTime);
        Runtime.Step(frameTime);
    }

    /// <summary>The combined mesh a structure's root draws.</summary>
    internal static Mesh RootMesh(SceneObject root) => root.GetComponent<MeshHolder>()!.Mesh!;

    /// <summary>The live structure pieces below <paramref name="root"/>.</summary>
    internal static List<SceneObject> Pieces(SceneObject root) =>
        Descendants(root).Where(o => o.CompareTag(StructureController.PieceTag) && !o.IsDestroyPending).ToList();

    internal static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children)
        {
            yield return child.SceneObject;
            foreach (var d in Descendants(child.SceneObject)) yield return d;
        }
    }

    /// <summary>Every live structure and intact piece of the scene as "name position scale" lines, sorted, floats
    /// written exactly, for comparing whole scenes.</summary>
    internal static List<string> PieceSet()
    {
        var lines = new List<string>();
        foreach (var tag in new[] { StructureController.PieceTag, StructureController.IntactTag })
        {
            foreach (var o in SceneObject.FindObjectsWithTag(tag))
            {
                if (o.IsDestroyPending) continue;
                var t = o.Transform;
                lines.Add(string.Join(' ', o.Name, Exact(t.Position), Exact(t.LossyScale)));
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static string Exact(Vector3 v) => string.Join(',',
        v.X.ToString("R", CultureInfo.InvariantCulture), v.Y.ToString("R", CultureInfo.InvariantCulture),
        v.Z.ToString("R", CultureInfo.InvariantCulture));
}
