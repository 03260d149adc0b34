using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// The rectangle of a user-interface element, relative to its parent element's rectangle. The anchors are points
/// of the parent rectangle in [0, 1] (equal anchors pin the element to one point, different ones stretch it);
/// the pivot is the point of the element, in [0, 1] of its own size, that sits at the anchored position and that
/// its transform's position names. Sizes and positions are in canvas units; a canvas scales them to screen pixels,
/// so an element's world position is its pivot in screen pixels (origin bottom left).
/// </summary>
/// <remarks>
/// The transform's local position follows the anchored position at every layout pass; when game code moves the
/// transform instead, the next pass takes the anchored position from it, so either may be set.
/// </remarks>
public sealed class UiRect : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100, 100);

    // The local position this rectangle last gave its transform; a different one means someone moved it.
    [NonSerialized] private Vector2? _placed;

    /// <summary>The lower left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; PlaceIfLive(); }
    }

    /// <summary>The upper right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; PlaceIfLive(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { _anchorMin = value; _anchorMax = value; PlaceIfLive(); }
    }

    /// <summary>The point of the element that the position names, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; PlaceIfLive(); }
    }

    /// <summary>The pivot's offset from the anchor point (between the anchors, chosen by the pivot), in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => CurrentAnchoredPosition();
        set
        {
            _anchoredPosition = value;
            PlaceIfLive();
        }
    }

    /// <summary>The size minus the part the anchors span of the parent; the size itself when the anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; PlaceIfLive(); }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get => CanvasOf is { } canvas ? canvas.CanvasSize : ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        set { _sizeDelta = value - ParentSize * (_anchorMax - _anchorMin); PlaceIfLive(); }
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    /// <summary>The rectangle in the element's own local space (the pivot at the origin).</summary>
    public UiRectangle LocalRect
    {
        get
        {
            var size = Size;
            return new UiRectangle(-_pivot * size, size);
        }
    }

    /// <summary>The rectangle on the screen, in pixels with the origin at the bottom left.</summary>
    public UiRectangle ScreenRect
    {
        get
        {
            var local = LocalRect;
            var a = Transform.TransformPoint(new Vector3(local.Min, 0));
            var b = Transform.TransformPoint(new Vector3(local.Max, 0));
            return UiRectangle.FromCorners(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
    }

    /// <summary>Screen pixels per canvas unit at this element.</summary>
    public float PixelScale => Transform.LossyScale.Y;

    /// <summary>The element's own parent element, or null at a canvas root or outside a canvas.</summary>
    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>Whether the screen point lies in the rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    // The canvas on this element's own object: a canvas root takes its size and place from the screen.
    private Canvas? CanvasOf => IsAttached ? GetComponent<Canvas>() : null;

    // The point between the anchors (chosen by the pivot) in the parent's local space.
    private Vector2 AnchorPoint()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var rect = parent.LocalRect;
        return rect.Min + rect.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private bool IsLive => IsAttached && !SceneObject.IsPrototype && !SceneObject.IsDestroyed;

    private void PlaceIfLive()
    {
        if (IsLive) Place();
    }

    /// <summary>Takes a move of the transform by other code into the anchored position.</summary>
    /// <summary>The anchored position, counting a move of the transform by code since the last placement.</summary>
    private Vector2 CurrentAnchoredPosition()
    {
        if (!IsLive || _placed is not { } placed || CanvasOf != null) return _anchoredPosition;
        var local = Transform.LocalPosition;
        return local.X != placed.X || local.Y != placed.Y ? new Vector2(local.X, local.Y) - AnchorPoint() : _anchoredPosition;
    }

    private void SyncFromTransform() => _anchoredPosition = CurrentAnchoredPosition();

    /// <summary>Sets the transform's local position from the anchors and the anchored position.</summary>
    internal void Place()
    {
        if (CanvasOf != null) return;
        SyncFromTransform();
        var target = AnchorPoint() + _anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y) Transform.LocalPosition = new Vector3(target, local.Z);
        _placed = target;
    }
}
