using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib.Ui;

/// <summary>Pictures of images, loaded once at full size with smooth filtering and clamped edges. A file
/// that cannot be read is reported once and its image drawn as a plain rectangle.</summary>
internal sealed class UiTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _loaded = new();

    public Texture2D? Get(Texture texture)
    {
        if (_loaded.TryGetValue(texture.File, out var known)) return known;
        Texture2D? result = null;
        var gpu = LoadTexture(texture.File);
        if (IsTextureValid(gpu))
        {
            SetTextureFilter(gpu, TextureFilter.Bilinear);
            SetTextureWrap(gpu, TextureWrap.Clamp);
            result = gpu;
        }
        else
        {
            Log.Warning($"Picture '{texture.Path}' could not be loaded from {texture.File}; drawing a plain rectangle.");
        }
        _loaded[texture.File] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            if (t is { } gpu) UnloadTexture(gpu);
        }
        _loaded.Clear();
    }
}
