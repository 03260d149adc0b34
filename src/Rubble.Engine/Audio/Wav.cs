using System.Buffers.Binary;

namespace Rubble.Engine.Audio;

/// <summary>
/// RIFF WAV files of mono 16-bit PCM, the form of the game's sounds. Written with only a "fmt " and a "data" chunk;
/// read skipping any other chunk.
/// </summary>
public static class Wav
{
    private const int HeaderBytes = 44;
    private const short Pcm = 1;

    /// <summary>The samples, in [-1, 1), and the sample rate of a mono 16-bit PCM file.</summary>
    /// <exception cref="FormatException">The bytes are not such a file.</exception>
    public static (float[] Samples, int SampleRate) Read(byte[] bytes)
    {
        if (bytes.Length < 12 || Tag(bytes, 0) != "RIFF" || Tag(bytes, 8) != "WAVE")
            throw new FormatException("not a RIFF WAVE file");
        int? rate = null;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (size < 0 || at + 8 + size > bytes.Length) throw new FormatException($"chunk '{Tag(bytes, at)}' runs past the end");
            var body = bytes.AsSpan(at + 8, size);
            switch (Tag(bytes, at))
            {
                case "fmt ": rate = Format(body); break;
                case "data" when rate is { } r: return (Samples(body), r);
                case "data": throw new FormatException("the data chunk comes before the fmt chunk");
            }
            at += 8 + size + (size & 1);
        }
        throw new FormatException("no data chunk");
    }

    /// <summary>A mono 16-bit PCM file of the samples, clamped to the range of 16 bits (just short of +1).</summary>
    public static byte[] Write(float[] samples, int rate)
    {
        var bytes = new byte[HeaderBytes + samples.Length * 2];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], Pcm);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], ToPcm(samples[i]));
        return bytes;
    }

    private static short ToPcm(float sample) => (short)Math.Clamp(Math.Round(sample * 32768.0), short.MinValue, short.MaxValue);

    // The sample rate, after checking that the format is the one this reads.
    private static int Format(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16) throw new FormatException("the fmt chunk is too short");
        var (format, channels) = (BinaryPrimitives.ReadInt16LittleEndian(fmt), BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(fmt[14..]);
        if (format != Pcm || channels != 1 || bits != 16)
            throw new FormatException($"only mono 16-bit PCM is read, not format {format} with {channels} channels of {bits} bits");
        return BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
    }

    private static float[] Samples(ReadOnlySpan<byte> data)
    {
        var samples = new float[data.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        return samples;
    }

    private static string Tag(byte[] bytes, int at) => System.Text.Encoding.ASCII.GetString(bytes, at, 4);

    private static void WriteTag(Span<byte> span, int at, string tag) => System.Text.Encoding.ASCII.GetBytes(tag, span[at..]);
}
