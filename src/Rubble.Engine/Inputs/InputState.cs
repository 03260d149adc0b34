using System.Numerics;
using System.Text;

namespace Rubble.Engine.Inputs;

/// <summary>The raw state of the input devices at the start of a frame.</summary>
public sealed class InputState
{
    /// <summary>The keys held at the moment of the poll.</summary>
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>The mouse buttons held at the moment of the poll.</summary>
    public readonly HashSet<MouseButton> ButtonsDown = new();
    /// <summary>Every key and button change since the last poll, oldest first, from a device that sees them; a
    /// press and release between two polls shows only here, as the held sets end as they began.</summary>
    public readonly List<InputTransition> Transitions = new();
    public readonly StringBuilder TypedText = new();
    /// <summary>Every character typed and key pressed since the last poll, in the order they came. Without characters
    /// here, those of <see cref="TypedText"/> count; a key pressed in <see cref="KeysDown"/> alone, with no transition,
    /// counts after them unless <see cref="RecordsKeystrokes"/>.</summary>
    public readonly List<Keystroke> Keystrokes = new();
    /// <summary>The device records each key press and character as a keystroke (the window's does): a key the held
    /// keys show pressed with no transition is then no typing (the device saw no press, or plays it late).</summary>
    public bool RecordsKeystrokes;
    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition;
    /// <summary>Relative mouse motion since the last frame (also while the cursor is locked).</summary>
    public Vector2 MouseDelta;
    public float Wheel;
    /// <summary>Real touch points (a touch screen); the mouse adds touch 0 on top of these.</summary>
    public readonly List<(int Id, Vector2 Position)> TouchPoints = new();
    public Vector2 ScreenSize = new(1280, 720);

    /// <summary>Records a key change: the transition, a keystroke for a press, and the key in or out of the held keys.</summary>
    public void RecordKey(Key key, bool down)
    {
        Transitions.Add(InputTransition.OfKey(key, down));
        if (down) Keystrokes.Add(Keystroke.OfKey(key));
        if (down) KeysDown.Add(key);
        else KeysDown.Remove(key);
    }

    /// <summary>Records typed text: its characters as keystrokes, and in <see cref="TypedText"/>.</summary>
    public void RecordText(string text)
    {
        TypedText.Append(text);
        foreach (var rune in text.EnumerateRunes()) Keystrokes.Add(Keystroke.OfText(rune.ToString()));
    }

    /// <summary>Records a mouse button change at a mouse position: the transition, and the held buttons.</summary>
    public void RecordButton(MouseButton button, bool down, Vector2 position)
    {
        Transitions.Add(InputTransition.OfButton(button, down, position));
        if (down) ButtonsDown.Add(button);
        else ButtonsDown.Remove(button);
    }

    public void Clear()
    {
        RecordsKeystrokes = false;
        KeysDown.Clear();
        ButtonsDown.Clear();
        TouchPoints.Clear();
        ClearEvents();
    }

    /// <summary>Forgets what happened since the last poll and keeps what is held.</summary>
    public void ClearEvents()
    {
        Transitions.Clear();
        TypedText.Clear();
        Keystrokes.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0;
    }
}
