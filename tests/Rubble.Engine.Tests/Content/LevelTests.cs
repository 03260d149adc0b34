/*
 * Tests level loading through the static Levels class, on levels the constructor writes as YAML.
 * The position in that list is the index a test passes to Levels.Load: 0 is Menu, 1 is Game and 2
 * is Broken. A valid request only starts a read, so the tests step the Runtime until IsLoading
 * clears before they look at the scene. LevelMarker serves as state tied to the active level, and
 * LevelStateProbe reads it back while its object is being destroyed, which shows in what order a
 * load drops state and objects.
 */
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Xunit;

namespace Rubble.Engine.Tests.Content;

public sealed class LevelTests : ContentTest
{
    /// <summary>
    /// MenuThing refers to a child of a root object that comes after it in the file, so the
    /// reference can only be resolved once the whole level is known. Missing stands on the fourth
    /// line of Broken, the line number the error test looks for.
    /// </summary>
    public LevelTests() => WriteLevels(
        ("Menu", "objects:\n  - name: MenuThing\n    components:\n      - type: Sample\n        target: !ref Other/Child\n  - name: Other\n    children:\n      - name: Child\n"),
        ("Game", "objects:\n  - name: GameThing\n    tag: Structure\n"),
        ("Broken", "objects:\n  - name: X\n    components:\n      - type: Missing\n"));

    [Fact]
    public void TheLevelStateIsDroppedByTheNextLoadAfterTheOldLevelsObjectsSawIt()
    {
        Levels.Load(0);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);
        // The state object is created with an empty name, so "menu" can only be read back from
        // this very instance.
        var first = Levels.State<LevelMarker>();
        first.Name = "menu";
        var seenOnRemoval = new List<string>();
        SceneObject.Find("MenuThing")!.AddComponent<LevelStateProbe>().Seen = seenOnRemoval;

        Levels.Load(1);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);

        // Had the state been dropped before the old objects, the probe would have recorded the
        // empty name of a fresh marker.
        Assert.Equal(["menu"], seenOnRemoval);
        Assert.NotSame(first, Levels.State<LevelMarker>());
        Assert.Equal("", Levels.State<LevelMarker>().Name);
    }

    [Fact]
    public void LoadCompletesInALaterFrameAndKeepsOnlyKeptObjects()
    {
        var loads = new List<int>();
        Levels.Loaded += loads.Add;
        Levels.Load(0);
        Assert.True(Levels.IsLoading);
        // No level has completed yet, and -1 stands for that.
        Assert.Equal(-1, Levels.ActiveLevel);
        Runtime.Step(0.02f); // the request frame itself does not complete it
        Runtime.Step(0.02f);
        Assert.Equal([0], loads);
        Assert.Equal(0, Levels.ActiveLevel);

        var menuThing = SceneObject.Find("MenuThing")!;
        // References across root objects of a level point to the live copies.
        Assert.Same(SceneObject.Find("Child"), menuThing.GetComponent<Sample>()!.target);
        Assert.Equal(1, menuThing.GetComponent<Sample>()!.awakeCalls);
        var kept = new SceneObject("Persistent");
        Levels.KeepAcrossLoads(kept);
        var keptChild = new SceneObject("KeptChild");
        // MenuThing goes with the next load, so this child survives only if keeping it also works
        // for an object that is not a root.
        keptChild.Transform.SetParent(menuThing.Transform);
        Levels.KeepAcrossLoads(keptChild);

        Levels.Load(1);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);

        Assert.Equal([0, 1], loads);
        Assert.True(menuThing.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(SceneObject.FindWithTag("Structure"));
        Assert.Null(SceneObject.Find("MenuThing"));
    }

    [Fact]
    public void ANewerRequestCancelsTheOlderReadAndTheLastOneRequestedIsLoaded()
    {
        var loads = new List<int>();
        Levels.Loaded += loads.Add;
        var reads = new List<Task>();
        // The requests alternate between 0 and 1 without a frame in between, and the last one, i =
        // 39, asks for level 1.
        for (var i = 0; i < 40; i++)
        {
            Levels.Load(i % 2);
            reads.Add(EngineState.Current.Levels.Pending!.Task);
        }
        // Asking again for the level being loaded goes on with its read.
        Levels.Load(1);
        Assert.Same(reads[^1], EngineState.Current.Levels.Pending!.Task);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);

        // All those requests end in a single Loaded call, for the last level asked for.
        Assert.Equal([1], loads);
        Assert.Equal(1, Levels.ActiveLevel);
        Assert.NotNull(SceneObject.FindWithTag("Structure"));
        // The first read may have finished before the next request came; every later one but the last was cancelled.
        Assert.All(reads.Skip(1).SkipLast(1), r => Assert.True(r.IsCanceled));
        Assert.True(reads[^1].IsCompletedSuccessfully);
        Assert.Empty(Errors);
    }

    [Fact]
    public void BrokenLevelIsReportedAndTheCurrentLevelStays()
    {
        Levels.Load(0);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);
        Levels.Load(2);
        Runtime.RunUntil(() => !Levels.IsLoading, 1f);

        Assert.Equal(0, Levels.ActiveLevel);
        Assert.NotNull(SceneObject.Find("MenuThing"));
        Assert.Contains(Errors, e => e.Contains("Broken.yaml:4:") && e.Contains("unknown component type 'Missing'"));
    }

    [Fact]
    public void UnknownLevelIndexIsAnErrorNotACrash()
    {
        Levels.Load(7);
        // The index is refused within the call itself: no frame is stepped before this check.
        Assert.False(Levels.IsLoading);
        Assert.Contains(Errors, e => e.Contains("Level 7 does not exist"));
    }
}

public sealed class LevelMarker
{
    public string Name = "";
}

/// <summary>Notes the level state's name when its object is removed.</summary>
public sealed class LevelStateProbe : Behaviour
{
    /// <summary>
    /// Set by the test after AddComponent. While it is null, the probe records nothing.
    /// </summary>
    [NonSerialized] public List<string>? Seen;

    public override void OnDestroy() => Seen?.Add(Levels.State<LevelMarker>().Name);
}
