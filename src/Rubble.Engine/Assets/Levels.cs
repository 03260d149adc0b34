using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Rubble.Engine.Assets;

/// <summary>
/// Levels by index, as content/levels.yaml lists them (index 0 is the main menu). A load reads the level file
/// in the background and completes at the end of a later frame: the old level's objects are removed, except
/// those kept across loads, the new ones are created, and <see cref="Loaded"/> is raised.
/// </summary>
public static class Levels
{
    private static readonly HashSet<SceneObject> Kept = new(ReferenceEqualityComparer.Instance);
    private static List<string>? _names;
    private static PendingLoad? _pending;

    private sealed record PendingLoad(int Index, long RequestFrame, Task<List<SceneObject>> Task);

    /// <summary>Raised with the level's index when a load has completed.</summary>
    public static event Action<int>? Loaded;

    /// <summary>The index of the level last loaded, -1 before the first load.</summary>
    public static int ActiveLevel { get; private set; } = -1;

    /// <summary>A load has been asked for and has not completed yet.</summary>
    public static bool IsLoading => _pending != null;

    /// <summary>
    /// Whether the end of the frame after a load request waits for the background read to finish. Headless runs
    /// do, so that a load always takes exactly one frame; the window does not, so that frames keep coming.
    /// </summary>
    public static bool WaitForBackgroundLoad { get; set; } = true;

    /// <summary>Number of levels listed.</summary>
    public static int Count => Names.Count;

    /// <summary>The file name (without extension) of the level at the index.</summary>
    public static string NameOf(int index) => Names[index];

    private static List<string> Names => _names ??= ReadLevelList();

    /// <summary>Starts loading the level with the index; a later request replaces one still pending.</summary>
    public static void Load(int index)
    {
        if (index < 0 || index >= Count)
        {
            Log.Error($"Level {index} does not exist (content/levels.yaml lists {Count}).");
            return;
        }
        var file = Path.Combine(Assets.ContentRoot, "levels", Names[index] + ".yaml");
        _pending = new PendingLoad(index, Time.FrameCount, Task.Run(() => ContentLoader.LoadLevel(file)));
    }

    /// <summary>Keeps a root object (and its children) alive through level loads; a child is made a root first.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        Kept.Add(obj);
    }

    /// <summary>Whether the object is kept across level loads.</summary>
    public static bool IsKeptAcrossLoads(SceneObject obj) => Kept.Contains(obj.Transform.Root.SceneObject);

    /// <summary>Runs at the end of every frame: completes a load whose file has been read.</summary>
    internal static void CompletePendingLoad()
    {
        var pending = _pending;
        if (pending == null || Time.FrameCount <= pending.RequestFrame) return;
        if (!pending.Task.IsCompleted)
        {
            if (!WaitForBackgroundLoad) return;
            ((IAsyncResult)pending.Task).AsyncWaitHandle.WaitOne();
        }
        _pending = null;
        if (pending.Task.IsFaulted)
        {
            var error = pending.Task.Exception!.InnerException ?? pending.Task.Exception;
            Log.Error($"Level {pending.Index} ({Names[pending.Index]}) could not be loaded: {error.Message}");
            return;
        }

        Kept.RemoveWhere(o => o.IsDestroyed);
        foreach (var root in SceneGraph.Current.Roots.ToArray())
        {
            if (!Kept.Contains(root)) SceneObject.DestroyImmediate(root);
        }
        ActiveLevel = pending.Index;
        Copier.InstantiateAll(pending.Task.Result, null);
        try
        {
            Loaded?.Invoke(pending.Index);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Level loaded handler");
        }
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

    internal static void Reset()
    {
        Kept.Clear();
        _names = null;
        _pending = null;
        ActiveLevel = -1;
        Loaded = null;
        WaitForBackgroundLoad = true;
    }
}
