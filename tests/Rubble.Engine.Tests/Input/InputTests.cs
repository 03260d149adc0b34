/*
 * Checks key and mouse state one frame at a time by writing straight into the held state. Frame
 * feeds an optional change and then steps the runtime once, so the asserts after it see exactly
 * that frame.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Inputs;

public sealed class InputTests : RuntimeTest
{
    /// <summary>
    /// Feeding must come before the step that picks the change up. Without a change, the held state
    /// carries over.
    /// </summary>
    private static void Frame(Action<InputState>? write = null)
    {
        if (write != null) Input.Feed(write);
        Runtime.Step(1 / 60f);
    }

    [Fact]
    public void KeyIsPressedForOneFrameHeldThenReleasedForOneFrame()
    {
        Frame(s => s.KeysDown.Add(Key.Space));
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space));
        Frame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Frame(s => s.KeysDown.Remove(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        Frame();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void HeldLeftMouseButtonIsTouchZeroThroughItsPhases()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Phase -1 marks a frame without exactly one touch, so a missing touch shows up in the
        // compared list instead of being skipped.
        void Record() => phases.Add(Input.TouchCount == 1 ? (Input.GetTouch(0).Phase, Input.GetTouch(0).Position) : ((TouchPhase)(-1), Vector2.Zero));

        Frame(s => { s.ButtonsDown.Add(MouseButton.Left); s.MousePosition = new Vector2(10, 20); });
        Record();
        Frame(s => s.MousePosition = new Vector2(15, 20));
        Record();
        // The movement since the frame before: 15 - 10 = 5 across, 20 - 20 = 0 down.
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        Frame();
        Record();
        Frame(s => s.ButtonsDown.Clear());
        Record();
        // The touch still counts in its Ended frame, and it takes one more frame for it to go.
        Frame();

        Assert.Equal([(TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Moved, new Vector2(15, 20)),
            (TouchPhase.Stationary, new Vector2(15, 20)), (TouchPhase.Ended, new Vector2(15, 20))], phases);
        Assert.Equal(0, Input.TouchCount);
    }
}
