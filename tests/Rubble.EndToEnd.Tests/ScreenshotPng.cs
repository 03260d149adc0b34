/*
 * Decodes a PNG file into one flat array of bytes, from which the indexer picks single pixels.
 * Read walks the file's chunks, takes the size and colour type from the header, joins and inflates
 * the image data and passes it to Unfilter, which restores each row from its left and upper
 * neighbours. Formats other than 8-bit, non-interlaced RGB or RGBA end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rubble.EndToEnd.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the game's screenshots are), for checking pixels.</summary>
public sealed class ScreenshotPng
{
    /// <summary>
    /// Rows from top to bottom without padding or filter bytes, Width * Height * _channels bytes
    /// long.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private ScreenshotPng(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), origin top left.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With 1280 pixels across and 3 channels, (2, 1) starts at (1280 + 2) * 3 = 3846.
            // Alpha, where present, is left out of the result.
            var i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static ScreenshotPng Read(string file)
    {
        var data = File.ReadAllBytes(file);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{file} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // Chunks start after the 8-byte signature; each has a 4-byte length, a 4-byte type, its
        // body and a 4-byte checksum, hence the step of 12 + length.
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split at any byte over several IDAT chunks, so they
                // are joined before inflating.
                compressed.Write(body);
            }
            at += 12 + length;
        }
        // Writing left the position at the end, where the inflater would find nothing.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // A filter byte precedes each row: 1280 x 720 in RGB takes (3840 + 1) * 720 = 2765520
        // bytes. ReadExactly throws if the data is shorter.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new ScreenshotPng(width, height, channels, Unfilter(raw, width, height, channels));
    }

    // Undoes the per-row filters (none, sub, up, average, Paeth).
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The same channel in the pixels to the left, above and above left. They are read
                // from restored bytes, so rows must run downwards and bytes left to right. The
                // cast below wraps as the format demands: 250 + 10 gives 4.
                int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 50 and
        // 60, p is 90 and the distances are 10, 40 and 30, so a is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
