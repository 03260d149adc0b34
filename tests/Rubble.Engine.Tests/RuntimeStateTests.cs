/*
 * Tests the engine's process-wide state: scene, physics, settings, input, clock and random
 * numbers. The static classes read state that belongs to the current execution flow, so tests side
 * by side do not disturb one another, while threads and tasks started from a flow share its state.
 * Runtime.Reset returns that state to its defaults and destroys the scene's objects on the way.
 * The remaining tests pin when a physics world comes into being and what time the callbacks of a
 * frame see.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests;

/// <summary>Notes its object's name in a list when the object is removed.</summary>
public sealed class RemovalProbe : Behaviour
{
    /// <summary>
    /// Stays null until a test assigns its list, and removal then goes unrecorded.
    /// </summary>
    [NonSerialized] public List<string>? Removed;

    public override void OnDestroy() => Removed?.Add(SceneObject.Name);
}

/// <summary>A stand-in for the game layer's process state.</summary>
public sealed class GameLayerState
{
    /// <summary>
    /// The starting value tells a fresh instance from the one a test has changed to 7.
    /// </summary>
    public int Value = 1;
}

public sealed class RuntimeStateTests : RuntimeTest
{
    [Fact]
    public async Task AResetInAnotherFlowLeavesThisFlowsStateAsItWas()
    {
        _ = new SceneObject("mine");
        Physics.SetGravity(Vector3.Zero);

        // A flow that does not inherit this one's: another test beside this one.
        Task<(bool Mine, bool Theirs, Vector3 Gravity)> other;
        // Task.Run normally captures the caller's execution context, and the task would then share
        // this test's state. The suppression has to cover just the start of the task and ends on
        // the same thread, before the await.
        using (ExecutionContext.SuppressFlow()) other = Task.Run(() =>
        {
            Runtime.Reset();
            _ = new SceneObject("theirs");
            return (Mine: SceneObject.Find("mine") != null, Theirs: SceneObject.Find("theirs") != null, Physics.Gravity);
        });
        var theirs = await other;

        // The other flow sees its own object but not this one's, and default gravity although this
        // flow set it to zero. The checks below prove the reverse.
        Assert.Equal((false, true, new Vector3(0, -9.81f, 0)), theirs);
        Assert.NotNull(SceneObject.Find("mine"));
        Assert.Null(SceneObject.Find("theirs"));
        Assert.Equal(Vector3.Zero, Physics.Gravity);
    }

    [Fact]
    public async Task ThreadsAndTasksAFlowStartsSeeItsState()
    {
        _ = new SceneObject("mine");
        var seen = new bool[2];
        // A new thread and Task.Run both inherit the execution context, so they find the object
        // without being handed anything.
        var thread = new Thread(() => seen[0] = SceneObject.Find("mine") != null);
        thread.Start();
        thread.Join();
        seen[1] = await Task.Run(() => SceneObject.Find("mine") != null);

        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void ResetForgetsEveryPartOfTheProcessState()
    {
        Quality.Apply(Quality.Current with { RenderScale = 2 });
        Lighting.Apply(Lighting.Current with { FogDensity = 0.5f });
        Physics.SetGravity(Vector3.Zero);
        Physics.IgnoreLayerCollision(1, 2);
        Levels.SetWaitForBackgroundLoad(false);
        UiSystem.SetDragThreshold(40);
        Input.FocusKeyboard(this);
        Runtime.State<GameLayerState>().Value = 7;
        // Taken before the reset so that the same call afterwards can show the random sequence
        // starting over.
        var draw = Rng.Range(0, 1000);
        // A collider brings the physics world into being, which gives the null check on
        // Physics.World below something to prove.
        new SceneObject("box").AddComponent<BoxCollider>();
        Runtime.RunFor(1);

        Runtime.Reset();

        Assert.Equal(1f, Quality.RenderScale);
        Assert.Equal(0.004f, Lighting.FogDensity);
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(1, 2));
        Assert.False(Physics.GetIgnoreLayerCollision(10, 11));
        Assert.True(Levels.WaitForBackgroundLoad);
        Assert.Equal(5f, UiSystem.DragThreshold);
        Assert.Null(Input.KeyboardFocus);
        Assert.Equal(1, Runtime.State<GameLayerState>().Value);
        Assert.Equal(draw, Rng.Range(0, 1000));
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0, Time.NowPrecise);
        Assert.Null(Physics.World);
        Assert.Null(SceneObject.Find("box"));
    }

    [Fact]
    public void ResetRemovesTheSceneSoObjectsReleaseWhatOutlivesIt()
    {
        var removed = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<RemovalProbe>().Removed = removed;
        new SceneObject("other").AddComponent<RemovalProbe>().Removed = removed;

        Runtime.Reset();

        // The child is destroyed along with its root, and the callbacks run during Reset itself,
        // before it returns.
        Assert.Equal(["child", "other"], removed);
    }

    [Fact]
    public void QueriesAndReadsNeverCreateAPhysicsWorld()
    {
        _ = Physics.Gravity;
        Physics.Raycast(Vector3.Zero, Vector3.UnitX);
        Physics.OverlapSphere(Vector3.Zero, 1);
        // Even a frame long enough for a fixed step leaves the world uncreated; the first collider
        // below creates it.
        Runtime.Step(Time.FixedDeltaTime);
        Assert.Null(Physics.World);

        new SceneObject("box").AddComponent<BoxCollider>();
        Assert.NotNull(Physics.World);
    }

    [Fact]
    public void TheClockGivesFixedStepsTheirStepAndTheFrameItsOwnTime()
    {
        var seen = new List<(string Phase, float Dt, bool InStep)>();
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        probe.Seen = seen;

        // A frame of 0.05 s holds two fixed steps of 0.02 s, with 0.01 s left over. Both run
        // before Update, which sees the whole 0.05 s.
        Runtime.Step(0.05f);

        Assert.Equal([("fixed", 0.02f, true), ("fixed", 0.02f, true), ("update", 0.05f, false)], seen);
        Assert.Equal(2, Time.FixedStepCount);
        Assert.Equal(0.05, Time.NowPrecise, 6);
    }
}

/// <summary>Records the frame time and fixed-step flag each callback sees.</summary>
public sealed class PhaseProbe : Behaviour
{
    public List<(string, float, bool)> Seen = new();

    /// <summary>
    /// Time.DeltaTime gives the fixed step's length here and the frame's length in Update, so the
    /// recorded value shows which one the clock was serving.
    /// </summary>
    public override void FixedUpdate() => Seen.Add(("fixed", Time.DeltaTime, Time.InFixedStep));

    public override void Update() => Seen.Add(("update", Time.DeltaTime, Time.InFixedStep));
}
