using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// The bytes a connection has read and not yet taken, cut into frames: [start, end) of a slab of the endpoint's
/// <see cref="PayloadSlab"/> or, for a part of a frame left while the socket is drained, a small array of its own,
/// so that idle connections do not keep slabs alive. It also keeps the time limit on data the game does not catch
/// up with. Main thread only.
/// </summary>
internal sealed class ReceiveFramer(PayloadSlab slab, TransportOptions options)
{
    // At most this much is read at a time: the bound on bytes held unhandled, and never less than one largest frame.
    private readonly int _readSize = Math.Max(options.MaxUnhandledBytes, Connection.HeaderSize + TransportOptions.MaxMessageSize);
    private byte[]? _bytes;
    private int _start;
    private int _end;
    // When a read first found data since the socket was last found drained; 0 once it is.
    private long _behindSince;

    /// <summary>How long data may wait for the game, in milliseconds; 0 for ever.</summary>
    public int TimeoutMs { get; } = options.UnhandledTimeoutMs;

    /// <summary>
    /// Where the next read goes: after the bytes not yet taken, as far as the bound and the slab allow. The room is
    /// at least what completes a largest frame, so a slab is filled before the next one is begun.
    /// </summary>
    public Span<byte> ReadRoom()
    {
        var pending = _end - _start;
        var bound = _readSize - pending;
        var room = Math.Min(bound, MoveToSlab(Math.Min(bound, Connection.HeaderSize + TransportOptions.MaxMessageSize)));
        return _bytes.AsSpan(_end, room);
    }

    /// <summary>
    /// A read put <paramref name="count"/> bytes into the read room. False when data has been waiting for the game
    /// longer than the time limit: each time it read, more was there.
    /// </summary>
    public bool Received(int count)
    {
        _end += count;
        slab.Claim(_bytes!, _end);
        if (TimeoutMs <= 0) return true;
        var now = Stopwatch.GetTimestamp();
        if (_behindSince == 0) _behindSince = now;
        return Stopwatch.GetElapsedTime(_behindSince, now).TotalMilliseconds <= TimeoutMs;
    }

    /// <summary>A read found the socket drained: the game has caught up, the time limit restarts.</summary>
    public void Drained() => _behindSince = 0;

    /// <summary>
    /// Makes the bytes not yet taken end where the slab's free room starts, with at least <paramref name="room"/>
    /// after them, and returns the room there is: nothing moves when this connection was the last to read into the
    /// slab, else they are copied (at most one part of a frame, as whole frames are taken before the next read).
    /// </summary>
    private int MoveToSlab(int room)
    {
        var pending = _end - _start;
        var (bytes, free) = slab.Room(pending + room);
        if (!ReferenceEquals(bytes, _bytes) || free != _end)
        {
            if (pending > 0) _bytes.AsSpan(_start, pending).CopyTo(bytes.AsSpan(free));
            _bytes = bytes;
            _start = free;
            _end = free + pending;
            slab.Claim(bytes, _end);
        }
        return bytes.Length - _end;
    }

    /// <summary>
    /// Takes the next whole frame: its payload is a slice of what was read, never copied. Kept short: it runs for
    /// every message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FrameState Next(out ReadOnlyMemory<byte> payload)
    {
        payload = default;
        var available = _end - _start;
        if (available < Connection.HeaderSize) return FrameState.None;
        var bytes = _bytes!;
        var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(_start));
        if ((uint)length > TransportOptions.MaxMessageSize) return FrameState.TooLong;
        if (available - Connection.HeaderSize < length) return FrameState.None;
        payload = new ReadOnlyMemory<byte>(bytes, _start + Connection.HeaderSize, length);
        _start += Connection.HeaderSize + length;
        return FrameState.Frame;
    }

    /// <summary>The length the next frame announces, after <see cref="Next"/> found it too long.</summary>
    public uint AnnouncedLength => BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(_start));

    /// <summary>Whole frames not yet taken, for counting only.</summary>
    public int WholeFrames()
    {
        var count = 0;
        for (var at = _start; _end - at >= Connection.HeaderSize;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(_bytes.AsSpan(at));
            if ((uint)length > TransportOptions.MaxMessageSize || _end - at - Connection.HeaderSize < length) break;
            at += Connection.HeaderSize + length;
            count++;
        }
        return count;
    }

    /// <summary>
    /// The connection waits with no whole frame left: moves a part of a frame out of the slab into an array of its
    /// own, or lets go of the slab when there is none, so an idle connection holds no slab.
    /// </summary>
    public void KeepOnlyPart()
    {
        var pending = _end - _start;
        if (pending > 0 && _start == 0 && _end == _bytes!.Length) return;
        var part = pending == 0 ? null : _bytes.AsSpan(_start, pending).ToArray();
        _bytes = part;
        _start = 0;
        _end = pending;
    }

    /// <summary>Drops what has not been taken.</summary>
    public void Release()
    {
        _bytes = null;
        _start = _end = 0;
    }
}

/// <summary>What <see cref="ReceiveFramer.Next"/> found.</summary>
internal enum FrameState
{
    /// <summary>No whole frame yet.</summary>
    None,
    Frame,
    /// <summary>A length the protocol does not allow.</summary>
    TooLong,
}

/// <summary>
/// Where the main thread reads received bytes: large arrays, filled one read after the other by the connections of
/// one endpoint and never reused, so each event's payload, a slice of one of them, stays valid for as long as it
/// is referenced, and taking an event copies nothing. Main thread only.
/// </summary>
internal sealed class PayloadSlab
{
    // Room for one largest read and one part of a frame, and below the large-object size, so that slabs are
    // short-lived small objects for the collector; reads fill a slab before the next one is begun.
    private const int SlabSize = 80 * 1024;

    private byte[] _bytes = [];
    private int _used;

    /// <summary>The current array and where its free room starts, with at least <paramref name="needed"/> bytes of room.</summary>
    public (byte[] Slab, int Free) Room(int needed)
    {
        if (_bytes.Length - _used < needed)
        {
            // Filled by reads before any of it is looked at, so the array need not be cleared.
            _bytes = GC.AllocateUninitializedArray<byte>(Math.Max(SlabSize, needed));
            _used = 0;
        }
        return (_bytes, _used);
    }

    /// <summary>Marks the room up to <paramref name="end"/> as used, when <paramref name="slab"/> is the current array.</summary>
    public void Claim(byte[] slab, int end)
    {
        if (ReferenceEquals(slab, _bytes)) _used = end;
    }
}
