using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Ui;

/// <summary>
/// The controls page ("Ui/ControlsPage"): a row per desktop control of the player, keys on the left and what they
/// do on the right, in two columns. The rows come from <see cref="Desktop"/>, which follows what
/// <see cref="Player.DesktopControls"/>, <see cref="Player.PlayerController"/>, <see cref="Player.FirstPerson"/>,
/// the console and the pause menu read.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    public const string Path = "Ui/ControlsPage";
    public const string RowPath = "Ui/ControlsPageRow";
    public const int KeysChild = 0;
    public const int ActionChild = 1;

    /// <summary>The desktop controls, as the page lists them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Desktop =
    [
        ("W A S D, arrows", "walk"),
        ("Space", "jump"),
        ("Mouse", "look (click in the game to capture it)"),
        ("Left button", "shoot: swing the hammer"),
        ("Right button", "aim"),
        ("R", "reload"),
        ("E", "pick up the weapon in view"),
        ("G", "drop the held weapon"),
        ("Wheel, 1 to 9", "select a slot"),
        ("Z", "undo your newest spawn"),
        ("T", "throw dynamite"),
        ("Q", "spawn menu"),
        ("C", "keyboard hammer"),
        ("F", "fire ball where you look"),
        ("Left Shift held", "look without capturing the mouse"),
        ("` (backquote)", "console"),
        ("Escape", "pause menu"),
    ];

    /// <summary>The two columns the rows are shared between, each a vertical layout.</summary>
    public SceneObject? LeftColumn, RightColumn;

    public override void Awake()
    {
        if (LeftColumn == null || RightColumn == null) return;
        var row = Assets.Load<SceneObject>(RowPath);
        var half = (Desktop.Count + 1) / 2;
        for (var i = 0; i < Desktop.Count; i++)
        {
            var obj = SceneObject.Instantiate(row, (i < half ? LeftColumn : RightColumn).Transform);
            SetText(obj, KeysChild, Desktop[i].Keys);
            SetText(obj, ActionChild, Desktop[i].Action);
        }
    }

    /// <summary>The close button's action: hides the page.</summary>
    public void Close() => SceneObject.SetActive(false);

    private static void SetText(SceneObject row, int child, string text)
    {
        if (row.Transform.GetChild(child).SceneObject.GetComponent<Text>() is { } label) label.Value = text;
    }
}
