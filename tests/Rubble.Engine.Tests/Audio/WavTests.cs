/*
 * Pins down the WAV format at byte level. Wav.Write is checked against fixed header offsets and by
 * reading its output back, while Riff and Fmt build files by hand for layouts that Wav.Write does
 * not produce. Those files show which chunks Wav.Read skips and which forms it rejects with a
 * FormatException.
 */
using System.Buffers.Binary;
using System.Text;
using Rubble.Engine.Audio;
using Xunit;

namespace Rubble.Engine.Tests.Audio;

/// <summary>WAV files: what is written reads back within 16 bits, in the one layout the game's sounds use, and a file
/// of another form is refused rather than misread.</summary>
public sealed class WavTests
{
    /// <summary>
    /// One step of a 16-bit sample, as stored values are divided by 32768 on reading.
    /// </summary>
    private const float Lsb = 1f / 32768;

    private static string Tag(byte[] bytes, int at) => Encoding.ASCII.GetString(bytes, at, 4);

    private static int Int(byte[] bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));

    private static short Short(byte[] bytes, int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at));

    // A file of the given chunks, each as its tag and body.
    private static byte[] Riff(params (string Tag, byte[] Body)[] chunks)
    {
        // The RIFF size counts the WAVE tag as well as the chunks, so the tag belongs to the body.
        var body = new List<byte>(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (tag, bytes) in chunks)
        {
            body.AddRange(Encoding.ASCII.GetBytes(tag));
            body.AddRange(BitConverter.GetBytes(bytes.Length));
            body.AddRange(bytes);
            // Chunks start at even offsets. The padding byte is left out of the chunk's own length
            // but does count towards the RIFF size.
            if (bytes.Length % 2 == 1) body.Add(0);
        }
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes(body.Count), .. body];
    }

    private static byte[] Fmt(short format, short channels, int rate, short bits)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame at offset 12: mono 16-bit at 44100 gives 88200
        // and 2.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), bits);
        return fmt;
    }

    [Fact]
    public void SamplesReadBackWithinHalfASixteenBitStepAndTheRateIsKept()
    {
        var random = new Random(4);
        // Adds the lowest value and zero to the random ones. Exactly 1 is left out because it is
        // clamped to 32767 and reads back a whole step too low.
        var samples = Enumerable.Range(0, 5000).Select(_ => (float)(random.NextDouble() * 2 - 1)).Append(-1f).Append(0f).ToArray();

        var (read, rate) = Wav.Read(Wav.Write(samples, 22050));

        Assert.Equal(22050, rate);
        Assert.Equal(samples.Length, read.Length);
        for (var i = 0; i < samples.Length; i++) Assert.True(Math.Abs(read[i] - samples[i]) <= Lsb / 2, $"sample {i}: {samples[i]} read as {read[i]}");
    }

    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-1f, -32768)]
    [InlineData(-3f, -32768)]
    [InlineData(0.5f, 16384)]
    public void SamplesBeyondFullScaleAreClampedToSixteenBits(float sample, short stored)
    {
        var bytes = Wav.Write([sample], 44100);

        // The first sample follows 44 bytes of headers. For 0.5 it holds 0.5 * 32768 = 16384,
        // while 1 would give 32768 and is clamped to 32767.
        Assert.Equal(stored, Short(bytes, 44));
        Assert.Equal(stored / 32768f, Wav.Read(bytes).Samples[0]);
    }

    [Fact]
    public void TheFileIsMonoSixteenBitPcmWithOnlyAFormatAndADataChunk()
    {
        var bytes = Wav.Write(new float[100], 44100);

        // The header is 12 bytes of RIFF, 24 of format chunk and 8 of data chunk header; 100
        // samples take 200 bytes more.
        Assert.Equal(44 + 200, bytes.Length);
        Assert.Equal(("RIFF", bytes.Length - 8, "WAVE"), (Tag(bytes, 0), Int(bytes, 4), Tag(bytes, 8)));
        Assert.Equal(("fmt ", 16), (Tag(bytes, 12), Int(bytes, 16)));
        Assert.Equal((1, 1, 44100, 88200, 2, 16), (Short(bytes, 20), Short(bytes, 22), Int(bytes, 24), Int(bytes, 28), Short(bytes, 32), Short(bytes, 34)));
        Assert.Equal(("data", 200), (Tag(bytes, 36), Int(bytes, 40)));
    }

    [Fact]
    public void ChunksOtherThanFormatAndDataAreSkippedWithTheirPadding()
    {
        var data = new byte[4];
        BinaryPrimitives.WriteInt16LittleEndian(data, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -8192);
        // The LIST body has three bytes and so one of padding. A reader that skipped only three
        // would look for the data tag one byte early.
        var bytes = Riff(("fmt ", Fmt(1, 1, 48000, 16)), ("LIST", "odd"u8.ToArray()), ("data", data));

        var (samples, rate) = Wav.Read(bytes);

        Assert.Equal(48000, rate);
        Assert.Equal([0.5f, -0.25f], samples);
    }

    /// <summary>
    /// Each file breaks one rule: the outer tag, two channels, 8 bits, a format other than 1, data
    /// ahead of the format, no data, and a cut file. The last is 64 bytes cut to 50, so its data
    /// chunk claims 20 bytes where 6 remain.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a RIFF WAVE file", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "only mono 16-bit PCM", Riff(("fmt ", Fmt(1, 2, 44100, 16)), ("data", new byte[4])) },
        { "only mono 16-bit PCM", Riff(("fmt ", Fmt(1, 1, 44100, 8)), ("data", new byte[4])) },
        { "only mono 16-bit PCM", Riff(("fmt ", Fmt(3, 1, 44100, 16)), ("data", new byte[4])) },
        { "before the fmt chunk", Riff(("data", new byte[4]), ("fmt ", Fmt(1, 1, 44100, 16))) },
        { "no data chunk", Riff(("fmt ", Fmt(1, 1, 44100, 16))) },
        { "runs past the end", Wav.Write(new float[10], 44100)[..50] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileOfAnotherFormIsRefusedSayingWhy(string why, byte[] bytes)
    {
        var error = Assert.Throws<FormatException>(() => Wav.Read(bytes));

        Assert.Contains(why, error.Message);
    }
}
