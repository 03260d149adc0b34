using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// Pointer events of its element as content-wired events (a window's title bar that starts and ends a drag).
/// Handlers may take the <see cref="PointerEvent"/>. The element takes drags, so a scroll view above it does not.
/// </summary>
public sealed class PointerActions : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEvent> PointerDown = new();
    public UiEvent<PointerEvent> PointerUp = new();
    public UiEvent<PointerEvent> Click = new();
    public UiEvent<PointerEvent> BeginDrag = new();
    public UiEvent<PointerEvent> Drag = new();
    public UiEvent<PointerEvent> EndDrag = new();

    public void OnPointerDown(PointerEvent e) => PointerDown.Invoke(e);
    public void OnPointerUp(PointerEvent e) => PointerUp.Invoke(e);
    public void OnPointerClick(PointerEvent e) => Click.Invoke(e);
    public void OnBeginDrag(PointerEvent e) => BeginDrag.Invoke(e);
    public void OnDrag(PointerEvent e) => Drag.Invoke(e);
    public void OnEndDrag(PointerEvent e) => EndDrag.Invoke(e);
}
