using System.Numerics;
using System.Text;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineButton = Rubble.Engine.Inputs.MouseButton;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The keyboard, mouse and touch screen as raylib reports them, in the engine's terms: screen positions with the
/// origin at the bottom left, upward mouse motion positive. Every key and button change and every typed character
/// between two frames is passed on in order (<see cref="GlfwInputHook"/>); where that hook cannot be installed, keys
/// pressed and characters typed within a frame still come from raylib's queues (up to 16 a frame, keys before
/// characters), but a click within a frame is lost.
/// </summary>
public sealed class RaylibInput : IInputDevice
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private static readonly Dictionary<int, Key> KeysByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) table.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) table.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) table.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        table.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Grave, KeyboardKey.Grave), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return table.ToArray();
    }

    private static readonly (EngineButton Button, Raylib_cs.MouseButton Raylib)[] Buttons =
    [
        (EngineButton.Left, Raylib_cs.MouseButton.Left), (EngineButton.Right, Raylib_cs.MouseButton.Right),
        (EngineButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    private readonly GlfwInputHook? _hook;

    /// <summary>Made by <see cref="GameWindow"/> once the window is open.</summary>
    internal RaylibInput()
    {
        _hook = GlfwInputHook.TryInstall(out var failure);
        if (_hook == null) Log.Warning($"Input: clicks shorter than a frame may be lost ({failure}).");
    }

    public void Poll(InputState state)
    {
        var height = GetScreenHeight();
        state.ScreenSize = new Vector2(GetScreenWidth(), height);
        state.RecordsKeystrokes = true;
        foreach (var (key, raylibKey) in Keys)
        {
            if (IsKeyDown(raylibKey)) state.KeysDown.Add(key);
        }
        foreach (var (button, raylibButton) in Buttons)
        {
            if (IsMouseButtonDown(raylibButton)) state.ButtonsDown.Add(button);
        }
        if (_hook != null) TakeChanges(_hook, state, height);
        else TakeQueues(state);
        state.MousePosition = FromTopLeft(GetMousePosition(), height);
        var delta = GetMouseDelta();
        state.MouseDelta = new Vector2(delta.X, -delta.Y);
        state.Wheel = GetMouseWheelMove();
        var touches = GetTouchPointCount();
        for (var i = 0; i < touches; i++) state.TouchPoints.Add((GetTouchPointId(i), FromTopLeft(GetTouchPosition(i), height)));
    }

    private static void TakeChanges(GlfwInputHook hook, InputState state, int height)
    {
        foreach (var c in hook.Changes)
        {
            switch (c.Of)
            {
                case GlfwInputHook.Kind.Key when KeysByCode.TryGetValue(c.Code, out var key):
                    state.Transitions.Add(InputTransition.OfKey(key, c.Down));
                    if (c.Down) state.Keystrokes.Add(Keystroke.OfKey(key));
                    break;
                case GlfwInputHook.Kind.Button when ButtonFor(c.Code) is { } button:
                    state.Transitions.Add(InputTransition.OfButton(button, c.Down, FromTopLeft(c.Position, height)));
                    break;
                case GlfwInputHook.Kind.Character:
                    Type(c.Code, state);
                    break;
            }
        }
        hook.Clear();
    }

    // raylib's button numbers are GLFW's.
    private static EngineButton? ButtonFor(int code)
    {
        foreach (var (button, raylibButton) in Buttons)
        {
            if ((int)raylibButton == code) return button;
        }
        return null;
    }

    // raylib's queues of keys pressed and characters typed in the last frame: a key pressed and released within it
    // is a press here, and its release follows from the held state a frame later.
    private static void TakeQueues(InputState state)
    {
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (!KeysByCode.TryGetValue(code, out var key)) continue;
            state.Transitions.Add(InputTransition.OfKey(key, down: true));
            state.Keystrokes.Add(Keystroke.OfKey(key));
        }
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed()) Type(c, state);
    }

    /// <summary>Turns a raylib position (origin top left) into the engine's (origin bottom left).</summary>
    public static Vector2 FromTopLeft(Vector2 position, int screenHeight) => new(position.X, screenHeight - position.Y);

    private static void Type(int codePoint, InputState state)
    {
        if (Rune.IsValid(codePoint) && !Rune.IsControl(new Rune(codePoint))) state.RecordText(new Rune(codePoint).ToString());
    }

    public void SetCursor(bool visible, bool locked)
    {
        if (locked)
        {
            DisableCursor();
            return;
        }
        if (IsCursorHidden()) EnableCursor();
        if (!visible) HideCursor();
    }
}
