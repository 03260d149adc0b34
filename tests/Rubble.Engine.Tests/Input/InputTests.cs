using System.Numerics;
using Rubble.Engine.Input;
using Rubble.TestSupport;
using Xunit;
using In = Rubble.Engine.Input.Input;

namespace Rubble.Engine.Tests.Input;

public sealed class InputTests : RuntimeTest
{
    private static void Frame(Action<InputState>? write = null)
    {
        if (write != null) In.Feed(write);
        Runtime.Step(1 / 60f);
    }

    [Fact]
    public void KeyIsPressedForOneFrameHeldThenReleasedForOneFrame()
    {
        Frame(s => s.KeysDown.Add(Key.Space));
        Assert.True(In.GetKeyDown(Key.Space) && In.GetKey(Key.Space));
        Frame();
        Assert.False(In.GetKeyDown(Key.Space));
        Assert.True(In.GetKey(Key.Space));
        Frame(s => s.KeysDown.Remove(Key.Space));
        Assert.True(In.GetKeyUp(Key.Space));
        Assert.False(In.GetKey(Key.Space));
        Frame();
        Assert.False(In.GetKeyUp(Key.Space));
    }

    [Fact]
    public void HeldLeftMouseButtonIsTouchZeroThroughItsPhases()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        void Record() => phases.Add(In.TouchCount == 1 ? (In.GetTouch(0).Phase, In.GetTouch(0).Position) : ((TouchPhase)(-1), Vector2.Zero));

        Frame(s => { s.ButtonsDown.Add(MouseButton.Left); s.MousePosition = new Vector2(10, 20); });
        Record();
        Frame(s => s.MousePosition = new Vector2(15, 20));
        Record();
        Assert.Equal(new Vector2(5, 0), In.GetTouch(0).DeltaPosition);
        Frame();
        Record();
        Frame(s => s.ButtonsDown.Clear());
        Record();
        Frame();

        Assert.Equal([(TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Moved, new Vector2(15, 20)),
            (TouchPhase.Stationary, new Vector2(15, 20)), (TouchPhase.Ended, new Vector2(15, 20))], phases);
        Assert.Equal(0, In.TouchCount);
    }
}
