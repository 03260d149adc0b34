/*
 * Times three engine paths in one run and reports each as a figure. The first copies an inactive
 * template tree, and the second steps a scene of 10,000 behaviours whose Update is empty, so what
 * is measured is dispatch rather than work. A plain loop over delegates to the same methods gives
 * the baseline for the overhead ratio. The last part sends a message by name to one of those
 * behaviours, so it needs the scene the second part built.
 */
using System.Diagnostics;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Bench;

/// <summary>Engine core: template copies, the update loop's overhead and named-handler calls.</summary>
public static class CoreBench
{
    private sealed class Counter : Behaviour
    {
        public int calls;
        public float speed = 1;
        public Vector3 offset = Vector3.One;
        public SceneObject? target;
        public override void Update() { }
        public void OnShoot() => calls++;
    }

    public static void Run(Report report)
    {
        Runtime.Reset();
        var template = BuildTemplate(1000);
        // The timed action also destroys the copy, so copies don't pile up between runs and the
        // figure covers both.
        var copyMs = Report.MedianMs(() => SceneObject.DestroyImmediate(SceneObject.Instantiate(template)), 9);
        report.Figure("copy_1000_objects", copyMs, "ms");
        report.Figure("copy_objects_per_ms", 1000 / copyMs, "objects/ms");

        Runtime.Reset();
        var behaviours = new List<Counter>();
        for (var i = 0; i < 10_000; i++) behaviours.Add(new SceneObject("b" + i).AddComponent<Counter>());
        Runtime.Step(0.001f);
        var delegates = behaviours.Select(b => (Action)b.Update).ToList();
        // Frames are short (no fixed step is due) so the frame is the update loop plus fixed per-frame work.
        var frameMs = Report.MedianMs(() => { for (var i = 0; i < 100; i++) Runtime.Step(0.0001f); }, 9) / 100;
        var loopMs = Report.MedianMs(() =>
        {
            for (var r = 0; r < 100; r++)
            {
                foreach (var d in delegates) d();
            }
        }, 9) / 100;
        report.Figure("frame_10000_behaviours", frameMs * 1000, "us");
        var runMs = Report.MedianMs(() => { for (var i = 0; i < 100; i++) SceneGraph.Current.Updates.Run(); }, 9) / 100;
        report.Figure("updates_run_only", runMs * 1000, "us");
        report.Figure("delegate_loop_10000", loopMs * 1000, "us");
        report.Figure("update_overhead_ratio", frameMs / loopMs, "x");

        var obj = behaviours[0].SceneObject;
        const int calls = 200_000;
        var sendMs = Report.MedianMs(() => { for (var i = 0; i < calls; i++) obj.SendMessage("OnShoot"); }, 5);
        // Milliseconds times 1000 gives microseconds: 200,000 calls in 20 ms are 10 calls/us.
        report.Figure("named_handler_calls_per_us", calls / (sendMs * 1000), "calls/us");
        // Checked in debug builds only: the name must have reached OnShoot, or the figure timed
        // calls that did nothing.
        Debug.Assert(behaviours[0].calls > 0);
    }

    private static SceneObject BuildTemplate(int count)
    {
        var root = new SceneObject("Template");
        root.SetActive(false);
        var mesh = new Mesh();
        var parent = root;
        for (var i = 1; i < count; i++)
        {
            var o = new SceneObject("piece" + i);
            // Pieces 1, 11, 21 and so on hang from the root, and the up to nine after each hang
            // from it. With the root counted, the tree has count objects.
            o.Transform.SetParent(i % 10 == 1 ? root.Transform : parent.Transform, false);
            if (i % 10 == 1) parent = o;
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            var c = o.AddComponent<Counter>();
            c.target = root;
            o.AddComponent<MeshHolder>().Mesh = mesh;
        }
        return root;
    }
}
