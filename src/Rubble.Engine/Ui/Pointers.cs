using System.Numerics;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// Turns the frame's touches (the held left mouse button is touch 0) into pointer events: down goes to the
/// nearest down handler at or above the topmost element under the pointer, up to the nearest up handler of
/// the element pressed, a click to the nearest click handler when the release hits the same one, and drags to
/// the nearest drag handler once the pointer has moved <see cref="UiSystem.DragThreshold"/> pixels. A press that
/// becomes a drag is no click (dragging a scroll view by one of its buttons does not press the button). Movement
/// that comes with the end of a touch is dragged before the up, so a drag made within one frame is a drag.
/// </summary>
internal sealed class Pointers
{
    private sealed class Press
    {
        public readonly PointerEvent Event = new();
        public UiRect? Hit;
        public IPointerUpHandler? Up;
        public IPointerClickHandler? Click;
        public IPointerTarget? Drag;
        public bool Dragging;
    }

    private readonly Dictionary<int, Press> _presses = new();
    // Pointers that ended this frame, with whether they had gone down over an element.
    private readonly Dictionary<int, bool> _released = new();

    public UiRect? Hovered { get; private set; }

    /// <summary>For a pressed or just released pointer, whether it went down over an element; null otherwise.</summary>
    public bool? PressOverUi(int id)
    {
        if (_presses.TryGetValue(id, out var p)) return p.Hit != null;
        return _released.TryGetValue(id, out var over) ? over : null;
    }

    public void Process()
    {
        _released.Clear();
        var mouse = Input.MousePosition;
        // A locked cursor is nowhere on the interface.
        Hovered = Input.CursorLocked ? null : UiSystem.HitTest(mouse);
        foreach (var touch in Input.AllTouches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Moved:
                    Move(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Ended:
                    End(touch.FingerId, touch.Position);
                    break;
            }
        }
        if (Input.MouseWheel != 0 && UiSystem.FindUp<IScrollHandler>(Hovered) is { } scroll)
        {
            var e = new PointerEvent { Position = mouse, PressPosition = mouse, ScrollDelta = Input.MouseWheel, PressedElement = Hovered };
            Deliver(scroll, () => scroll.OnScroll(e));
        }
    }

    private void Begin(int id, Vector2 position)
    {
        if (_presses.TryGetValue(id, out var stale)) Finish(id, stale, position);
        var hit = UiSystem.HitTest(position);
        var press = new Press
        {
            Hit = hit,
            Up = UiSystem.FindUp<IPointerUpHandler>(hit),
            Click = UiSystem.FindUp<IPointerClickHandler>(hit),
            Drag = UiSystem.FindUp<IDragHandler>(hit) ?? UiSystem.FindUp<IBeginDragHandler>(hit) ?? (IPointerTarget?)UiSystem.FindUp<IEndDragHandler>(hit),
        };
        var e = press.Event;
        e.PointerId = id;
        e.Position = e.PressPosition = position;
        e.PressedElement = hit;
        _presses[id] = press;

        var field = UiSystem.FindUp<InputField>(hit);
        if (field != null || UiSystem.FocusedField != null) UiSystem.SetFocus(field);
        if (UiSystem.FindUp<IPointerDownHandler>(hit) is { } down) Deliver(down, () => down.OnPointerDown(e));
    }

    private void Move(int id, Vector2 position)
    {
        if (!_presses.TryGetValue(id, out var press)) return;
        var e = press.Event;
        e.Delta = position - e.Position;
        e.Position = position;
        if (!press.Dragging && press.Drag != null && Vector2.Distance(position, e.PressPosition) >= UiSystem.DragThreshold)
        {
            press.Dragging = true;
            press.Click = null;
            if (press.Drag is IBeginDragHandler begin) Deliver(begin, () => begin.OnBeginDrag(e));
        }
        if (press.Dragging && press.Drag is IDragHandler drag) Deliver(drag, () => drag.OnDrag(e));
    }

    private void End(int id, Vector2 position)
    {
        if (!_presses.TryGetValue(id, out var press)) return;
        // Movement that came with the release (a drag shorter than a frame) is dragged first.
        if (position != press.Event.Position) Move(id, position);
        Finish(id, press, position);
    }

    private void Finish(int id, Press press, Vector2 position)
    {
        _presses.Remove(id);
        _released[id] = press.Hit != null;
        var e = press.Event;
        e.Delta = position - e.Position;
        e.Position = position;
        if (press.Up is { } up) Deliver(up, () => up.OnPointerUp(e));
        if (press.Click is { } click && ReferenceEquals(UiSystem.FindUp<IPointerClickHandler>(UiSystem.HitTest(position)), click))
            Deliver(click, () => click.OnPointerClick(e));
        if (press.Dragging && press.Drag is IEndDragHandler end) Deliver(end, () => end.OnEndDrag(e));
    }

    // Handlers removed or switched off since the press get nothing; a throwing handler is logged.
    private static void Deliver(IPointerTarget target, Action call)
    {
        if (target is Component c && !UiSystem.IsRunning(c)) return;
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Pointer event handler {target.GetType().Name}");
        }
    }
}
