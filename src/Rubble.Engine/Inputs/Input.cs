using System.Numerics;

namespace Rubble.Engine.Inputs;

/// <summary>
/// Keyboard, mouse and touch input for the frame: pressed and released are true for the one frame of the change.
/// A held left mouse button is also touch 0, so touch controls work with a mouse, except while the cursor is locked. No change is lost: the device's
/// transitions are played in order, each key and button changing at most once a frame, so a press and release
/// that both came between two frames are a press in the next frame and a release in the one after (code that
/// polls held state sees the click too). In a frame that plays a button change the mouse position is where the
/// mouse was at that change.
/// </summary>
public static class Input
{
    private static InputFrameState S => EngineState.Current.Input;
    private static HashSet<Key> Down => S.Down;
    private static HashSet<Key> Pressed => S.Pressed;
    private static HashSet<Key> Released => S.Released;
    private static HashSet<MouseButton> ButtonsDown => S.ButtonsDown;
    private static HashSet<MouseButton> ButtonsPressed => S.ButtonsPressed;
    private static HashSet<MouseButton> ButtonsReleased => S.ButtonsReleased;
    private static List<Touch> Touches => S.Touches;
    private static InputState Incoming => S.Incoming;
    private static List<InputTransition> Pending => S.Pending;

    /// <summary>More transitions than this waiting (a key hammered far faster than the frame rate) are dropped, and
    /// the held state the device reports is taken as it is, so input never lags far behind.</summary>
    public const int MaxPendingTransitions = 32;

    /// <summary>The backend that is polled at the start of each frame; null headless (<see cref="UseDevice"/>).</summary>
    public static IInputDevice? Device => S.Device;

    /// <summary>Polls <paramref name="device"/> from the next frame on; null polls nothing.</summary>
    public static void UseDevice(IInputDevice? device) => S.Device = device;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static string TypedText => S.TypedText;

    /// <summary>This frame's typing, in order: every character and key press since the last frame, however many came.
    /// Unlike <see cref="GetKeyDown"/>, which plays one change of a key a frame, nothing here waits for a later frame.</summary>
    public static IReadOnlyList<Keystroke> Keystrokes => S.Keystrokes;
    public static Vector2 ScreenSize => S.ScreenSize;
    public static bool CursorVisible => S.CursorVisible;
    public static bool CursorLocked => S.CursorLocked;

    /// <summary>The element or system that has keyboard focus (a text field); game keys are not game input then.</summary>
    public static object? KeyboardFocus => S.KeyboardFocus;

    /// <summary>Gives <paramref name="owner"/> keyboard focus; null gives it back to the game.</summary>
    public static void FocusKeyboard(object? owner) => S.KeyboardFocus = owner;

    /// <summary>True when a text field has focus and the game should not act on ordinary keys.</summary>
    public static bool TextInputActive => KeyboardFocus != null;

    /// <summary>The user interface acted on a press of the key among this frame's keystrokes (a text field that Escape
    /// or Enter let go of): the press is no game input, so game code does not act on it too, neither later in this
    /// frame nor in a later frame that plays it.</summary>
    internal static void TakePress(Key key)
    {
        if (Pressed.Remove(key)) return;
        var waiting = Pending.FindIndex(t => t.Button == null && t.Key == key && t.Down);
        if (waiting >= 0) Pending.RemoveAt(waiting);
    }

    public static bool GetKey(Key key) => Down.Contains(key);

    /// <summary>Whether the device reported the key held when this frame's input was read. <see cref="GetKey"/> can
    /// lag behind it while changes wait to be played; a text field's key repeat must not.</summary>
    internal static bool KeyHeldAtPoll(Key key) => Incoming.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => Pressed.Contains(key);
    public static bool GetKeyUp(Key key) => Released.Contains(key);
    public static bool GetMouseButton(MouseButton button) => ButtonsDown.Contains(button);
    public static bool GetMouseButtonDown(MouseButton button) => ButtonsPressed.Contains(button);
    public static bool GetMouseButtonUp(MouseButton button) => ButtonsReleased.Contains(button);

    /// <summary>Whether a touch screen has reported a touch since the input started; the mouse's touch 0 does not
    /// count. On-screen touch controls show themselves only then, so a desktop never sees them.</summary>
    public static bool TouchScreenSeen => S.TouchScreenSeen;

    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];
    public static IReadOnlyList<Touch> AllTouches => Touches;

    public static void SetCursor(bool visible, bool locked)
    {
        S.CursorVisible = visible;
        S.CursorLocked = locked;
        Device?.SetCursor(visible, locked);
    }

    /// <summary>Gives the next frame a state directly (tests and scripted drivers); replaces the device's poll once.
    /// The state starts as the last one given: keys, buttons and touches stay held until the feeder lets them go.</summary>
    public static void Feed(Action<InputState> write)
    {
        if (!S.Fed)
        {
            Incoming.ClearEvents();
            S.Fed = true;
        }
        write(Incoming);
    }

    /// <summary>Reads the device (or the fed state) into this frame's input; the runtime calls it first in a frame.</summary>
    internal static void BeginFrame()
    {
        if (!S.Fed)
        {
            if (Device == null)
            {
                Incoming.ClearEvents();
            }
            else
            {
                Incoming.Clear();
                Incoming.MousePosition = MousePosition;
                Device.Poll(Incoming);
            }
        }
        S.Fed = false;
        Apply(Incoming);
    }

    private static void Apply(InputState s)
    {
        var state = S;
        Pressed.Clear();
        Released.Clear();
        ButtonsPressed.Clear();
        ButtonsReleased.Clear();
        Pending.AddRange(s.Transitions);
        if (Pending.Count > MaxPendingTransitions) Pending.Clear();
        var clickedAt = PlayPending();
        state.Keystrokes.Clear();
        state.Keystrokes.AddRange(s.Keystrokes);
        state.SettledPresses.Clear();
        Settle(s.KeysDown, Down, Pressed, Released, KeyWaits, state.SettledPresses);
        Settle(s.ButtonsDown, ButtonsDown, ButtonsPressed, ButtonsReleased, ButtonWaits, null);
        state.MouseDelta = s.MouseDelta;
        state.MousePosition = clickedAt ?? s.MousePosition;
        state.MouseWheel = s.Wheel;
        state.TypedText = s.TypedText.ToString();
        AddUnrecordedTyping(state, s);
        state.ScreenSize = s.ScreenSize;
        UpdateTouches(state, s);
    }

    /// <summary>
    /// Plays the waiting transitions in order until one would change a control that already changed this frame; it
    /// and all after it wait for the next frame, so the order of changes is kept across controls. Returns where the
    /// mouse was at the last button change played: the frame shows the mouse there, so a click is where it was made
    /// even when the mouse moved on before the frame began.
    /// </summary>
    private static Vector2? PlayPending()
    {
        Vector2? at = null;
        var played = 0;
        for (; played < Pending.Count; played++)
        {
            var t = Pending[played];
            if (t.Button is { } button)
            {
                if (!Change(button, t.Down, ButtonsDown, ButtonsPressed, ButtonsReleased)) break;
                at = t.Position;
            }
            else if (!Change(t.Key, t.Down, Down, Pressed, Released))
            {
                break;
            }
        }
        Pending.RemoveRange(0, played);
        return at;
    }

    /// <summary>Applies one change unless the control changed already this frame (false then); a press of a held
    /// control or a release of a free one changes nothing.</summary>
    private static bool Change<T>(T control, bool down, HashSet<T> held, HashSet<T> pressed, HashSet<T> released)
    {
        if (pressed.Contains(control) || released.Contains(control)) return false;
        if (down && held.Add(control)) pressed.Add(control);
        else if (!down && held.Remove(control)) released.Add(control);
        return true;
    }

    /// <summary>
    /// Brings the controls that neither changed this frame nor wait for a transition to the held state the
    /// device reports: all of them for a device that gives no transitions, and any change a device missed. The
    /// presses made so go to <paramref name="settled"/> as well.
    /// </summary>
    private static void Settle<T>(HashSet<T> reported, HashSet<T> held, HashSet<T> pressed, HashSet<T> released, Func<T, bool> waits,
        List<T>? settled)
    {
        foreach (var x in reported)
        {
            if (held.Contains(x) || released.Contains(x) || waits(x)) continue;
            pressed.Add(x);
            settled?.Add(x);
        }
        foreach (var x in held)
        {
            if (!reported.Contains(x) && !pressed.Contains(x) && !waits(x)) released.Add(x);
        }
        held.UnionWith(pressed);
        held.ExceptWith(released);
    }

    private static bool KeyWaits(Key key)
    {
        foreach (var t in Pending)
        {
            if (t.Button == null && t.Key == key) return true;
        }
        return false;
    }

    private static bool ButtonWaits(MouseButton button)
    {
        foreach (var t in Pending)
        {
            if (t.Button == button) return true;
        }
        return false;
    }

    /// <summary>
    /// Keystrokes for typing the device did not record as keystrokes: its typed text, when it recorded no character,
    /// and, from a device that records no keystrokes, the keys pressed this frame that no transition pressed (they
    /// follow from the held state alone).
    /// Keys that a transition pressed were recorded when the transition came, even if it plays only now.
    /// </summary>
    private static void AddUnrecordedTyping(InputFrameState state, InputState s)
    {
        var strokes = state.Keystrokes;
        if (!s.Keystrokes.Exists(k => k.Key == Key.None))
        {
            foreach (var rune in state.TypedText.EnumerateRunes()) strokes.Add(Keystroke.OfText(rune.ToString()));
        }
        if (s.RecordsKeystrokes) return;
        foreach (var key in state.SettledPresses.Order()) strokes.Add(Keystroke.OfKey(key));
    }

    private static void UpdateTouches(InputFrameState state, InputState s)
    {
        // A captured (locked) cursor steers a first-person view: the mouse is then no finger.
        var mouseTouch = !state.CursorLocked && ButtonsDown.Contains(MouseButton.Left) && s.TouchPoints.TrueForAll(t => t.Id != 0);
        state.Touches.Clear();
        if (s.TouchPoints.Count > 0) state.TouchScreenSeen = true;
        if (s.TouchPoints.Count == 0 && !mouseTouch && state.LastTouchPositions.Count == 0) return;
        foreach (var (id, position) in s.TouchPoints) AddTouch(state, id, position);
        if (mouseTouch) AddTouch(state, 0, state.MousePosition);
        // A touch that lifted is reported once more, as ended, at its last position; the mouse's where the button
        // was released.
        var mouseReleased = ButtonsReleased.Contains(MouseButton.Left);
        foreach (var (id, position) in state.LastTouchPositions)
        {
            var end = id == 0 && mouseReleased ? state.MousePosition : position;
            state.Touches.Add(new Touch(id, end, end - position, TouchPhase.Ended));
        }
        state.LastTouchPositions.Clear();
        (state.LastTouchPositions, state.TouchPositions) = (state.TouchPositions, state.LastTouchPositions);
    }

    /// <summary>Adds a touch that is down this frame; its phase and delta come from where it was last frame.</summary>
    private static void AddTouch(InputFrameState state, int id, Vector2 position)
    {
        var phase = TouchPhase.Began;
        var delta = Vector2.Zero;
        if (state.LastTouchPositions.Remove(id, out var last))
        {
            delta = position - last;
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        state.Touches.Add(new Touch(id, position, delta, phase));
        state.TouchPositions[id] = position;
    }
}

/// <summary>The input of the current frame and what carries over to the next.</summary>
internal sealed class InputFrameState
{
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<Key> Pressed = new();
    public readonly HashSet<Key> Released = new();
    public readonly HashSet<MouseButton> ButtonsDown = new();
    public readonly HashSet<MouseButton> ButtonsPressed = new();
    public readonly HashSet<MouseButton> ButtonsReleased = new();
    public readonly List<Touch> Touches = new();
    // Touch positions of the last frame and of this one; the two dictionaries swap each frame.
    public Dictionary<int, Vector2> LastTouchPositions = new();
    public Dictionary<int, Vector2> TouchPositions = new();
    /// <summary>What the device or a feeder wrote for the next frame.</summary>
    public readonly InputState Incoming = new();
    /// <summary>A feeder wrote the next frame, so the device is not polled for it.</summary>
    public bool Fed;
    /// <summary>Transitions not yet played: each frame plays them in order until one would change a control a second time.</summary>
    public readonly List<InputTransition> Pending = new();

    public IInputDevice? Device;
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public string TypedText = "";
    public readonly List<Keystroke> Keystrokes = new();
    /// <summary>The keys this frame pressed from the held state alone, with no transition.</summary>
    public readonly List<Key> SettledPresses = new();
    public Vector2 ScreenSize = new(1280, 720);
    public bool CursorVisible = true;
    public bool CursorLocked;
    public bool TouchScreenSeen;
    public object? KeyboardFocus;
}
