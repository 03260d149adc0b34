/*
 * Checks the way from raw mouse and touch input to button clicks, drag events and the handlers
 * behind them. Input is fed frame by frame, or several changes at once between two frames, and the
 * results are read from a counter, from the call list of Menu or from a PointerRecorder, which
 * keeps the kinds and positions of the events it gets. Order matters throughout, so most tests
 * compare the complete sequence. The UiEvent tests cover the last step, in which authored actions
 * call methods by name and handlers added in code follow.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class PointerEventTests : UiTest
{
    /// <summary>
    /// The target of the authored actions, which find its methods by name: renaming one here breaks
    /// the strings in the tests without a compile error.
    /// </summary>
    public sealed class Menu : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OpenWindow(string name) => Calls.Add("open " + name);
        public void SelectTab(int tab) => Calls.Add("tab " + tab);
        public void Quit() => Calls.Add("quit");
        public void Moved(float value) => Calls.Add("moved " + value);
    }

    /// <summary>
    /// The button is 100x40 around its centre, so one at (200, 200) spans x 150..250 and y
    /// 180..220.
    /// </summary>
    private Button MakeButton(Canvas canvas, Vector2 center)
    {
        var rect = Box(canvas, "button", center, new Vector2(100, 40));
        return rect.SceneObject.AddComponent<Button>();
    }

    [Fact]
    public void AClickCallsTheAuthoredActionsThenTheAddedOnes()
    {
        var canvas = MakeCanvas();
        var menu = new SceneObject("menu").AddComponent<Menu>();
        var button = MakeButton(canvas, new Vector2(200, 200));
        button.OnClick.Actions.Add(new UiAction { Target = menu.SceneObject, Method = "OpenWindow", Argument = "settings" });
        // The argument is authored as text and has to be converted to the int that SelectTab
        // takes.
        button.OnClick.Actions.Add(new UiAction { Target = menu.SceneObject, Method = "SelectTab", Argument = "2" });
        button.OnClick.Add(() => menu.Calls.Add("code"));

        Click(new Vector2(210, 205));
        Assert.Equal(["open settings", "tab 2", "code"], menu.Calls);

        // Cleared and refilled from code: only the new handler runs.
        button.OnClick.Clear();
        // Clear has to remove the authored actions along with the added handlers, or "open
        // settings" and "tab 2" would turn up again.
        button.OnClick.Add(() => menu.Calls.Add("replaced"));
        menu.Calls.Clear();
        Click(new Vector2(210, 205));
        Assert.Equal(["replaced"], menu.Calls);
    }

    [Fact]
    public void AnActionWithoutAFixedArgumentGetsTheEventsValue()
    {
        var menu = new SceneObject("menu").AddComponent<Menu>();
        var e = new UiEvent<float>();
        // With no Argument set, the invoked value 0.25 is passed on. The second action names a
        // method that Menu does not have, which must give a warning and not an exception.
        e.Actions.Add(new UiAction { Target = menu.SceneObject, Method = "Moved" });
        e.Actions.Add(new UiAction { Target = menu.SceneObject, Method = "Missing" });
        e.Invoke(0.25f);
        Assert.Equal(["moved 0.25"], menu.Calls);
        Assert.Contains(Warnings, w => w.Contains("Missing"));
    }

    [Theory]
    [InlineData(400, 400, false)] // released away from the button
    [InlineData(230, 210, true)] // released elsewhere on the button
    public void AClickNeedsTheReleaseOnTheSameButton(float releaseX, float releaseY, bool clicked)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, new Vector2(200, 200));
        var count = 0;
        button.OnClick.Add(() => count++);
        MouseDown(new Vector2(200, 200));
        // The pressed state shows before the release, while the click is counted only on the
        // release.
        Assert.Equal(ButtonState.Pressed, button.State);
        MouseTo(new Vector2(releaseX, releaseY));
        MouseUp();
        Assert.Equal(clicked ? 1 : 0, count);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)] // a double click within one frame is two clicks
    [InlineData(1, true)] // the mouse moved off the button before the frame began: the click was on it
    public void ClicksMadeBetweenTwoFramesEachFireTheButton(int clicks, bool mouseMovesOn)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, new Vector2(200, 200));
        var count = 0;
        button.OnClick.Add(() => count++);
        // Press and release both reach the input before a frame runs, so the button has to work
        // from the recorded positions and not from where the mouse is now. In the last case the
        // mouse ends at (700, 500), far off the button, and the click still counts.
        FastClicks(new Vector2(200, 200), clicks, mouseMovesOn ? new Vector2(700, 500) : null);
        Assert.Equal(clicks, count);
        // Normal or hover are both fine here, depending on where the mouse ended; only a press
        // that got stuck would be wrong.
        Assert.NotEqual(ButtonState.Pressed, button.State);
    }

    [Fact]
    public void TheButtonLookFollowsHoverPressAndInteractable()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, new Vector2(200, 200));
        var image = button.GetComponent<Image>()!;
        // The mouse starts clearly off the button, so that the first check sees the normal colour
        // and not a hover.
        MouseTo(new Vector2(600, 600));
        Assert.Equal(button.NormalColor, image.Tint);
        MouseTo(new Vector2(200, 200));
        Assert.Equal(button.HoverColor, image.Tint);
        MouseDown(new Vector2(200, 200));
        Assert.Equal(button.PressedColor, image.Tint);
        MouseUp();
        // Switched off while the mouse is still over the button, so the disabled colour has to win
        // over hover and press.
        button.Interactable = false;
        var count = 0;
        button.OnClick.Add(() => count++);
        Click(new Vector2(200, 200));
        Assert.Equal(button.DisabledColor, image.Tint);
        Assert.Equal(0, count);
    }

    [Fact]
    public void ADragDeliversDownBeginDragUpAndEndWithScreenPositions()
    {
        var canvas = MakeCanvas(new Vector2(2560, 1440));
        var area = Box(canvas, "area", new Vector2(200, 200), new Vector2(200, 200));
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();

        // The canvas scale is 2, so the area is centred at (400, 400) in pixels and spans
        // 200..600; the event positions stay in screen pixels and are not converted to canvas
        // units.
        Touches((3, new Vector2(400, 400)));
        Touches((3, new Vector2(402, 401))); // under the drag threshold
        // 20 pixels from the press passes the threshold, so this one frame delivers both "begin"
        // and "drag", at the current position and not at the point of the press.
        Touches((3, new Vector2(420, 400)));
        Touches((3, new Vector2(450, 380)));
        // The touch is gone, so "up" has no new position and reports the last known one. No
        // "click" follows a drag.
        Touches();

        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], recorder.Kinds);
        Assert.Equal(new Vector2(400, 400), recorder.Events[0].Position);
        Assert.Equal(new Vector2(420, 400), recorder.Events[1].Position);
        Assert.Equal(new Vector2(450, 380), recorder.Events[3].Position);
        Assert.Equal(new Vector2(450, 380), recorder.Events[4].Position);
    }

    [Fact]
    public void ADragMadeBetweenTwoFramesIsStillADrag()
    {
        var canvas = MakeCanvas();
        var area = Box(canvas, "area", new Vector2(200, 200), new Vector2(200, 200));
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();
        // The whole gesture arrives at once, and the move from (150, 150) to (260, 230) is known
        // only from the positions recorded with the button. The two frames that follow give the
        // press and its end time to be delivered.
        Input.Feed(s =>
        {
            s.RecordButton(MouseButton.Left, true, new Vector2(150, 150));
            s.RecordButton(MouseButton.Left, false, new Vector2(260, 230));
            s.MousePosition = new Vector2(260, 230);
        });
        Frame();
        Frame();

        Assert.Equal(["down", "begin", "drag", "up", "end"], recorder.Kinds);
        Assert.Equal(new Vector2(150, 150), recorder.Events[0].Position);
        Assert.Equal(new Vector2(260, 230), recorder.Events[2].Position);
    }

    [Fact]
    public void AClickWithoutMovementIsNoDrag()
    {
        var canvas = MakeCanvas();
        var area = Box(canvas, "area", new Vector2(200, 200), new Vector2(200, 200));
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();
        Click(new Vector2(200, 200));
        Assert.Equal(["down", "up", "click"], recorder.Kinds);
    }

    [Fact]
    public void EventsBubbleFromAChildToTheNearestHandlerAbove()
    {
        var canvas = MakeCanvas();
        var area = Box(canvas, "area", new Vector2(200, 200), new Vector2(200, 200));
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();
        // Centred at (200, 200) on screen, so the click hits the icon. The icon has no handler of
        // its own, and the recorder on its parent gets the events.
        Box(area, "icon", new Vector2(100, 100), new Vector2(50, 50));
        Click(new Vector2(200, 200));
        Assert.Equal(["down", "up", "click"], recorder.Kinds);
    }

    [Fact]
    public void TwoTouchesDragTwoElementsIndependently()
    {
        var canvas = MakeCanvas();
        var left = Box(canvas, "left", new Vector2(200, 200), new Vector2(200, 200)).SceneObject.AddComponent<PointerRecorder>();
        var right = Box(canvas, "right", new Vector2(1000, 200), new Vector2(200, 200)).SceneObject.AddComponent<PointerRecorder>();
        // In the next frames only touch 1 moves, and then it is lifted while touch 2 moves. Each
        // recorder must see its own full drag, with "begin" coming two frames after the press on
        // the left's neighbour and one frame after it on the left.
        Touches((1, new Vector2(200, 200)), (2, new Vector2(1000, 200)));
        Touches((1, new Vector2(250, 200)), (2, new Vector2(1000, 200)));
        Touches((2, new Vector2(1000, 250)));
        Touches();
        Assert.Equal(["down", "begin", "drag", "up", "end"], left.Kinds);
        Assert.Equal(["down", "begin", "drag", "up", "end"], right.Kinds);
        Assert.Equal(new Vector2(1000, 250), right.Events[2].Position);
    }

    [Fact]
    public void AHandlerSwitchedOffDuringAPressGetsNothingMore()
    {
        var canvas = MakeCanvas();
        var area = Box(canvas, "area", new Vector2(200, 200), new Vector2(200, 200));
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();
        MouseDown(new Vector2(200, 200));
        // Deactivated in mid-press: neither the drag nor the "up" of the release may reach it.
        area.SceneObject.SetActive(false);
        MouseTo(new Vector2(300, 300));
        MouseUp();
        Assert.Equal(["down"], recorder.Kinds);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheFrameGoesOn()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, new Vector2(200, 200));
        var after = 0;
        // Registered first, so the counter behind it rises only if the exception is caught for
        // each handler and does not end the whole event.
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        button.OnClick.Add(() => after++);
        Click(new Vector2(200, 200));
        Assert.Equal(1, after);
        Assert.Contains(Errors, e => e.Contains("boom"));
        Errors.Clear();
    }
}
