using System.Numerics;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// The user-interface system: the live canvases, the per-frame pass (layout, pointer events, keyboard focus), hit
/// testing and drawing. The runtime runs the pass once per frame, in the input phase, right after the input has
/// been read: game code that asks in its FixedUpdate or Update thus always sees this frame's answer, and widget
/// events are delivered before any game code of the frame runs. Queries only read the pass's results.
/// </summary>
public static class UiSystem
{
    private static UiState State => EngineState.Current.Ui;

    private static Pointers Pointers => State.Pointers;

    /// <summary>Measures text for wrapping and alignment; the window backend replaces the headless estimate
    /// (<see cref="UseTextMeasurer"/>).</summary>
    public static ITextMeasurer TextMeasurer => State.TextMeasurer;

    /// <summary>Has <paramref name="measurer"/> measure text from now on.</summary>
    public static void UseTextMeasurer(ITextMeasurer measurer) => State.TextMeasurer = measurer;

    /// <summary>How far, in screen pixels, a pointer moves while pressed before it counts as a drag
    /// (<see cref="SetDragThreshold"/>).</summary>
    public static float DragThreshold => State.DragThreshold;

    public static void SetDragThreshold(float pixels) => State.DragThreshold = pixels;

    /// <summary>The topmost element that catches pointers under the mouse, as of this frame's pass.</summary>
    public static UiRect? Hovered => Pointers.Hovered;

    /// <summary>The input field with keyboard focus, or null.</summary>
    public static InputField? FocusedField => Input.KeyboardFocus as InputField;

    /// <summary>Whether the mouse belongs to the user interface: its press began over an element, or, with no
    /// press, it hovers over one. Game code ignores mouse clicks then.</summary>
    public static bool MouseOverUi => Pointers.PressOverUi(0) ?? Pointers.Hovered != null;

    /// <summary>Whether the touch (or the mouse, pointer 0) with this id went down over an element; true until
    /// the frame it ends. False for pointers that are not pressed.</summary>
    public static bool IsPointerOverUi(int pointerId)
        => Pointers.PressOverUi(pointerId) ?? false;

    /// <summary>Whether an element that catches pointers lies under the screen point.</summary>
    public static bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>The frame's pass: layout, pointer events, keyboard input for the focused field.</summary>
    internal static void Process()
    {
        Layout();
        Pointers.Process();
        FocusedField?.ProcessKeys();
    }

    /// <summary>Fits every canvas to the screen and places every active element.</summary>
    public static void Layout()
    {
        var screen = Input.ScreenSize;
        foreach (var canvas in OrderedCanvases())
        {
            canvas.Fit(screen);
            if (canvas.GetComponent<UiRect>() is { } root) LayoutTree(root);
        }
    }

    private static void LayoutTree(UiRect rect)
    {
        var obj = rect.SceneObject;
        var layout = Running(obj.GetComponent<VerticalLayout>());
        layout?.FitHeight();
        rect.Place();
        layout?.Arrange();
        Running(obj.GetComponent<Slider>())?.UpdateVisuals();
        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<UiRect>() is { } r) LayoutTree(r);
        }
        Running(obj.GetComponent<ScrollView>())?.AfterLayout();
    }

    private static T? Running<T>(T? behaviour) where T : Behaviour => behaviour is { IsActiveAndEnabled: true } ? behaviour : null;

    /// <summary>The live canvases in drawing order: by sort order, then hierarchy order.</summary>
    public static List<Canvas> OrderedCanvases()
    {
        var list = State.Canvases.Where(c => Component.IsAlive(c) && c.IsActiveAndEnabled).ToList();
        list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : HierarchyOrder(a.Transform, b.Transform));
        return list;
    }

    private static int HierarchyOrder(Transform a, Transform b)
    {
        var pa = SiblingPath(a);
        var pb = SiblingPath(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> SiblingPath(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x != null; x = x.Parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    /// <summary>The topmost active element under the screen point that catches pointers (a graphic with
    /// <see cref="Graphic.RaycastTarget"/> or a pointer handler), outside no mask; null when none.</summary>
    public static UiRect? HitTest(Vector2 screenPoint)
    {
        var canvases = OrderedCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].GetComponent<UiRect>() is not { } root) continue;
            var hit = HitTree(root, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static UiRect? HitTree(UiRect rect, Vector2 p)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        if (obj.GetComponent<Mask>() != null && !rect.Contains(p)) return null;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].SceneObject.GetComponent<UiRect>() is not { } child) continue;
            var hit = HitTree(child, p);
            if (hit != null) return hit;
        }
        return CatchesPointers(obj) && rect.Contains(p) ? rect : null;
    }

    private static bool CatchesPointers(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Graphic g ? g.RaycastTarget && g.IsActiveAndEnabled : c is IPointerTarget && IsRunning(c)) return true;
        }
        return false;
    }

    /// <summary>Whether a component takes part: alive, and running if it is a behaviour.</summary>
    internal static bool IsRunning(Component c) => Component.IsAlive(c) && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The nearest running component of type T on the element or its ancestors.</summary>
    internal static T? FindUp<T>(UiRect? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T found && IsRunning(c)) return found;
            }
        }
        return null;
    }

    /// <summary>Gives keyboard focus to the field (null: to nothing); the field that had it ends editing.</summary>
    public static void SetFocus(InputField? field)
    {
        var old = FocusedField;
        if (old == field) return;
        Input.FocusKeyboard(field);
        old?.FocusLost();
        field?.FocusGained();
    }

    /// <summary>Lays out and draws every canvas, back to front.</summary>
    public static void Draw(IUiPainter painter)
    {
        Layout();
        foreach (var canvas in OrderedCanvases())
        {
            if (canvas.GetComponent<UiRect>() is { } root) PaintTree(root, painter, null);
        }
    }

    private static void PaintTree(UiRect rect, IUiPainter painter, UiRectangle? clip)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g) Guard(() => g.Paint(painter, rect), obj);
        }
        var masked = obj.GetComponent<Mask>() != null;
        if (masked)
        {
            var own = rect.ScreenRect;
            clip = clip?.Intersect(own) ?? own;
            painter.PushClip(clip.Value);
        }
        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is { } r) PaintTree(r, painter, clip);
        }
        if (Running(obj.GetComponent<InputField>()) is { } field) Guard(() => field.PaintCaret(painter), obj);
        if (masked) painter.PopClip();
    }

    private static void Guard(Action paint, SceneObject obj)
    {
        try
        {
            paint();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Drawing user-interface element '{obj.Name}'");
        }
    }

    internal static void Register(Canvas canvas)
    {
        var canvases = State.Canvases;
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal static void Unregister(Canvas canvas) => State.Canvases.Remove(canvas);
}
