using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Rubble.Engine.Content;

/// <summary>
/// Levels by index, as content/levels.yaml lists them (index 0 is the main menu). A load reads the level file
/// in the background and completes at the end of a later frame: the old level's objects are removed, except
/// those kept across loads, the new ones are created, and <see cref="Loaded"/> is raised.
/// </summary>
public static class Levels
{
    internal sealed record PendingLoad(int Index, long RequestFrame, Task<List<SceneObject>> Task, CancellationTokenSource Cancel);

    private static LevelsState Current => EngineState.Current.Levels;

    /// <summary>Raised with the level's index when a load has completed.</summary>
    public static event Action<int>? Loaded
    {
        add => Current.Loaded += value;
        remove => Current.Loaded -= value;
    }

    /// <summary>The index of the level last loaded, -1 before the first load.</summary>
    public static int ActiveLevel => Current.ActiveLevel;

    /// <summary>A load has been asked for and has not completed yet.</summary>
    public static bool IsLoading => Current.Pending != null;

    /// <summary>
    /// The game layer's state for the current level, of type <typeparamref name="T"/>, created on first use and
    /// dropped when the next level's objects are created (and by <see cref="Runtime.Reset"/>). One type per process.
    /// </summary>
    public static T State<T>() where T : class, new() => (T)(EngineState.Current.GameLevel ??= new T());

    /// <summary>
    /// Whether the end of the frame after a load request waits for the background read to finish. Headless runs
    /// do, so that a load always takes exactly one frame; the window does not, so that frames keep coming.
    /// </summary>
    public static bool WaitForBackgroundLoad => Current.WaitForBackgroundLoad;

    /// <summary>Sets <see cref="WaitForBackgroundLoad"/>.</summary>
    public static void SetWaitForBackgroundLoad(bool wait) => Current.WaitForBackgroundLoad = wait;

    /// <summary>Number of levels listed.</summary>
    public static int Count => Names.Count;

    /// <summary>The file name (without extension) of the level at the index.</summary>
    public static string NameOf(int index) => Names[index];

    private static List<string> Names => Current.Names ??= ReadLevelList();

    /// <summary>
    /// Starts loading the level with the index. A later request replaces one still pending: the same level goes on
    /// loading, another cancels the older read and starts once it has stopped, so one file is read at a time however
    /// many requests come.
    /// </summary>
    public static void Load(int index)
    {
        if (index < 0 || index >= Count)
        {
            Log.Error($"Level {index} does not exist (content/levels.yaml lists {Count}).");
            return;
        }
        var state = Current;
        if (state.Pending is { } same && same.Index == index)
        {
            state.Pending = same with { RequestFrame = Time.FrameCount };
            return;
        }
        state.Pending?.Cancel.Cancel();
        var file = Path.Combine(Assets.ContentRoot, "levels", Names[index] + ".yaml");
        var cancel = new CancellationTokenSource();
        state.Pending = new PendingLoad(index, Time.FrameCount, ReadAfter(state.Pending?.Task, file, cancel.Token), cancel);
    }

    // A cancelled read still ends only after the one before it has: the reads of a burst of requests stay in line.
    private static Task<List<SceneObject>> ReadAfter(Task? previous, string file, CancellationToken cancel) =>
        previous == null
            ? Task.Run(() => ContentLoader.LoadLevel(file, cancel), cancel)
            : previous.ContinueWith(_ => ContentLoader.LoadLevel(file, cancel), cancel, TaskContinuationOptions.LazyCancellation, TaskScheduler.Default);

    /// <summary>Keeps a root object (and its children) alive through level loads; a child is made a root first.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        Current.Kept.Add(obj);
    }

    /// <summary>Whether the object is kept across level loads.</summary>
    public static bool IsKeptAcrossLoads(SceneObject obj) => Current.Kept.Contains(obj.Transform.Root.SceneObject);

    /// <summary>Runs at the end of every frame: completes a load whose file has been read.</summary>
    internal static void CompletePendingLoad()
    {
        var state = Current;
        var pending = state.Pending;
        if (pending == null || Time.FrameCount <= pending.RequestFrame) return;
        if (!pending.Task.IsCompleted)
        {
            if (!state.WaitForBackgroundLoad) return;
            ((IAsyncResult)pending.Task).AsyncWaitHandle.WaitOne();
        }
        state.Pending = null;
        if (pending.Task.IsFaulted)
        {
            var error = pending.Task.Exception!.InnerException ?? pending.Task.Exception;
            Log.Error($"Level {pending.Index} ({Names[pending.Index]}) could not be loaded: {error.Message}");
            return;
        }

        ReplaceLevel(state, pending);
        try
        {
            state.Loaded?.Invoke(pending.Index);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Level loaded handler");
        }
    }

    // The old level's objects go first, so that their OnDestroy still sees the old level's state.
    private static void ReplaceLevel(LevelsState state, PendingLoad pending)
    {
        state.Kept.RemoveWhere(o => o.IsDestroyed);
        var engine = EngineState.Current;
        foreach (var root in engine.Scene.Roots.ToArray())
        {
            if (!state.Kept.Contains(root)) SceneObject.DestroyImmediate(root);
        }
        engine.GameLevel = null;
        state.ActiveLevel = pending.Index;
        Copier.InstantiateAll(pending.Task.Result, null);
    }

    private static List<string> ReadLevelList()
    {
        var file = Path.Combine(Assets.ContentRoot, "levels.yaml");
        var ctx = new FileContext(file);
        if (!File.Exists(file)) throw new ContentException(ctx.DisplayName, 0, 0, "the level list is missing");
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(File.ReadAllText(file)));
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException(ctx.DisplayName, (int)e.Start.Line, (int)e.Start.Column, e.Message);
        }
        var root = ctx.Expect<YamlMappingNode>(stream.Documents[0].RootNode, "a mapping with a 'levels' list");
        if (!root.Children.TryGetValue(new YamlScalarNode("levels"), out var list))
            throw ctx.Error(root, "expected a 'levels' list");
        return ctx.Expect<YamlSequenceNode>(list, "a list of level file names").Children.Select(ctx.Scalar).ToList();
    }
}
