using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>: pressing or dragging sets the value
/// from the pointer's place along the track, <see cref="FillRect"/> stretches up to the value and
/// <see cref="HandleRect"/> sits at it. <see cref="OnValueChanged"/> runs on every change of the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers;

    public bool Interactable = true;

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public UiRect? FillRect;

    /// <summary>Placed at the value along its parent; its parent is the track the pointer is measured on.</summary>
    public UiRect? HandleRect;

    public UiEvent<float> OnValueChanged = new();

    // Kept as given, so that the order in which content sets the range and the value does not matter.
    [Serialized] private float _value;

    /// <summary>The value, within the range (and whole when <see cref="WholeNumbers"/>); setting it notifies on change.</summary>
    public float Value
    {
        get => Constrain(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value without calling the handlers.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var old = Value;
        _value = Constrain(value);
        if (IsAttached && !SceneObject.IsPrototype) UpdateVisuals();
        if (notify && Value != old && IsAttached && !SceneObject.IsPrototype) OnValueChanged.Invoke(Value);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable) return;
        var track = (HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<UiRect>())?.ScreenRect;
        if (track is not { Width: > 0 } t) return;
        NormalizedValue = (screen.X - t.Min.X) / t.Width;
    }

    /// <summary>Places the fill and the handle at the value.</summary>
    internal void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, 0);
            HandleRect.AnchorMax = new Vector2(n, 1);
        }
    }
}
