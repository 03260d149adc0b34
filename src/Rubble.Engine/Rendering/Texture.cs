using System.Buffers.Binary;
using Rubble.Engine.Content;

namespace Rubble.Engine.Rendering;

/// <summary>
/// A PNG image under content/textures ("Ground/Checker" is content/textures/Ground/Checker.png). The engine keeps
/// its file and size; the GPU backend loads the pixels, reduced by <see cref="Quality.TextureLimit"/>.
/// </summary>
[AssetFolder("textures", Extension = ".png")]
public sealed class Texture : Asset
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private Texture(string file, int width, int height, bool opaque)
    {
        File = file;
        Width = width;
        Height = height;
        Opaque = opaque;
    }

    /// <summary>The full path of the PNG file.</summary>
    public string File { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether every pixel is opaque: the image has no alpha channel and no palette (whose entries may carry
    /// transparency).</summary>
    public bool Opaque { get; }

    /// <summary>Reads the size from the file's header; a file that is not a PNG is a content error.</summary>
    public static Texture FromFile(string file, string path)
    {
        Span<byte> header = stackalloc byte[26];
        int read;
        try
        {
            using var stream = System.IO.File.OpenRead(file);
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Assets.DisplayPath(file), 0, 0, $"cannot read the texture: {e.Message}");
        }
        // Signature, then the IHDR chunk: length, "IHDR", width and height as big-endian 32-bit numbers, bit depth and
        // colour type (0 grey, 2 RGB, 3 palette, 4 grey and alpha, 6 RGBA).
        if (read < 24 || !header[..8].SequenceEqual(Signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new ContentException(Assets.DisplayPath(file), 0, 0, "not a PNG image");
        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        if (width <= 0 || height <= 0)
            throw new ContentException(Assets.DisplayPath(file), 0, 0, $"the PNG header gives the size {width} x {height}");
        return new Texture(file, width, height, opaque: read >= 26 && header[25] is (0 or 2)) { Path = path };
    }

    /// <summary>Serves texture paths from PNG files (registered with the asset loaders).</summary>
    internal static Texture? Load(string path)
    {
        var file = Assets.FileFor(typeof(Texture), path);
        return file != null && System.IO.File.Exists(file) ? FromFile(file, path) : null;
    }

    /// <summary>The size the backend uploads under a texture limit: halved per step, at least one pixel.</summary>
    public (int Width, int Height) SizeUnderLimit(int limit)
    {
        var shift = Math.Clamp(limit, 0, 16);
        return (Math.Max(1, Width >> shift), Math.Max(1, Height >> shift));
    }

    public override string ToString() => Path;
}
