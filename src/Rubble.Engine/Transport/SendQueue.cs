using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// The send side of a connection. Frames gather in an <see cref="Outbox"/>; they are written in large writes: by
/// the sending thread itself once 64 KiB have gathered or when its owner flushes (the game does once per frame),
/// and otherwise by the owner's <see cref="DelayedFlush"/> a few milliseconds later. Writes are non-blocking; what
/// the socket cannot take at once is written by an asynchronous write on the thread pool, during which new frames
/// gather in a new outbox. Writing on the sending thread keeps the bytes on the core that made them.
/// <para>
/// Only the owner's thread appends. It does so inside the endpoint's <see cref="OwnerGate"/>, with no atomic
/// instruction per message; the outbox is taken under the guard, a spin flag, by the owner's thread, by another
/// thread with the gate shut, or once closing has begun (no frame is appended then). A write that ends on another
/// thread with less than a large write gathered only reads the outbox's length: a frame it misses is one the owner
/// has marked for the delayed flush.
/// </para>
/// </summary>
internal sealed class SendQueue(Connection connection, Socket socket, Endpoint endpoint)
{
    private const int DirectWriteBytes = 64 * 1024;

    private readonly TransportOptions _options = endpoint.Options;
    private readonly ConnectionEnd _end = connection.End;
    private readonly DelayedFlush _flusher = endpoint.Flusher;
    private readonly OwnerGate _gate = endpoint.Flusher.Gate;
    private readonly LoopCount _loops = endpoint.Loops;
    private readonly Outbox _outbox = new(DirectWriteBytes);
    private int _guard;
    // Marked by whoever leaves frames for the delayed flush, cleared by a flush; a connection may be in its queue twice.
    private bool _flushDue;
    private CancellationTokenSource? _writeTimeout;

    /// <summary>
    /// Queues one message; false when it was not queued (too large, connection closed or closing, queue full and
    /// now closed). From the owner's thread. Kept short: it runs for every message.
    /// </summary>
    public bool Send(byte[] payload)
    {
        if (payload.Length > TransportOptions.MaxMessageSize || !_end.IsOpen) return false;
        var inside = _gate.TryEnter();
        if (!inside) Guard();
        var length = _outbox.TryAppend(payload, _options.MaxQueuedBytes);
        var direct = length >= DirectWriteBytes && !_outbox.Writing;
        var due = length >= 0 && !direct && !_flushDue;
        if (due) _flushDue = true;
        if (inside) _gate.Exit();
        else Unguard();
        if (length < 0) return Overflow();
        if (direct) Flush();
        else if (due) _flusher.Add(this);
        return true;
    }

    private bool Overflow()
    {
        connection.Close($"send queue full ({_options.MaxQueuedBytes} bytes waiting): the peer does not read");
        return false;
    }

    /// <summary>Bytes queued and not yet written to the socket.</summary>
    public int QueuedBytes => _outbox.QueuedBytes;

    /// <summary>Whether a write started less than <paramref name="span"/> before <paramref name="now"/>.</summary>
    public bool WroteWithin(long now, long span) => _outbox.WroteWithin(now, span);

    /// <summary>
    /// Writes what has gathered now, unless a write is under way (it goes on with it); closes once everything is
    /// written when closing has begun. From the owner's thread, or the delayed flush's with the gate shut.
    /// </summary>
    public void Flush()
    {
        byte[]? write = null;
        var length = 0;
        Guard();
        _flushDue = false;
        if (!_outbox.Writing && _outbox.Length > 0 && !_end.IsClosed) write = _outbox.Take(out length);
        var closeNow = write == null && !_outbox.Writing && _end.IsClosing;
        Unguard();
        if (write != null) Write(write, length);
        else if (closeNow) connection.Close(_end.Reason);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Guard()
    {
        var spin = new SpinWait();
        while (Interlocked.Exchange(ref _guard, 1) != 0) spin.SpinOnce();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Unguard() => Volatile.Write(ref _guard, 0);

    /// <summary>Writes the buffer and then whatever gathered meanwhile, as far as the socket takes it at once.</summary>
    private void Write(byte[] buffer, int length)
    {
        while (true)
        {
            var written = WriteNow(buffer, 0, length);
            if (written < 0) return;
            if (written < length)
            {
                _loops.Enter();
                _ = WriteRest(buffer, written, length);
                return;
            }
            if (!Written(buffer, out buffer, out length)) return;
        }
    }

    /// <summary>Bytes the socket took without waiting; -1 when the connection failed (it is then closed).</summary>
    private int WriteNow(byte[] buffer, int offset, int length)
    {
        var start = offset;
        try
        {
            while (offset < length)
            {
                var n = socket.Send(buffer.AsSpan(offset, length - offset), SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) break;
                if (error != SocketError.Success)
                {
                    connection.Close(new SocketException((int)error).Message);
                    Outbox.Return(buffer);
                    return -1;
                }
                offset += n;
            }
        }
        catch (ObjectDisposedException)
        {
            Outbox.Return(buffer);
            return -1;
        }
        return offset - start;
    }

    /// <summary>Writes the rest of a buffer the socket could not take at once, waiting for room on the thread pool.</summary>
    private async Task WriteRest(byte[] buffer, int offset, int length)
    {
        try
        {
            var timeout = _writeTimeout ??= new CancellationTokenSource();
            while (offset < length)
            {
                timeout.CancelAfter(_options.SendTimeoutMs);
                offset += await socket.SendAsync(buffer.AsMemory(offset, length - offset), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                if (!timeout.TryReset()) timeout = _writeTimeout = new CancellationTokenSource();
            }
        }
        catch (OperationCanceledException) when (_writeTimeout?.IsCancellationRequested == true)
        {
            connection.Close($"a send made no progress for {_options.SendTimeoutMs} ms");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            connection.Close(e.Message);
        }
        finally
        {
            _loops.Exit();
        }
        if (_end.IsClosed) Outbox.Return(buffer);
        else if (Written(buffer, out var next, out var nextLength)) Write(next, nextLength);
    }

    /// <summary>
    /// A write has finished. Frames that gathered meanwhile are left to the sending thread and the delayed flush,
    /// so that they go out in large writes from the thread that made them, except when a close waits for them or
    /// they fill a large write of their own (the sender may be waiting for its queue to shrink): then true with
    /// the next buffer, taken with the owner kept out of the gate. A close that waited for the writes happens now.
    /// </summary>
    private bool Written(byte[] done, out byte[] next, out int length)
    {
        Outbox.Return(done);
        next = [];
        length = 0;
        // Read ahead of the guard as a hint: only another thread can find this much gathered, the owner's own
        // writes having just taken it.
        var large = _outbox.Length >= DirectWriteBytes;
        if (large) _gate.Shut();
        Guard();
        _outbox.WriteDone();
        var more = _outbox.Length > 0 && !_end.IsClosed;
        var now = more && (_end.IsClosing || (large && _outbox.Length >= DirectWriteBytes));
        if (now) next = _outbox.Take(out length);
        var due = more && !now && !_flushDue;
        if (due) _flushDue = true;
        var closeNow = !more && _end.IsClosing;
        Unguard();
        if (large) _gate.Open();
        if (due) _flusher.Add(this);
        if (closeNow) connection.Close(_end.Reason);
        return now;
    }
}
