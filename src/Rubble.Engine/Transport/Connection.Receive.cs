using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// Receiving. The main thread reads (non-blocking, at most <see cref="TransportOptions.MaxUnhandledBytes"/> at a
/// time) when it takes events and has no whole frame left, straight into the endpoint's <see cref="PayloadSlab"/>,
/// so an event's payload is a slice of what was read, never copied. A server's connections are read only once the
/// thread pool, waiting without a buffer, has found them readable, so that a frame does not try every idle
/// connection; a client's one connection is simply tried. So what a connection holds unhandled is bounded, and
/// while the main thread is behind nothing more is read: the system's buffer and then the peer's TCP window fill,
/// which slows the peer down. A connection whose socket is never found drained for
/// <see cref="TransportOptions.UnhandledTimeoutMs"/> is closed: its peer sends faster than the game handles.
/// Reading on the main thread also keeps the bytes on the core that uses them.
/// </summary>
internal sealed partial class Connection
{
    private readonly PayloadSlab _slab;

    // Set by a wait on the thread pool, cleared by the main thread when a read found the socket drained.
    private volatile bool _readable;
    private int _queuedAsReady;

    // A connection whose data is dropped is read by a loop on the thread pool instead.
    private volatile bool _dropData;
    private volatile string? _droppedEnd;

    // The main thread's.
    private bool _connectedTaken;
    private bool _disconnectedTaken;
    // Bytes read and not yet taken: [_inStart, _inEnd) of _inbox, a slab or, for a part of a frame left while
    // the socket is drained, a small array of its own, so that idle connections do not keep slabs alive.
    private byte[]? _inbox;
    private int _inStart;
    private int _inEnd;
    private string? _inputEndReason;
    // When a read first found data since the socket was last found drained; 0 once it is.
    private long _behindSince;

    /// <summary>From now on received data is read and dropped on the thread pool; what waits is dropped too. Main thread only.</summary>
    public void DropData()
    {
        if (_dropData) return;
        _dropData = true;
        ReleaseInbox();
        _loops.Enter();
        _ = DropLoop();
    }

    /// <summary>Events that can be taken without reading from the network. Main thread only.</summary>
    public int PendingEvents => (_connectedTaken ? 0 : 1) + WholeFrames() + (_inputEndReason != null && !_disconnectedTaken ? 1 : 0);

    /// <summary>Reads what has arrived, as far as the bound allows, without taking events; then <see cref="PendingEvents"/>.</summary>
    public int ReadArrived()
    {
        if ((_readable || _ready == null) && !_dropData && _inputEndReason == null && WholeFrames() == 0) Read();
        return PendingEvents;
    }

    /// <summary>
    /// The next event of this connection; false when none waits now. Main thread only. A whole frame already read
    /// is taken at once; everything else (Connected, reading, the end) is <see cref="TakeOther"/>.
    /// </summary>
    public bool TryTake(out TransportEvent e) => (_connectedTaken && !_dropData && TakeFrame(out e)) || TakeOther(out e);

    private bool TakeOther(out TransportEvent e)
    {
        if (!_connectedTaken)
        {
            _connectedTaken = true;
            e = new TransportEvent(Id, TransportEventType.Connected);
            return true;
        }
        while (!_disconnectedTaken)
        {
            if (_dropData)
            {
                if (_droppedEnd == null) break;
                _inputEndReason ??= _droppedEnd;
            }
            else if (TakeFrame(out e)) return true;
            if (_inputEndReason != null)
            {
                e = TakeDisconnected();
                return true;
            }
            if (!_readable && _ready != null)
            {
                KeepOnlyPart();
                break;
            }
            if (!Read()) break;
        }
        e = default;
        return false;
    }

    /// <summary>After <see cref="TryTake"/> found nothing: leaves the ready queue, unless something arrived meanwhile.</summary>
    public void Unready()
    {
        Interlocked.Exchange(ref _queuedAsReady, 0);
        if (!_disconnectedTaken && (_dropData ? _droppedEnd != null : _readable)) Signal();
    }

    private void Signal()
    {
        if (_ready != null && Interlocked.Exchange(ref _queuedAsReady, 1) == 0) _ready.Enqueue(this);
    }

    /// <summary>Waits on the thread pool until the socket can be read (or has failed), then marks it readable.</summary>
    private void WaitReadable()
    {
        _loops.Enter();
        _ = WaitReadableAsync();
    }

    private async Task WaitReadableAsync()
    {
        try
        {
            await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The main thread's read meets the same fault and reports it.
        }
        finally
        {
            _readable = true;
            Signal();
            _loops.Exit();
        }
    }

    /// <summary>
    /// One non-blocking read after the bytes not yet taken; marks the end of input, or waits again once the
    /// socket is drained. False when there was nothing to read.
    /// </summary>
    private bool Read()
    {
        var room = Math.Max(_options.MaxUnhandledBytes, HeaderSize + TransportOptions.MaxMessageSize) - (_inEnd - _inStart);
        MoveToSlab(room);
        int read;
        SocketError error;
        try
        {
            read = _socket.Receive(_inbox.AsSpan(_inEnd, room), SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            EndInput("closed");
            return true;
        }
        if (error == SocketError.WouldBlock)
        {
            Drained();
            return false;
        }
        if (error != SocketError.Success) EndInput(new SocketException((int)error).Message);
        // Only the peer's sending side may have closed: what is queued for it still goes out.
        else if (read == 0) EndInput("closed by the peer");
        else
        {
            _inEnd += read;
            _slab.Claim(_inbox!, _inEnd);
            StillBehind();
        }
        return true;
    }

    /// <summary>
    /// Makes the bytes not yet taken end where the slab's free room starts, with <paramref name="room"/> after
    /// them: nothing moves when this connection was the last to read into the slab, else they are copied (at most
    /// one part of a frame, as whole frames are taken before the next read).
    /// </summary>
    private void MoveToSlab(int room)
    {
        var pending = _inEnd - _inStart;
        var (slab, free) = _slab.Room(pending + room);
        if (ReferenceEquals(slab, _inbox) && free == _inEnd) return;
        if (pending > 0) _inbox.AsSpan(_inStart, pending).CopyTo(slab.AsSpan(free));
        _inbox = slab;
        _inStart = free;
        _inEnd = free + pending;
        _slab.Claim(slab, _inEnd);
    }

    /// <summary>
    /// The socket had no more for now: the time limit restarts, and a server's connection waits again. A client
    /// tries its one connection every frame.
    /// </summary>
    private void Drained()
    {
        _behindSince = 0;
        if (_ready == null) return;
        _readable = false;
        WaitReadable();
    }

    /// <summary>
    /// A server's connection that has no whole frame left and waits: moves a part of a frame out of the slab into
    /// an array of its own, or lets go of the slab when there is none, so an idle connection holds no slab.
    /// </summary>
    private void KeepOnlyPart()
    {
        var pending = _inEnd - _inStart;
        if (pending > 0 && _inStart == 0 && _inEnd == _inbox!.Length) return;
        var part = pending == 0 ? null : _inbox.AsSpan(_inStart, pending).ToArray();
        _inbox = part;
        _inStart = 0;
        _inEnd = pending;
    }

    /// <summary>
    /// A read found data. The main thread reads again once it has taken every whole frame, so a peer it keeps up
    /// with is soon found drained; one never found drained for the time limit sends faster than the game handles,
    /// and is closed.
    /// </summary>
    private void StillBehind()
    {
        var limitMs = _options.UnhandledTimeoutMs;
        if (limitMs <= 0) return;
        var now = Stopwatch.GetTimestamp();
        if (_behindSince == 0) _behindSince = now;
        else if (Stopwatch.GetElapsedTime(_behindSince, now).TotalMilliseconds > limitMs)
        {
            var reason = $"received data kept waiting for the game for {limitMs} ms: the peer sends faster than the game handles";
            Close(reason);
            ReleaseInbox();
            EndInput(reason);
        }
    }

    /// <summary>Nothing more will be read; whole frames already read are still taken before the Disconnected event.</summary>
    private void EndInput(string reason)
    {
        _inputEndReason ??= reason;
        _readable = false;
        // A part of a frame that will never be completed.
        if (WholeFrames() == 0) ReleaseInbox();
    }

    private void ReleaseInbox()
    {
        _inbox = null;
        _inStart = _inEnd = 0;
    }

    /// <summary>
    /// Takes the next whole frame out of the inbox; a length the protocol does not allow closes the connection.
    /// Kept short: it runs for every message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TakeFrame(out TransportEvent e)
    {
        e = default;
        var available = _inEnd - _inStart;
        if (available < HeaderSize) return false;
        var inbox = _inbox!;
        var length = BinaryPrimitives.ReadInt32BigEndian(inbox.AsSpan(_inStart));
        if ((uint)length > TransportOptions.MaxMessageSize) return Refuse(length);
        if (available - HeaderSize < length) return false;
        var payload = new ReadOnlyMemory<byte>(inbox, _inStart + HeaderSize, length);
        _inStart += HeaderSize + length;
        e = new TransportEvent(Id, TransportEventType.Data, payload);
        return true;
    }

    /// <summary>Closes for a frame longer than the protocol allows; false, as no frame is taken.</summary>
    private bool Refuse(int length)
    {
        var violation = $"the peer announced a message of {(uint)length} bytes (at most {TransportOptions.MaxMessageSize})";
        Close(violation);
        ReleaseInbox();
        EndInput(violation);
        return false;
    }

    /// <summary>Whole frames in the inbox, for counting only.</summary>
    private int WholeFrames()
    {
        var count = 0;
        for (var at = _inStart; _inEnd - at >= HeaderSize;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(_inbox.AsSpan(at));
            if ((uint)length > TransportOptions.MaxMessageSize || _inEnd - at - HeaderSize < length) break;
            at += HeaderSize + length;
            count++;
        }
        return count;
    }

    /// <summary>Reads and drops everything until the peer goes or the connection closes, holding no buffer while it waits.</summary>
    private async Task DropLoop()
    {
        var reason = "closed by the peer";
        try
        {
            while (true)
            {
                await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                if (!DropWaiting()) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        finally
        {
            _droppedEnd = reason;
            Signal();
            _loops.Exit();
        }
    }

    /// <summary>Reads and drops what the socket holds now; false at the end of input.</summary>
    private bool DropWaiting()
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var read = _socket.Receive(scratch, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) return true;
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (read == 0) return false;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// The last event. A peer that only closed its sending side still gets what was queued for it up to now,
    /// the answers to its last messages included, before the connection closes.
    /// </summary>
    private TransportEvent TakeDisconnected()
    {
        _disconnectedTaken = true;
        ReleaseInbox();
        var reason = CloseReason;
        CloseAfterSending(reason);
        return new TransportEvent(Id, TransportEventType.Disconnected, default, reason);
    }
}

/// <summary>
/// Where the main thread reads received bytes: large arrays, filled one read after the other by the connections of
/// one endpoint and never reused, so each event's payload, a slice of one of them, stays valid for as long as it
/// is referenced, and taking an event copies nothing. Main thread only.
/// </summary>
internal sealed class PayloadSlab
{
    // Room for one largest read and one part of a frame, and below the large-object size, so that slabs are
    // short-lived small objects for the collector.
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
