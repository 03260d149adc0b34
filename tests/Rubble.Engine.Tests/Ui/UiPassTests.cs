using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

/// <summary>The user-interface pass runs once per frame in the input phase; queries only read its results.</summary>
public sealed class UiPassTests : UiTest
{
    /// <summary>Notes, in its Update and FixedUpdate, how many clicks the button had delivered by then.</summary>
    public sealed class ClickWatcher : Behaviour
    {
        public int Clicks;
        public readonly List<string> Seen = new();

        public override void FixedUpdate() => Seen.Add("fixed " + Clicks);

        public override void Update() => Seen.Add("update " + Clicks);
    }

    [Fact]
    public void AClickIsDeliveredBeforeTheFramesGameCodeRuns()
    {
        var canvas = MakeCanvas();
        var button = Box(canvas, "button", new Vector2(200, 200), new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        var watcher = new SceneObject("watcher").AddComponent<ClickWatcher>();
        button.OnClick.Add(() => watcher.Clicks++);
        MouseDown(new Vector2(200, 200));
        watcher.Seen.Clear();

        Input.Feed(s => s.ButtonsDown.Clear());
        Runtime.Step(Time.FixedDeltaTime);

        Assert.Equal(["fixed 1", "update 1"], watcher.Seen);
    }

    [Fact]
    public void ReadingThePointerStateNeverRunsThePass()
    {
        var canvas = MakeCanvas();
        MouseTo(new Vector2(200, 200));
        Assert.False(UiSystem.MouseOverUi);

        // An element appears under the still mouse between frames: the answer changes only with the next pass.
        Box(canvas, "late", new Vector2(200, 200), new Vector2(100, 40));
        Assert.False(UiSystem.MouseOverUi);
        Assert.Null(UiSystem.Hovered);

        Frame();
        Assert.True(UiSystem.MouseOverUi);
        Assert.Equal("late", UiSystem.Hovered!.SceneObject.Name);
    }
}
