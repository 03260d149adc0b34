using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.TestSupport;

namespace Rubble.Engine.Tests.Ui;

/// <summary>Builds user-interface trees and drives the mouse and touches on the virtual clock.</summary>
public abstract class UiTest : RuntimeTest
{
    protected static readonly Vector2 Screen = new(1280, 720);

    /// <summary>A canvas with a 1280x720 reference on a screen of the given size (default the same).</summary>
    protected Canvas MakeCanvas(Vector2? screen = null, string name = "Canvas", int sortOrder = 0)
    {
        var s = screen ?? Screen;
        Input.Feed(state => state.ScreenSize = s);
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        Runtime.Step(Runtime.DefaultFrameTime);
        return canvas;
    }

    /// <summary>An element with equal anchors at <paramref name="anchor"/>, a centred pivot unless given.</summary>
    protected static UiRect Element(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null) => Element(parent, name, anchor, anchor, position, size, pivot);

    protected static UiRect Element(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position,
        Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An element centred at a canvas point (canvas units from the bottom left) with an image.</summary>
    protected static UiRect Box(Component parent, string name, Vector2 center, Vector2 size)
    {
        var rect = Element(parent, name, Vector2.Zero, center, size);
        rect.SceneObject.AddComponent<Image>();
        return rect;
    }

    protected static void Frame() => Runtime.Step(Runtime.DefaultFrameTime);

    /// <summary>Moves the mouse (with the left button as it is) and runs a frame.</summary>
    protected static void MouseTo(Vector2 position)
    {
        Input.Feed(s => s.MousePosition = position);
        Frame();
    }

    protected static void MouseDown(Vector2 position)
    {
        Input.Feed(s =>
        {
            s.MousePosition = position;
            s.ButtonsDown.Add(MouseButton.Left);
        });
        Frame();
    }

    protected static void MouseUp()
    {
        Input.Feed(s => s.ButtonsDown.Remove(MouseButton.Left));
        Frame();
    }

    protected static void Click(Vector2 position)
    {
        MouseDown(position);
        MouseUp();
    }

    /// <summary>Clicks whose press and release all come between two frames (a fast click, a touchpad tap), with
    /// the mouse ending at <paramref name="mouseAfter"/>, then runs the frames that play them.</summary>
    protected static void FastClicks(Vector2 position, int clicks = 1, Vector2? mouseAfter = null)
    {
        Input.Feed(s =>
        {
            for (var i = 0; i < clicks; i++)
            {
                s.RecordButton(MouseButton.Left, true, position);
                s.RecordButton(MouseButton.Left, false, position);
            }
            s.MousePosition = mouseAfter ?? position;
        });
        for (var i = 0; i < 2 * clicks + 1; i++) Frame();
    }

    /// <summary>Runs a frame with these touch points down (fingers not listed are lifted).</summary>
    protected static void Touches(params (int Id, Vector2 Position)[] touches)
    {
        Input.Feed(s =>
        {
            s.TouchPoints.Clear();
            s.TouchPoints.AddRange(touches);
        });
        Frame();
    }

    protected static void Type(string text, params Key[] keys)
    {
        Input.Feed(s =>
        {
            s.TypedText.Append(text);
            foreach (var k in keys) s.KeysDown.Add(k);
        });
        Frame();
        Input.Feed(s =>
        {
            foreach (var k in keys) s.KeysDown.Remove(k);
        });
        Frame();
    }
}

/// <summary>Records every pointer event its element receives, with the pointer position.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<(string Kind, Vector2 Position)> Events = new();

    public List<string> Kinds => Events.Select(e => e.Kind).ToList();

    public void OnPointerDown(PointerEvent e) => Events.Add(("down", e.Position));
    public void OnPointerUp(PointerEvent e) => Events.Add(("up", e.Position));
    public void OnPointerClick(PointerEvent e) => Events.Add(("click", e.Position));
    public void OnBeginDrag(PointerEvent e) => Events.Add(("begin", e.Position));
    public void OnDrag(PointerEvent e) => Events.Add(("drag", e.Position));
    public void OnEndDrag(PointerEvent e) => Events.Add(("end", e.Position));
}

/// <summary>Records what the user interface draws.</summary>
public sealed class RecordingPainter : IUiPainter
{
    public readonly List<string> Calls = new();
    public readonly List<(UiRectangle Rect, Color Color)> Fills = new();
    public readonly List<(string Text, Vector2 TopLeft, float Size)> Texts = new();

    public void FillRect(UiRectangle rect, Color color)
    {
        Fills.Add((rect, color));
        Calls.Add($"fill {color.R:0.##},{color.G:0.##},{color.B:0.##}");
    }

    public void DrawPicture(Rubble.Engine.Rendering.Texture picture, UiRectangle rect, Color tint) => Calls.Add($"picture {picture.Path}");

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        Texts.Add((text, topLeft, pixelSize));
        Calls.Add($"text {text}");
    }

    public void PushClip(UiRectangle rect) => Calls.Add($"clip {rect.Min.X},{rect.Min.Y},{rect.Width},{rect.Height}");

    public void PopClip() => Calls.Add("unclip");
}
