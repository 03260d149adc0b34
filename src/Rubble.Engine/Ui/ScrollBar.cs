using System.Numerics;

namespace Rubble.Engine.Ui;

/// <summary>
/// Shows where a <see cref="ScrollView"/> stands along one axis: over a track filling its element (the graphic's
/// colour), a thumb whose length is the visible part of the content as a share of the whole, placed as the view is
/// scrolled. Pressing the thumb and dragging scrolls with it; pressing the track elsewhere first brings the thumb's
/// middle under the pointer. The scroll view switches the bar off while its content fits.
/// </summary>
public sealed class ScrollBar : Graphic, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public ScrollView? Target;

    /// <summary>Along the vertical axis (top is the start of the content); along the horizontal one otherwise.</summary>
    public bool Vertical = true;

    public Color ThumbColor = new(0.75f, 0.78f, 0.84f, 0.6f);

    /// <summary>The thumb's colour while the pointer is over the bar or drags it.</summary>
    public Color ActiveThumbColor = new(0.9f, 0.92f, 0.96f, 0.9f);

    // Where along the thumb it was taken, in screen pixels from its start; -1 while not held.
    [NonSerialized] private float _grab = -1;

    public ScrollBar() => Color = new Color(1, 1, 1, 0.08f);

    private int Axis => Vertical ? 1 : 0;

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The thumb within the track: its start along the axis and its length, in screen pixels. It is never
    /// shorter than twice the bar's thickness, so that it stays easy to take.</summary>
    public (float Start, float Length) Thumb(UiRectangle track)
    {
        var length = Get(track.Size, Axis);
        if (Target == null) return (Get(track.Min, Axis), length);
        var thickness = Get(track.Size, 1 - Axis);
        var thumb = Math.Clamp(Target.VisibleFraction(Axis) * length, Math.Min(length, 2 * thickness), length);
        return (Get(track.Min, Axis) + Target.Normalized(Axis) * (length - thumb), thumb);
    }

    internal override void Paint(IUiPainter painter, UiRect rect)
    {
        var track = rect.ScreenRect;
        painter.FillRect(track, DrawColor);
        var (start, length) = Thumb(track);
        // The thumb is inset across the bar so the track shows as a frame around it.
        var inset = MathF.Min(2, Get(track.Size, 1 - Axis) / 4);
        var thumb = Vertical
            ? new UiRectangle(new Vector2(track.Min.X + inset, start), new Vector2(track.Width - 2 * inset, length))
            : new UiRectangle(new Vector2(start, track.Min.Y + inset), new Vector2(length, track.Height - 2 * inset));
        var active = _grab >= 0 || ReferenceEquals(UiSystem.Hovered, rect);
        painter.FillRect(thumb, active ? ActiveThumbColor : ThumbColor);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (Rect == null) return;
        var (start, length) = Thumb(Rect.ScreenRect);
        var at = Get(e.Position, Axis);
        _grab = at >= start && at <= start + length ? at - start : length / 2;
        ScrollTo(at);
    }

    public void OnDrag(PointerEvent e) => ScrollTo(Get(e.Position, Axis));

    public void OnPointerUp(PointerEvent e) => _grab = -1;

    // Scrolls so that the thumb's taken point is at the pointer.
    private void ScrollTo(float pointer)
    {
        if (Target == null || Rect == null || _grab < 0) return;
        var track = Rect.ScreenRect;
        var room = Get(track.Size, Axis) - Thumb(track).Length;
        if (room <= 0) return;
        var position = (pointer - _grab - Get(track.Min, Axis)) / room;
        if (Vertical) Target.VerticalNormalizedPosition = Math.Clamp(position, 0, 1);
        else Target.HorizontalNormalizedPosition = Math.Clamp(position, 0, 1);
    }
}
