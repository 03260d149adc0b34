using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// Shows part of <see cref="Content"/> through <see cref="Viewport"/> (give the viewport a <see cref="Mask"/> to
/// clip). The wheel and drags move the content, kept within the viewport: content taller than the viewport
/// never shows a gap at either end, shorter content sits at the top (and at the left). The normalised position
/// is (0, 0) at the bottom left of the content and (1, 1) at the top right; one set before the content changes
/// size in the same frame still holds after the layout, so "scroll to the bottom, then grow" ends at the bottom.
/// A <see cref="ScrollBar"/> along each scrolling axis shows where the view stands and can be dragged; the scroll
/// view makes one at its start (at the right edge of the viewport, or at the bottom for horizontal scrolling) when
/// none is given, and shows it only while the content does not fit.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiRect? Content;

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public UiRect? Viewport;

    public bool Horizontal;
    public bool Vertical = true;

    /// <summary>Canvas units moved per step of the wheel.</summary>
    public float ScrollSensitivity = 40;

    public ScrollBar? VerticalScrollBar;
    public ScrollBar? HorizontalScrollBar;

    /// <summary>The thickness, in canvas units, of the bars the scroll view makes; 0 makes none.</summary>
    public float ScrollBarWidth = 10;

    [NonSerialized] private Vector2? _pending;
    [NonSerialized] private Vector2 _dragStart;

    private UiRect? View => Viewport ?? GetComponent<UiRect>();

    /// <summary>The scroll position, (0, 0) at the bottom left and (1, 1) at the top right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            _pending = value;
            Apply(value);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => NormalizedPosition = new Vector2(value, _pending?.Y ?? Normalized(1));
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => NormalizedPosition = new Vector2(_pending?.X ?? Normalized(0), value);
    }

    /// <summary>The scroll position along an axis (0 horizontal, 1 vertical).</summary>
    internal float Normalized(int axis)
    {
        if (Content == null || View == null) return 0;
        var view = View.ScreenRect;
        var content = Content.ScreenRect;
        var hidden = Get(content.Size, axis) - Get(view.Size, axis);
        if (hidden <= 0.001f) return axis == 1 ? 1 : 0;
        return Math.Clamp((Get(view.Min, axis) - Get(content.Min, axis)) / hidden, 0, 1);
    }

    /// <summary>How much of the content the viewport shows along an axis, from 0 to 1 (1 when it all fits).</summary>
    internal float VisibleFraction(int axis)
    {
        if (Content == null || View == null) return 1;
        var content = Get(Content.ScreenRect.Size, axis);
        return content <= 0 ? 1 : Math.Clamp(Get(View.ScreenRect.Size, axis) / content, 0, 1);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public override void Start()
    {
        if (Vertical) VerticalScrollBar ??= MakeBar(vertical: true);
        if (Horizontal) HorizontalScrollBar ??= MakeBar(vertical: false);
    }

    /// <summary>A bar along the right edge of the viewport, or along its bottom; the last child, so on top.</summary>
    private ScrollBar? MakeBar(bool vertical)
    {
        if (ScrollBarWidth <= 0 || View is not { } view) return null;
        var obj = new SceneObject(vertical ? "Vertical Scroll Bar" : "Horizontal Scroll Bar");
        obj.Transform.SetParent(view.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = vertical ? new Vector2(1, 0) : Vector2.Zero;
        rect.AnchorMax = vertical ? Vector2.One : new Vector2(1, 0);
        rect.Pivot = vertical ? new Vector2(1, 0.5f) : new Vector2(0.5f, 0);
        rect.SizeDelta = vertical ? new Vector2(ScrollBarWidth, 0) : new Vector2(0, ScrollBarWidth);
        var bar = obj.AddComponent<ScrollBar>();
        bar.Target = this;
        bar.Vertical = vertical;
        return bar;
    }

    // A bar shows only while there is something to scroll along its axis.
    private void ShowBar(ScrollBar? bar, int axis)
    {
        if (bar != null && Component.IsAlive(bar)) bar.Enabled = VisibleFraction(axis) < 0.999f;
    }

    private void Apply(Vector2 normalized)
    {
        if (Content == null || View == null) return;
        var view = View.ScreenRect;
        var content = Content.ScreenRect;
        var move = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var hidden = Get(content.Size, axis) - Get(view.Size, axis);
            if (hidden <= 0) continue;
            var target = Get(view.Min, axis) - Math.Clamp(Get(normalized, axis), 0, 1) * hidden;
            var delta = target - Get(content.Min, axis);
            move += axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        }
        MoveContent(move);
        Clamp();
    }

    // Moves the content by a screen-pixel offset.
    private void MoveContent(Vector2 screenDelta)
    {
        if (Content == null || screenDelta == Vector2.Zero) return;
        var scale = Content.Transform.Parent?.LossyScale ?? Vector3.One;
        Content.AnchoredPosition += new Vector2(screenDelta.X / scale.X, screenDelta.Y / scale.Y);
    }

    /// <summary>Keeps the content within the viewport along the scrolling axes.</summary>
    private void Clamp()
    {
        if (Content == null || View == null) return;
        var view = View.ScreenRect;
        var content = Content.ScreenRect;
        var move = Vector2.Zero;
        if (Horizontal) move.X = ClampAxis(content.Min.X, content.Max.X, view.Min.X, view.Max.X, alignToMin: true);
        if (Vertical) move.Y = ClampAxis(content.Min.Y, content.Max.Y, view.Min.Y, view.Max.Y, alignToMin: false);
        MoveContent(move);
    }

    // The offset that keeps [min, max] covering [viewMin, viewMax], or, when shorter, aligned to one end.
    private static float ClampAxis(float min, float max, float viewMin, float viewMax, bool alignToMin)
    {
        if (max - min <= viewMax - viewMin) return alignToMin ? viewMin - min : viewMax - max;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    public void OnBeginDrag(PointerEvent e) => _dragStart = Content?.ScreenRect.Min ?? Vector2.Zero;

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        _pending = null;
        var target = _dragStart + Axes(e.Position - e.PressPosition);
        MoveContent(target - Content.ScreenRect.Min);
        Clamp();
    }

    public void OnEndDrag(PointerEvent e) => Clamp();

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        _pending = null;
        var step = e.ScrollDelta * ScrollSensitivity * (Content.Transform.Parent?.LossyScale.Y ?? 1);
        // Turning the wheel away from the user shows what lies above: the content moves down.
        MoveContent(Vertical ? new Vector2(0, -step) : new Vector2(step, 0));
        Clamp();
    }

    /// <summary>After the content has been laid out: re-applies a position set this frame, then clamps.</summary>
    internal void AfterLayout()
    {
        if (_pending is { } p)
        {
            _pending = null;
            Apply(p);
        }
        Clamp();
        ShowBar(VerticalScrollBar, 1);
        ShowBar(HorizontalScrollBar, 0);
    }
}
