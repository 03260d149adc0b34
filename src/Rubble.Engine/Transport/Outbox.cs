using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// The frames of one connection gathered for its next write, and the write under way: the bytes a send queue
/// holds. Appended to by the owner's thread alone; taken and marked written under the send queue's guard.
/// </summary>
internal sealed class Outbox(int directWriteBytes)
{
    // Room for a direct write's worth and one more largest frame, so that a stream of sends never grows the outbox.
    private readonly int _minSize = directWriteBytes + Connection.HeaderSize + TransportOptions.MaxMessageSize;

    private byte[]? _bytes;
    private int _length;
    private int _inFlight;
    private volatile bool _writing;
    // When the last write started; the delayed flush leaves a connection that is being written to its sender.
    private long _lastWriteAt;

    /// <summary>Bytes gathered for the next write.</summary>
    public int Length => Volatile.Read(ref _length);

    /// <summary>A write of what was taken is under way.</summary>
    public bool Writing => _writing;

    /// <summary>Bytes gathered and being written.</summary>
    public int QueuedBytes => Volatile.Read(ref _length) + Volatile.Read(ref _inFlight);

    /// <summary>
    /// Appends one frame and returns the bytes gathered; -1, appending nothing, when they and the write under way
    /// would exceed <paramref name="maxQueued"/>. Kept short: it runs for every message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TryAppend(byte[] payload, int maxQueued)
    {
        var start = _length;
        var length = start + Connection.HeaderSize + payload.Length;
        if (length + _inFlight > maxQueued) return -1;
        var bytes = _bytes is { } b && b.Length >= length ? b : Grow(length);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(start), payload.Length);
        payload.CopyTo(bytes.AsSpan(start + Connection.HeaderSize));
        Volatile.Write(ref _length, length);
        return length;
    }

    /// <summary>An array with room for <paramref name="needed"/> bytes, keeping what has gathered.</summary>
    private byte[] Grow(int needed)
    {
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_minSize, (int)BitOperations.RoundUpToPowerOf2((uint)needed)));
        if (_bytes != null)
        {
            _bytes.AsSpan(0, _length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_bytes);
        }
        return _bytes = grown;
    }

    /// <summary>Hands what has gathered to a write; the next frame starts a new array.</summary>
    public byte[] Take(out int length)
    {
        var bytes = _bytes!;
        length = _length;
        _bytes = null;
        Volatile.Write(ref _length, 0);
        Volatile.Write(ref _inFlight, length);
        _writing = true;
        Volatile.Write(ref _lastWriteAt, Stopwatch.GetTimestamp());
        return bytes;
    }

    /// <summary>The write of what was taken has ended.</summary>
    public void WriteDone()
    {
        Volatile.Write(ref _inFlight, 0);
        _writing = false;
    }

    /// <summary>Whether a write started less than <paramref name="span"/> before <paramref name="now"/>.</summary>
    public bool WroteWithin(long now, long span) => now - Volatile.Read(ref _lastWriteAt) < span;

    /// <summary>Gives back an array that was taken, once written or dropped.</summary>
    public static void Return(byte[] bytes) => ArrayPool<byte>.Shared.Return(bytes);
}
