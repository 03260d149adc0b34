using Rubble.Engine.Diagnostics;
using Rubble.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib.Ui;

/// <summary>
/// The bundled font (content/fonts/DejaVuSans.ttf) rasterised once per whole pixel size in use, so text is sharp
/// at every size, with the printable ASCII and Latin-1 characters. Also measures text for the layout.
/// </summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    public const string FontAsset = "fonts/DejaVuSans.ttf";
    private const int SmallestSize = 6;
    private const int LargestSize = 256;

    private static readonly int[] Codepoints =
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly string _file;
    private bool _warned;

    public UiFonts(string contentRoot) => _file = Path.Combine(contentRoot, FontAsset);

    /// <summary>The whole pixel size a font is made for.</summary>
    public static int SizeFor(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), SmallestSize, LargestSize);

    /// <summary>The font rasterised at the size; raylib's built-in font when the file cannot be read.</summary>
    public Font Get(int size)
    {
        if (_fonts.TryGetValue(size, out var font)) return font;
        font = File.Exists(_file) ? LoadFontEx(_file, size, Codepoints, Codepoints.Length) : GetFontDefault();
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            if (!_warned) Log.Warning($"The user-interface font {_file} could not be loaded; using raylib's built-in font.");
            _warned = true;
            font = GetFontDefault();
        }
        else
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _fonts[size] = font;
        return font;
    }

    public float Width(string text, float pixelSize)
    {
        var size = SizeFor(pixelSize);
        return MeasureTextEx(Get(size), text, size, 0).X;
    }

    public void Dispose()
    {
        var builtIn = GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
        {
            if (font.Texture.Id != builtIn) UnloadFont(font);
        }
        _fonts.Clear();
    }
}
