using Rubble.Engine.Content;
using Rubble.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib.Ui;

/// <summary>Connects the user interface to the window: draws every canvas as an overlay after the 3D frame and
/// measures text with the bundled font. Call <see cref="Install"/> once the window is open.</summary>
public static class UiDrawing
{
    private static UiFonts? _fonts;
    private static UiTextures? _textures;
    private static RaylibUiPainter? _painter;

    /// <summary>Adds the user interface to the renderer's overlays (once) and gives the layout the font's measures.</summary>
    public static void Install()
    {
        if (_painter != null) return;
        _fonts = new UiFonts(Assets.ContentRoot);
        _textures = new UiTextures();
        _painter = new RaylibUiPainter(_fonts, _textures);
        UiSystem.TextMeasurer = _fonts;
        RaylibRenderer.Overlays.Add(Draw);
        Runtime.Quitting += Uninstall;
    }

    private static void Draw()
    {
        if (_painter == null) return;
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

    /// <summary>Removes the overlay and frees the fonts and pictures (before the window closes).</summary>
    public static void Uninstall()
    {
        if (_painter == null) return;
        RaylibRenderer.Overlays.Remove(Draw);
        UiSystem.TextMeasurer = new ApproximateTextMeasurer();
        _fonts?.Dispose();
        _textures?.Dispose();
        _fonts = null;
        _textures = null;
        _painter = null;
    }
}
