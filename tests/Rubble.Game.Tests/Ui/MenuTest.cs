using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Ui;

/// <summary>Menu tests: the repository's content and a settings file of each test's own.</summary>
public abstract class MenuTest : RuntimeTest
{
    private readonly TempFolder _folder = new();

    protected MenuTest() => UseFreshProcess();

    /// <summary>The settings file of this test.</summary>
    protected string SettingsFile => Path.Combine(_folder.Path, "settings.json");

    /// <summary>Starts the process state afresh (a restart of the game) on this test's settings file and content.</summary>
    protected void UseFreshProcess()
    {
        Runtime.Reset();
        Assets.UseContentRoot(RepoContent());
        Settings.FilePath = SettingsFile;
    }

    private static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    protected static void Frame() => Runtime.Step(Runtime.DefaultFrameTime);

    /// <summary>An object with a label child and a value child, as the settings rows are laid out.</summary>
    protected static SceneObject Row(string name)
    {
        var row = new SceneObject(name);
        foreach (var child in new[] { "Label", "Value" })
        {
            var obj = new SceneObject(child);
            obj.Transform.SetParent(row.Transform, false);
            obj.AddComponent<Text>();
        }
        return row;
    }

    /// <summary>The text of the row's child at <paramref name="index"/>.</summary>
    protected static string ChildText(Component row, int index) =>
        row.Transform.GetChild(index).SceneObject.GetComponent<Text>()!.Value;

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}
