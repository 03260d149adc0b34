using System.Numerics;

namespace Rubble.Engine.Ui;

/// <summary>What a pointer event tells its handler. Positions are screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEvent
{
    /// <summary>The touch's finger id; the mouse is pointer 0.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement for a scroll event (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The element the pointer went down on (the topmost one that catches pointers).</summary>
    public UiRect? PressedElement { get; internal set; }
}

/// <summary>Marks components that receive pointer events; their element catches pointers.</summary>
public interface IPointerTarget
{
}

public interface IPointerDownHandler : IPointerTarget
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler : IPointerTarget
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press and release on the same element, with no drag handled by another element in between.</summary>
public interface IPointerClickHandler : IPointerTarget
{
    void OnPointerClick(PointerEvent e);
}

public interface IBeginDragHandler : IPointerTarget
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler : IPointerTarget
{
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler : IPointerTarget
{
    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler : IPointerTarget
{
    void OnScroll(PointerEvent e);
}
