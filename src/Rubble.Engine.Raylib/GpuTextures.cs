/*
 * Caches one GPU texture per `Texture` object, compared by reference. `Get` returns the cached
 * copy or has `Load` decode, shrink and upload the file, and stamps the entry with the caller's
 * frame number. `ReleaseUnused` compares those stamps with the frame it is given, so both need the
 * same rising counter. The cache owns the handles it returns: one is dead once its entry is
 * released or reloaded.
 */
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Loads material textures at the size <see cref="Quality.TextureLimit"/> allows, with mipmaps; reloads them when
/// the limit changes and releases those not drawn for a few frames. A file that cannot be read draws white, with
/// one warning.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private const int FramesKeptUnused = 3;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Limit;
        public long LastUsedFrame;
    }

    private readonly Dictionary<Texture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by file, so textures sharing a bad file give one warning; entries stay, so the file is
    /// not tried again, even under another limit.
    /// </summary>
    private readonly HashSet<string> _failed = new();
    private readonly List<Texture> _stale = new();

    /// <summary>The GPU texture for the asset; null when it cannot be loaded.</summary>
    public Texture2D? Get(Texture texture, long frame)
    {
        var limit = Quality.TextureLimit;
        if (_textures.TryGetValue(texture, out var entry) && entry.Limit != limit)
        {
            UnloadTexture(entry.Texture);
            _textures.Remove(texture);
            entry = null;
        }
        if (entry == null)
        {
            if (_failed.Contains(texture.File)) return null;
            var loaded = Load(texture, limit);
            if (loaded == null)
            {
                _failed.Add(texture.File);
                Log.Warning($"Texture '{texture.Path}' could not be loaded from {texture.File}; drawing it white.");
                return null;
            }
            entry = new Entry { Texture = loaded.Value, Limit = limit };
            _textures[texture] = entry;
        }
        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    private static Texture2D? Load(Texture texture, int limit)
    {
        var image = LoadImage(texture.File);
        if (!IsImageValid(image)) return null;
        var (width, height) = texture.SizeUnderLimit(limit);
        // Resizing happens before upload and replaces the pixels in `image`, so the unload below
        // frees the resized ones.
        if (width != image.Width || height != image.Height) ImageResize(ref image, width, height);
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        if (!IsTextureValid(gpu)) return null;
        // Must precede the filter: trilinear blends between mipmaps, and this call records their
        // count in `gpu`.
        GenTextureMipmaps(ref gpu);
        SetTextureFilter(gpu, TextureFilter.Trilinear);
        SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    public void ReleaseUnused(long frame)
    {
        _stale.Clear();
        foreach (var (texture, entry) in _textures)
        {
            // With 3 frames kept, a texture last used in frame 10 survives frame 13 and goes in
            // frame 14.
            if (entry.LastUsedFrame < frame - FramesKeptUnused) _stale.Add(texture);
        }
        foreach (var texture in _stale)
        {
            UnloadTexture(_textures[texture].Texture);
            _textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) UnloadTexture(entry.Texture);
        _textures.Clear();
    }
}
