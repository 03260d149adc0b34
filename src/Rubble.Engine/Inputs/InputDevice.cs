using System.Numerics;

namespace Rubble.Engine.Inputs;

/// <summary>Keys the game reads. Letters and digits are named as on the keyboard.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Grave, Minus, Equal, Comma, Period, Slash,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// A key or mouse button going down or up, as the device saw it between two frames. For a button,
/// <see cref="Position"/> is where the mouse was at that moment (screen pixels, origin bottom left).
/// </summary>
public readonly record struct InputTransition(Key Key, MouseButton? Button, bool Down, Vector2 Position)
{
    public static InputTransition OfKey(Key key, bool down) => new(key, null, down, Vector2.Zero);

    public static InputTransition OfButton(MouseButton button, bool down, Vector2 position) => new(Key.None, button, down, position);
}

/// <summary>
/// One step of typing as the device saw it: a character (<see cref="Text"/>, one code point, with <see cref="Key"/>
/// None) or a press of a key. Text fields edit by these, in order, so typing faster than the frame rate loses nothing.
/// </summary>
public readonly record struct Keystroke(Key Key, string Text)
{
    public static Keystroke OfText(string text) => new(Key.None, text);

    public static Keystroke OfKey(Key key) => new(key, "");
}

/// <summary>One touch in screen pixels (origin bottom left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What the window backend reports each frame; tests use <see cref="Input.Feed"/> instead.</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's current state into <paramref name="state"/>.</summary>
    void Poll(InputState state);

    /// <summary>Shows or hides and locks the cursor.</summary>
    void SetCursor(bool visible, bool locked);
}
