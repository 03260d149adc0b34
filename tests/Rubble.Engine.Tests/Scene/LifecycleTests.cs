/*
 * Checks when behaviours receive their callbacks and when destroyed objects really go. Probe
 * writes each callback as label.name into a journal that a test's probes share, so one list shows
 * the order across several objects. A test builds objects through AddProbe, often clears the
 * set-up entries, advances time with Runtime.Step and compares the journal with what it expects.
 * Step lengths matter: a fixed step is due for each 0.02 s of accumulated time, so a first frame
 * of 1/60 s runs none.
 */
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Scene;

public sealed class LifecycleTests : RuntimeTest
{
    /// <summary>Records every callback it receives into a shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// While this is null, callbacks go unrecorded, which is why AddProbe sets it before the
        /// probe can wake.
        /// </summary>
        public List<string>? journal;
        public string label = "";
        /// <summary>
        /// Runs after the Update entry is written, so a hook that throws still leaves that entry in
        /// the journal.
        /// </summary>
        public Action<Probe>? onUpdate;

        private void Note(string what) => journal?.Add($"{label}.{what}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void Update()
        {
            Note("Update");
            onUpdate?.Invoke(this);
        }
        public override void FixedUpdate() => Note("FixedUpdate");
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with an empty
    /// journal.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Leaves the object's own active flag as it found it. On an active object that already has
    /// probes, the off and on switch also gives those probes OnDisable and OnEnable, so callers
    /// clear the journal after set-up when they compare it whole.
    /// </summary>
    private Probe AddProbe(SceneObject obj, string label)
    {
        // Added inactive first so the journal is in place before Awake.
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        p.journal = _journal;
        p.label = label;
        obj.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenUpdatesInFrameOrder()
    {
        var obj = new SceneObject("a");
        AddProbe(obj, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        _journal.Clear();

        // Exactly one fixed step long, so FixedUpdate appears once, between Start and Update.
        Runtime.Step(Time.FixedDeltaTime);

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void InactiveParentHoldsBackAwakeUntilActivatedAndDisablesChildren()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        AddProbe(child, "child");

        // Long enough for a fixed step, so the empty journal shows that no kind of update reaches
        // a child whose parent is inactive.
        Runtime.Step(0.02f);
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], _journal);
        _journal.Clear();

        // OnDisable is recorded by this call. The frame that follows must add nothing.
        parent.SetActive(false);
        Runtime.Step(0.02f);
        Assert.Equal(["child.OnDisable"], _journal);

        _journal.Clear();
        parent.SetActive(true);
        // The two earlier frames of 0.02 s each used up their fixed step, so 1/60 s is too short
        // for another and no FixedUpdate is expected.
        Runtime.Step(1 / 60f);
        // Awake is not repeated; Start runs once before the first Update.
        Assert.Equal(["child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], _journal);
    }

    [Fact]
    public void DisabledBehaviourGetsStartOnlyWhenFirstEnabled()
    {
        var obj = new SceneObject("a");
        var p = AddProbe(obj, "a");
        // Awake and OnEnable have already run here, but Start waits for a frame, so disabling now
        // holds it back.
        p.Enabled = false;
        Runtime.Step(1 / 60f);
        Assert.DoesNotContain("a.Start", _journal);

        p.Enabled = true;
        Runtime.Step(1 / 60f);
        Assert.Single(_journal, "a.Start");
        Assert.Contains("a.Update", _journal);
    }

    [Fact]
    public void DestroyDuringUpdateTakesEffectAtEndOfFrame()
    {
        var victim = new SceneObject("victim");
        victim.Tag = "Target";
        var killerObj = new SceneObject("killer");
        var seenDuringFrame = new List<bool>();
        var killer = AddProbe(killerObj, "killer");
        killer.onUpdate = _ =>
        {
            SceneObject.Destroy(victim);
            // Still there for lookups until the frame ends.
            seenDuringFrame.Add(SceneObject.FindWithTag("Target") == victim && !victim.IsDestroyed);
        };
        var victimProbe = AddProbe(victim, "victim");
        // Drops the Awake and OnEnable entries of both probes, so the comparison below covers only
        // the frame itself.
        _journal.Clear();

        Runtime.Step(1 / 60f);

        Assert.Equal([true], seenDuringFrame);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.FindWithTag("Target"));
        // The victim registered after the killer, so it still updated this frame, then went.
        Assert.Equal(["killer.Start", "victim.Start", "killer.Update", "victim.Update", "killer.LateUpdate", "victim.LateUpdate",
            "victim.OnDisable", "victim.OnDestroy"], _journal);
        Assert.True(victimProbe.IsDestroyed);
    }

    [Fact]
    public void AQueuedRemovalIsPendingUntilTheEndOfTheFrameAndAnImmediateOneNeverIs()
    {
        var queued = new SceneObject("queued");
        var immediate = new SceneObject("immediate");

        // Queued outside a frame, the removal waits for the end of the next Step, while the
        // immediate one is complete when its call returns.
        SceneObject.Destroy(queued);
        SceneObject.DestroyImmediate(immediate);

        Assert.True(queued.IsDestroyPending);
        // Pending does not mean dead: the object counts as alive until the queue is worked off.
        Assert.True(SceneObject.IsAlive(queued));
        Assert.False(immediate.IsDestroyPending);
        Assert.True(immediate.IsDestroyed);
        Runtime.Step(3 * Time.FixedDeltaTime);
        Assert.False(queued.IsDestroyPending);
        Assert.True(queued.IsDestroyed);
    }

    [Fact]
    public void DestroyingParentTakesChildrenWithItAndRunsOnDestroyOnce()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        AddProbe(parent, "parent");
        AddProbe(child, "child");
        _journal.Clear();

        SceneObject.Destroy(parent);
        // The child is now due twice, by its own request and through its parent, and the parent is
        // requested again below. Each must still get a single OnDestroy.
        SceneObject.Destroy(child);
        SceneObject.Destroy(parent);
        Assert.Equal(1, parent.Transform.ChildCount);
        // A frame of zero length is enough to carry out queued removals.
        Runtime.Step(0);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, _journal.Count(e => e == "child.OnDestroy"));
        Assert.Equal(1, _journal.Count(e => e == "parent.OnDestroy"));
        Assert.DoesNotContain(parent, Rubble.Engine.Scene.SceneGraph.Current.Roots);
        _journal.Clear();
        Runtime.Step(1 / 60f);
        Assert.DoesNotContain("child.Update", _journal);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOtherBehavioursStillRun()
    {
        // Registered before the good probe, so the good one is updated after the exception and
        // shows that the loop went on.
        var bad = AddProbe(new SceneObject("bad"), "bad");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        AddProbe(new SceneObject("good"), "good");

        Runtime.Step(1 / 60f);

        Assert.Contains("good.Update", _journal);
        Assert.Contains("good.LateUpdate", _journal);
        // One entry must hold both the exception text and "bad", the name that leads back to the
        // failing object.
        Assert.Contains(Errors, e => e.Contains("boom") && e.Contains("bad"));
    }

    [Fact]
    public void ComponentRemovalIsDeferredAndImmediateRemovalIsNot()
    {
        var obj = new SceneObject("a");
        var deferred = AddProbe(obj, "deferred");
        var immediate = AddProbe(obj, "immediate");
        // Needed because adding the second probe switched the object off and on, which left extra
        // entries from the first.
        _journal.Clear();

        SceneObject.Destroy(deferred);
        // GetComponent still returns the first probe, since its removal is only queued.
        Assert.Same(deferred, obj.GetComponent<Probe>());
        SceneObject.DestroyImmediate(immediate);
        Assert.Equal(["immediate.OnDisable", "immediate.OnDestroy"], _journal);

        Runtime.Step(0);
        // Both probes are gone by now, one at once and one at the end of the frame, while their
        // object lives on.
        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void FixedStepsFollowAccumulatedTimeAndAreBoundedPerFrame()
    {
        var p = AddProbe(new SceneObject("a"), "a");
        _journal.Clear();

        // Three frames of 1/150 s make exactly one 0.02 s step.
        for (var i = 0; i < 3; i++) Runtime.Step(1 / 150f);
        Assert.Equal(1, _journal.Count(e => e == "a.FixedUpdate"));

        _journal.Clear();
        // A stall of 10 s runs at most the bounded number of steps, not 500.
        Runtime.Step(10f);
        Assert.Equal(Runtime.MaxFixedStepsPerFrame, _journal.Count(e => e == "a.FixedUpdate"));
        // Reaching the step limit must not disable the behaviour.
        Assert.True(p.IsActiveAndEnabled);
    }
}
