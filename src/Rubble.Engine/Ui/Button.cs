using Rubble.Engine.Audio;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable element: a press and release on it calls <see cref="OnClick"/>. Its look follows its state by
/// tinting <see cref="Target"/> (the element's own image unless set) with the state's colour.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The image tinted to show the state; the image on the button's own object when null.</summary>
    public Image? Target;

    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.88f, 0.88f, 0.88f);
    public Color PressedColor = new(0.7f, 0.7f, 0.7f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>A button that is not interactable shows the disabled look and ignores clicks.</summary>
    public bool Interactable = true;

    public UiEvent OnClick = new();

    /// <summary>The sounds of a click and of the pointer coming over it (on the interface bus); empty plays none.</summary>
    public string ClickSound = "ui_click";
    public string HoverSound = "ui_hover";

    /// <summary>Above every sound of the world, so the menus stay heard under a blast.</summary>
    private const int InterfacePriority = 10;

    [NonSerialized] private int _pressedBy = -1;
    [NonSerialized] private bool _hovered;

    public ButtonState State
    {
        get
        {
            if (!Interactable) return ButtonState.Disabled;
            if (_pressedBy >= 0) return ButtonState.Pressed;
            var hovered = UiSystem.Hovered;
            return hovered != null && hovered.Transform.IsChildOf(Transform) ? ButtonState.Hover : ButtonState.Normal;
        }
    }

    public override void Awake() => Target ??= GetComponent<Image>();

    public void OnPointerDown(PointerEvent e) => _pressedBy = e.PointerId;

    public void OnPointerUp(PointerEvent e)
    {
        if (_pressedBy == e.PointerId) _pressedBy = -1;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        PlaySound(ClickSound);
        OnClick.Invoke();
    }

    private static void PlaySound(string sound)
    {
        if (sound.Length > 0) AudioSystem.Play(sound, new SoundOptions(Bus: AudioBus.Interface, Priority: InterfacePriority));
    }

    public override void LateUpdate()
    {
        var state = State;
        if (state == ButtonState.Hover && !_hovered) PlaySound(HoverSound);
        _hovered = state == ButtonState.Hover;
        if (Target == null) return;
        Target.Tint = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }

    public override void OnDisable()
    {
        _pressedBy = -1;
        if (Target != null) Target.Tint = Color.White;
    }
}
