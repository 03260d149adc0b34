/*
 * Clicks on a centred button once with a locked and once with a free cursor. The free case is the
 * control: the same input gives one touch and one click, which shows that the lock alone stops
 * them.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

/// <summary>A locked cursor steers a first-person view: the mouse is then no finger and is over no element.</summary>
public sealed class LockedCursorTests : UiTest
{
    /// <summary>
    /// Writes the input first and then steps, so the change is seen by exactly this frame.
    /// </summary>
    private static void Frame(Action<InputState> write)
    {
        Input.Feed(write);
        Runtime.Step(Runtime.DefaultFrameTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickWithALockedCursorReachesNoElementAndMakesNoTouch(bool locked)
    {
        var canvas = MakeCanvas();
        var rect = Element(canvas, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var clicks = 0;
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<Button>().OnClick.Add(() => clicks++);
        Input.SetCursor(visible: !locked, locked: locked);
        var middle = Screen / 2;

        Frame(s => { s.MousePosition = middle; s.RecordButton(MouseButton.Left, true, middle); });
        Assert.Equal(!locked, UiSystem.MouseOverUi);
        Assert.Equal(locked ? 0 : 1, Input.TouchCount);
        // The raw button stays readable under the lock, so game code can still react to it.
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        Frame(s => s.RecordButton(MouseButton.Left, false, middle));
        Runtime.Step(Runtime.DefaultFrameTime);

        Assert.Equal(locked ? 0 : 1, clicks);
    }
}
