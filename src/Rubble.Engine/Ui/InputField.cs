using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// A one-line text field. A press on it gives it keyboard focus (a press elsewhere takes it away); while it has
/// focus, typed characters go in at the caret, Backspace and Delete remove around it, Left, Right, Home and End
/// move it, Enter submits and Escape (or <see cref="CancelKey"/>) stops editing, and the game never sees that press
/// of Enter or Escape. The field edits by the frame's <see cref="Input.Keystrokes"/> in the order they were typed, so
/// every character and key pressed between two frames counts.
/// <see cref="Input.TextInputActive"/> is true meanwhile, so game code leaves the keys alone. Every change of the
/// text, by typing or by code, calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    /// <summary>Shows the text.</summary>
    public Text? TextComponent;

    /// <summary>Shown instead while the text is empty.</summary>
    public Text? Placeholder;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    public bool Interactable = true;

    /// <summary>Called with the new text on every change.</summary>
    public UiEvent<string> OnValueChanged = new();

    /// <summary>Called with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit = new();

    /// <summary>Called with the text when Escape or <see cref="CancelKey"/> stops editing.</summary>
    public UiEvent<string> OnCancel = new();

    /// <summary>A key that stops editing as Escape does (a window's own toggle key); None for Escape alone.</summary>
    public Key CancelKey = Key.None;

    [Serialized] private string _text = "";
    [NonSerialized] private int _caret;
    [NonSerialized] private Key _repeatKey;
    [NonSerialized] private double _repeatAt;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", (value ?? "").Length);
    }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => Input.KeyboardFocus == this;

    /// <summary>Takes keyboard focus, with the caret at the end.</summary>
    public void Focus() => UiSystem.SetFocus(this);

    /// <summary>Stops editing; focus goes to nothing.</summary>
    public void Unfocus()
    {
        if (IsFocused) UiSystem.SetFocus(null);
    }

    public override void Awake() => ShowText();

    public override void OnDisable() => Unfocus();

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) Unfocus();
    }

    internal void FocusGained()
    {
        if (!Interactable)
        {
            UiSystem.SetFocus(null);
            return;
        }
        _caret = _text.Length;
    }

    internal void FocusLost() => _repeatKey = Key.None;

    private void SetText(string text, int caret)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
        var changed = text != _text;
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        if (!IsAttached || SceneObject.IsPrototype) return;
        ShowText();
        if (changed) OnValueChanged.Invoke(text);
    }

    private void ShowText()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Applies this frame's keystrokes in order, then the repeat of a held editing key; the user-interface pass
    /// calls it for the focused field. Keystrokes after one that ends editing are not the field's.</summary>
    internal void ProcessKeys()
    {
        foreach (var stroke in Input.Keystrokes)
        {
            if (!IsFocused) return;
            if (stroke.Key == Key.None) Type(stroke.Text);
            else Press(stroke.Key);
        }
        if (IsFocused && HeldKeyRepeats()) Edit(_repeatKey);
    }

    private void Type(string text)
    {
        if (!char.IsControl(text, 0)) SetText(_text.Insert(_caret, text), _caret + text.Length);
    }

    private void Press(Key key)
    {
        switch (key)
        {
            case Key.Backspace or Key.Delete or Key.Left or Key.Right:
                Edit(key);
                _repeatKey = key;
                _repeatAt = Time.NowPrecise + RepeatDelay;
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            // The key that ends editing is the field's: game code does not see it pressed.
            case Key.Enter:
                var submitted = _text;
                Input.TakePress(key);
                Unfocus();
                OnSubmit.Invoke(submitted);
                break;
            case Key.Escape:
            case var _ when key == CancelKey:
                Input.TakePress(key);
                Unfocus();
                OnCancel.Invoke(_text);
                break;
        }
    }

    // The last editing key pressed repeats while it is held, after a delay, at a steady rate.
    private bool HeldKeyRepeats()
    {
        if (_repeatKey == Key.None || !Input.KeyHeldAtPoll(_repeatKey) || Time.NowPrecise < _repeatAt) return false;
        _repeatAt += RepeatInterval;
        return true;
    }

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                SetText(_text.Remove(_caret - 1, 1), _caret - 1);
                break;
            case Key.Delete when _caret < _text.Length:
                SetText(_text.Remove(_caret, 1), _caret);
                break;
            case Key.Left:
                CaretPosition--;
                break;
            case Key.Right:
                CaretPosition++;
                break;
        }
    }

    /// <summary>Draws the caret, blinking, while the field has focus.</summary>
    internal void PaintCaret(IUiPainter painter)
    {
        if (!IsFocused || TextComponent?.Rect is not { } rect || Time.NowPrecise % 1.0 >= 0.5) return;
        var (top, height) = TextComponent.CaretPlace(_caret);
        var width = MathF.Max(1, MathF.Round(2 * rect.PixelScale));
        painter.FillRect(new UiRectangle(new Vector2(top.X, top.Y - height), new Vector2(width, height)), TextComponent.DrawColor);
    }
}
