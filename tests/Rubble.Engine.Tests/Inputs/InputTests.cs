/*
 * Checks how device input becomes per-frame state, both from held sets and from recorded changes.
 * Frame feeds the input state and steps once, after which the static Input getters describe that
 * frame. Changes recorded between two frames are queued and played in order, and a second change
 * of the same key or button waits for a later frame, so quick taps are not lost. RecordAll and
 * FrameChanges write and read such changes in one text notation, which lets a theory compare whole
 * sequences.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Inputs;

public sealed class InputTests : RuntimeTest
{
    /// <summary>
    /// One call is one frame. Whatever the callback records reaches the engine in a single poll,
    /// however many changes it holds.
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
        // The phase -1 entry keeps frames without exactly one touch visible in the comparison.
        void Record() => phases.Add(Input.TouchCount == 1 ? (Input.GetTouch(0).Phase, Input.GetTouch(0).Position) : ((TouchPhase)(-1), Vector2.Zero));

        Frame(s => { s.ButtonsDown.Add(MouseButton.Left); s.MousePosition = new Vector2(10, 20); });
        Record();
        Frame(s => s.MousePosition = new Vector2(15, 20));
        Record();
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        Frame();
        Record();
        Frame(s => s.ButtonsDown.Clear());
        Record();
        Frame();

        Assert.Equal([(TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Moved, new Vector2(15, 20)),
            (TouchPhase.Stationary, new Vector2(15, 20)), (TouchPhase.Ended, new Vector2(15, 20))], phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void OnlyATouchScreenTouchCountsAsTouchInputSeenAndItIsRemembered()
    {
        Frame(s => { s.ButtonsDown.Add(MouseButton.Left); s.MousePosition = new Vector2(10, 20); });
        // The mouse button does give a touch, which is why TouchCount alone cannot tell that a
        // touch screen is there.
        Assert.Equal(1, Input.TouchCount);
        Frame(s => s.ButtonsDown.Clear());
        Assert.False(Input.TouchScreenSeen);

        Frame(s => s.TouchPoints.Add((0, new Vector2(30, 40))));
        Assert.True(Input.TouchScreenSeen);
        Frame(s => s.TouchPoints.Clear());
        Frame();
        // The finger has been gone for two frames, yet the flag stays set.
        Assert.True(Input.TouchScreenSeen);
    }

    // "A+" presses key A, "Left-" releases the left button; all of a case's changes reach the engine in one poll.
    private static void RecordAll(InputState s, string changes)
    {
        foreach (var token in changes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last character is the direction and the rest is the name: "Left-" gives ("Left",
            // false).
            var (name, down) = (token[..^1], token[^1] == '+');
            // Buttons are tried first, so a name found in both enums is taken as a button. A name
            // found in neither makes Enum.Parse throw.
            if (Enum.TryParse<MouseButton>(name, out var button)) s.RecordButton(button, down, Vector2.Zero);
            else s.RecordKey(Enum.Parse<Key>(name), down);
        }
    }

    // This frame's changes in the same notation, keys then buttons, each in enum order.
    private static string FrameChanges()
    {
        var changes = new List<string>();
        // The output follows enum order and not the order of recording, which is why LeftShift+ A+
        // is expected back as A+ LeftShift+.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (Input.GetKeyDown(key)) changes.Add(key + "+");
            if (Input.GetKeyUp(key)) changes.Add(key + "-");
        }
        foreach (var button in Enum.GetValues<MouseButton>())
        {
            if (Input.GetMouseButtonDown(button)) changes.Add(button + "+");
            if (Input.GetMouseButtonUp(button)) changes.Add(button + "-");
        }
        return string.Join(" ", changes);
    }

    /// <summary>
    /// In the expected text, bars separate frames, and the empty part at the end is a frame in
    /// which nothing changes any more. For A+ A- B+, the first frame plays A+, the second plays A-
    /// together with the B+ queued behind it, and the third is empty.
    /// </summary>
    [Theory]
    [InlineData("K+ K-", "K+ | K- | ")] // a tap within a frame: pressed, then released a frame later
    [InlineData("Left+ Left- Left+ Left-", "Left+ | Left- | Left+ | Left- | ")] // a double click within a frame
    [InlineData("A+ B+ A- B-", "A+ B+ | A- B- | ")] // changes of different keys share a frame
    [InlineData("A+ A- B+", "A+ | A- B+ | ")] // B waits behind A's release: the order of changes is kept
    [InlineData("LeftShift+ A+ A- LeftShift-", "A+ LeftShift+ | A- LeftShift- | ")] // shift is held while A is
    [InlineData("K+ K+ K-", "K+ | K- | ")] // a repeated press of a held key changes nothing
    public void EveryChangeBetweenTwoFramesIsPlayedInOrder(string changes, string expectedFrames)
    {
        Frame(s => RecordAll(s, changes));
        var frames = new List<string> { FrameChanges() };
        // The first frame has already been taken, so there are as many left to step as there are
        // bars: A+ | A- B+ | has two, which makes three frames in all.
        for (var i = 0; i < expectedFrames.Split('|').Length - 1; i++)
        {
            Frame();
            frames.Add(FrameChanges());
        }
        Assert.Equal(expectedFrames, string.Join(" | ", frames));
    }

    [Fact]
    public void AKeyTappedWithinAFrameIsHeldForOneFrame()
    {
        Frame(s =>
        {
            s.RecordKey(Key.Space, true);
            s.RecordKey(Key.Space, false);
        });
        // Both changes came in one poll, yet the release waits, so code that only asks for held
        // keys still sees the tap.
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space));
        Frame();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void AKeyReleasedAndPressedAgainWithinAFrameIsUpForOneFrame()
    {
        Frame(s => s.RecordKey(Key.W, true));
        Frame(s =>
        {
            s.RecordKey(Key.W, false);
            s.RecordKey(Key.W, true);
        });
        // W was held before, so the release is the first change that can be played, and the new
        // press has to wait for the next frame.
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.W));
        Frame();
        Assert.True(Input.GetKeyDown(Key.W) && Input.GetKey(Key.W));
    }

    [Fact]
    public void APressWithoutItsReleaseIsReleasedByTheHeldStateOneFrameLater()
    {
        // A device that sees presses but not releases (raylib's key queue): the held keys tell the release.
        Frame(s => s.Transitions.Add(InputTransition.OfKey(Key.E, down: true)));
        Assert.True(Input.GetKeyDown(Key.E));
        Frame();
        // E was never added to KeysDown, so once its press has been played, the held state alone
        // ends it.
        Assert.True(Input.GetKeyUp(Key.E));
        Frame();
        Assert.Equal("", FrameChanges());
    }

    [Fact]
    public void AFastClickIsWhereItWasMadeEvenWhenTheMouseMovedOnWithinTheFrame()
    {
        var click = new Vector2(100, 200);
        var later = new Vector2(600, 300);
        var seen = new List<(Vector2 Mouse, TouchPhase Phase, Vector2 Touch)>();
        // Reads touch 0 without checking the count, so it may only be called in frames that have a
        // touch.
        void Record() => seen.Add((Input.MousePosition, Input.GetTouch(0).Phase, Input.GetTouch(0).Position));

        Frame(s =>
        {
            s.RecordButton(MouseButton.Left, true, click);
            s.RecordButton(MouseButton.Left, false, click);
            s.MousePosition = later;
        });
        Record();
        // The release is still waiting from the first poll, and this frame plays it at the click's
        // position.
        Frame();
        Record();
        Frame();

        Assert.Equal([(click, TouchPhase.Began, click), (click, TouchPhase.Ended, click)], seen);
        // The mouse catches up with its latest position only once the click has been played out.
        Assert.Equal(later, Input.MousePosition);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void TooManyWaitingChangesAreDroppedForTheHeldState()
    {
        Frame(s =>
        {
            // Presses and releases alternate, so each call is a real change and the queue fills to
            // its limit. J then goes one past it. K ends up released as long as the limit is even,
            // which the check on K relies on.
            for (var i = 0; i < Input.MaxPendingTransitions; i++) s.RecordKey(Key.K, i % 2 == 0);
            s.RecordKey(Key.J, true);
        });
        // Nothing is played: only what is held when the device was read counts, and nothing lags behind it.
        Assert.True(Input.GetKeyDown(Key.J));
        Assert.False(Input.GetKey(Key.K));
        Frame();
        Assert.Equal("", FrameChanges());
    }
}
