/*
 * Converts between WAV bytes and float samples in memory, keeping no state between calls. Read
 * walks the chunks in file order, takes the layout from "fmt " and returns at the first "data"
 * chunk, stepping over other ids. Write puts a fixed 44-byte header before the samples, which Read
 * accepts when the rate is positive.
 */
using System.Buffers.Binary;
using System.Text;

namespace Rubble.Engine.Audio;

/// <summary>Mono 16-bit PCM RIFF WAV files: samples in [-1, 1] and their rate.</summary>
public static class Wav
{
    /// <summary>The samples of a mono 16-bit PCM file (the first channel of a wider one) and its rate.</summary>
    public static (float[] Samples, int SampleRate) Read(byte[] bytes)
    {
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 1, rate = 0, bits = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            // A declared size running past the end is cut to the bytes left; comparing as uint
            // keeps sizes above int.MaxValue from turning negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4)), (uint)(bytes.Length - at - 8));
            var body = bytes.AsSpan(at + 8, size);
            if (id == "fmt " && size >= 16)
            {
                // A count of 0 becomes 1, so the frame division below cannot divide by zero.
                channels = Math.Max((int)BinaryPrimitives.ReadUInt16LittleEndian(body[2..]), 1);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // Both values stay 0 until a "fmt " chunk is read, so data that precedes it is
                // rejected here too.
                if (bits != 16 || rate <= 0) throw new InvalidDataException("only 16-bit PCM is read");
                // Integer division drops an incomplete last frame: 7 bytes of stereo give 1 frame.
                var frames = size / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]) / 32768f;
                return (samples, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>A mono 16-bit PCM file of the samples, clamped to [-1, 1].</summary>
    public static byte[] Write(float[] samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        // Scaling by 32767 keeps 1 within short range; Read divides by 32768, so 1 comes back as
        // 32767/32768.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return bytes;
    }
}
