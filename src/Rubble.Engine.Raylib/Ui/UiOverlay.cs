using Rubble.Engine.Content;
using Rubble.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib.Ui;

/// <summary>Connects the user interface to the window while it lives: draws every canvas as an overlay after the 3D
/// frame and measures text with the bundled font. Create it once the window is open; dispose it before it closes.</summary>
public sealed class UiOverlay : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private readonly UiFonts _fonts;
    private readonly UiTextures _textures = new();
    private readonly RaylibUiPainter _painter;

    public UiOverlay(RaylibRenderer renderer)
    {
        _renderer = renderer;
        _fonts = new UiFonts(Assets.ContentRoot);
        _painter = new RaylibUiPainter(_fonts, _textures);
        UiSystem.UseTextMeasurer(_fonts);
        renderer.Overlays.Add(Draw);
    }

    private void Draw()
    {
        _painter.Begin(GetScreenHeight());
        try
        {
            UiSystem.Draw(_painter);
        }
        finally
        {
            _painter.End();
        }
    }

    /// <summary>Removes the overlay and frees the fonts and pictures.</summary>
    public void Dispose()
    {
        _renderer.Overlays.Remove(Draw);
        UiSystem.UseTextMeasurer(new ApproximateTextMeasurer());
        _fonts.Dispose();
        _textures.Dispose();
    }
}
