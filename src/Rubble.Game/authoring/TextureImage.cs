using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Rubble.Game.Authoring;

/// <summary>An 8-bit RGBA image in memory, rows from the top, that can be written as a PNG file.</summary>
public sealed class TextureImage(int width, int height)
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Red, green, blue and alpha of each pixel, row by row from the top left.</summary>
    public byte[] Rgba { get; } = new byte[width * height * 4];

    /// <summary>Whether any pixel is less than fully opaque (the file then keeps its alpha channel).</summary>
    public bool HasAlpha
    {
        get
        {
            for (var i = 3; i < Rgba.Length; i += 4)
            {
                if (Rgba[i] != 255) return true;
            }
            return false;
        }
    }

    /// <summary>Sets a pixel from components in [0, 1] (clamped, rounded to the nearest step).</summary>
    public void Set(int x, int y, Vector4 colour)
    {
        var c = Vector4.Clamp(colour, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        var i = (y * Width + x) * 4;
        Rgba[i] = (byte)c.X;
        Rgba[i + 1] = (byte)c.Y;
        Rgba[i + 2] = (byte)c.Z;
        Rgba[i + 3] = (byte)c.W;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>
    /// The image as a PNG file: RGB, or RGBA when it has transparency; each row filtered with the Paeth predictor,
    /// which suits the smooth noise of surface textures.
    /// </summary>
    public byte[] ToPng()
    {
        var channels = HasAlpha ? 4 : 3;
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        // Bit depth 8; colour type 2 (RGB) or 6 (RGBA); default compression and filtering; not interlaced.
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, Compress(Filtered(channels)));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private byte[] Filtered(int channels)
    {
        var stride = Width * channels;
        var rows = new byte[(stride + 1) * Height];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++) Rgba.AsSpan((y * Width + x) * 4, channels).CopyTo(current.AsSpan(x * channels));
            var at = y * (stride + 1);
            rows[at] = 4;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? current[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                rows[at + 1 + i] = (byte)(current[i] - Paeth(a, b, c));
            }
            (previous, current) = (current, previous);
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) zlib.Write(data);
        return output.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        file.Write(type);
        file.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu);
        file.Write(number);
    }

    // The CRC-32 of PNG chunks (reflected polynomial 0xEDB88320), bit by bit: images are written rarely.
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
