/*
 * Supplies the content tests with types to fill and a folder to fill them from. ContentTest points
 * Assets at a temporary content folder, its helpers write YAML there, and a test then loads it
 * into Sample components or a Catalogue.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.TestSupport;

namespace Rubble.Engine.Tests.Content;

public enum Flavour
{
    Plain,
    Spicy,
}

/// <summary>A component with one field of every kind content files can set.</summary>
public sealed class Sample : Behaviour
{
    public int count;
    public float radius;
    public string label = "";
    public bool flag;
    public Vector3 offset;
    public Color tint;
    public Flavour flavour;
    public List<int> numbers = new();
    public string[] words = [];
    public SceneObject? target;
    public Transform? targetTransform;
    public Sample? other;
    public SceneObject? template;
    public List<SceneObject> targets = new();
    /// <summary>
    /// Private, so content can set it only through the attribute; -1 shows that it was left alone.
    /// </summary>
    [Serialized] private int _hidden = -1;
    public int Hidden => _hidden;
    public float Speed { get; set; }
    /// <summary>
    /// Lets a test tell whether Awake ran on a copy, and how often.
    /// </summary>
    public int awakeCalls;
    public override void Awake() => awakeCalls++;
}

[Serializable]
public sealed class CatalogueEntry
{
    public string name = "";
    public SceneObject? model;
    public float weight;
}

/// <summary>A plain data asset, like an item database.</summary>
public sealed class Catalogue : DataAsset
{
    public string title = "";
    public List<CatalogueEntry> entries = new();
    public bool loadedCalled;

    protected override void OnLoaded() => loadedCalled = true;
}

/// <summary>A temporary content folder that the asset loader reads from.</summary>
public abstract class ContentTest : RuntimeTest
{
    protected readonly TempFolder Folder = new();

    protected ContentTest() => Assets.UseContentRoot(Path.Combine(Folder.Path, "content"));

    protected string Write(string relative, string yaml) => Folder.Write(Path.Combine("content", relative), yaml);

    /// <summary>
    /// Writes the index that lists the names in the given order, then one file per level: A and B
    /// give levels/A.yaml and levels/B.yaml.
    /// </summary>
    protected void WriteLevels(params (string Name, string Yaml)[] levels)
    {
        Write("levels.yaml", "levels:\n" + string.Concat(levels.Select(l => $"  - {l.Name}\n")));
        foreach (var (name, yaml) in levels) Write($"levels/{name}.yaml", yaml);
    }

    public override void Dispose()
    {
        // The base is torn down while the content folder still exists.
        base.Dispose();
        Folder.Dispose();
    }
}
