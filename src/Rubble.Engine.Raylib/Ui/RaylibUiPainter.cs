using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib.Ui;

/// <summary>Draws the user interface with raylib's 2D calls, turning the engine's screen coordinates (origin
/// bottom left) into the window's (origin top left).</summary>
internal sealed class RaylibUiPainter(UiFonts fonts, UiTextures textures) : IUiPainter
{
    private readonly Stack<Rectangle> _clips = new();
    private int _screenHeight;

    /// <summary>Starts a frame of drawing on a window of the given height.</summary>
    public void Begin(int screenHeight)
    {
        _screenHeight = screenHeight;
        _clips.Clear();
    }

    /// <summary>Ends the frame; a clip left open by a failed element is closed.</summary>
    public void End()
    {
        if (_clips.Count > 0) EndScissorMode();
        _clips.Clear();
    }

    private Rectangle ToWindow(UiRectangle r) => new(r.Min.X, _screenHeight - r.Max.Y, r.Width, r.Height);

    public void FillRect(UiRectangle rect, Color color) => DrawRectangleRec(ToWindow(rect), RaylibValues.ToRaylib(color));

    public void DrawPicture(Texture picture, UiRectangle rect, Color tint)
    {
        if (textures.Get(picture) is not { } gpu)
        {
            FillRect(rect, tint);
            return;
        }
        var source = new Rectangle(0, 0, gpu.Width, gpu.Height);
        DrawTexturePro(gpu, source, ToWindow(rect), Vector2.Zero, 0, RaylibValues.ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        var size = UiFonts.SizeFor(pixelSize);
        // The glyph box is one size high and the line 1.2 sizes: centre the glyphs in the line.
        var position = new Vector2(MathF.Round(topLeft.X), MathF.Round(_screenHeight - topLeft.Y + 0.1f * size));
        DrawTextEx(fonts.Get(size), text, position, size, 0, RaylibValues.ToRaylib(color));
    }

    public void PushClip(UiRectangle rect)
    {
        var window = ToWindow(rect);
        _clips.Push(window);
        Scissor(window);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else EndScissorMode();
    }

    private static void Scissor(Rectangle r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
