using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// Sending. Frames gather in an outbox; they are written in large writes: by the sending thread itself once
/// 64 KiB have gathered or when its owner flushes (the game does once per frame), and otherwise by the owner's
/// <see cref="DelayedFlush"/> a few milliseconds later. Writes are non-blocking; what the socket cannot take at
/// once is written by an asynchronous write on the thread pool, during which new frames gather in a new outbox.
/// Writing on the sending thread keeps the bytes on the core that made them.
/// </summary>
internal sealed partial class Connection
{
    private const int DirectWriteBytes = 64 * 1024;
    // Room for a direct write's worth and one more largest frame, so that a stream of sends never grows the outbox.
    private const int MinOutbox = DirectWriteBytes + HeaderSize + TransportOptions.MaxMessageSize;

    private readonly DelayedFlush _flusher;

    // Guarded by _sendGuard, a spin flag: held only to append a frame or to take the outbox.
    private int _sendGuard;
    private byte[]? _outbox;
    private int _outboxLength;
    private int _inFlight;
    private bool _writing;
    private bool _flushDue;
    // When the last write started; the delayed flush leaves a connection that is being written to its sender.
    private long _lastWriteAt;

    private CancellationTokenSource? _writeTimeout;

    /// <summary>
    /// Queues one message; false when it was not queued (too large, connection closed or closing, queue full and
    /// now closed). From the owner's main thread. Kept short: it runs for every message.
    /// </summary>
    public bool Send(byte[] payload)
    {
        if (payload.Length > TransportOptions.MaxMessageSize || _closing || _closed) return false;
        Guard();
        var length = _outboxLength + HeaderSize + payload.Length;
        if (length + _inFlight > _options.MaxQueuedBytes)
        {
            Unguard();
            return Overflow();
        }
        var outbox = _outbox is { } o && o.Length >= length ? o : Grow(length);
        BinaryPrimitives.WriteInt32BigEndian(outbox.AsSpan(_outboxLength), payload.Length);
        payload.CopyTo(outbox.AsSpan(_outboxLength + HeaderSize));
        _outboxLength = length;
        if (!_writing && length >= DirectWriteBytes)
        {
            var buffer = TakeOutbox(out length);
            Unguard();
            Write(buffer, length);
            return true;
        }
        var due = !_flushDue;
        _flushDue = true;
        Unguard();
        if (due) _flusher.Add(this);
        return true;
    }

    private bool Overflow()
    {
        Close($"send queue full ({_options.MaxQueuedBytes} bytes waiting): the peer does not read");
        return false;
    }

    /// <summary>Bytes queued and not yet written to the socket.</summary>
    public int QueuedBytes => _closed ? 0 : Volatile.Read(ref _outboxLength) + Volatile.Read(ref _inFlight);

    /// <summary>Writes what has gathered now, unless a write is under way (it goes on with it).</summary>
    public void Flush()
    {
        byte[]? write = null;
        var length = 0;
        Guard();
        _flushDue = false;
        if (!_writing && _outboxLength > 0 && !_closed) write = TakeOutbox(out length);
        var closeNow = write == null && !_writing && _closing && !_closed;
        Unguard();
        if (write != null) Write(write, length);
        else if (closeNow) Close(CloseReason);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Guard()
    {
        var spin = new SpinWait();
        while (Interlocked.Exchange(ref _sendGuard, 1) != 0) spin.SpinOnce();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Unguard() => Volatile.Write(ref _sendGuard, 0);

    /// <summary>An outbox with room for <paramref name="needed"/> bytes, keeping what it holds; under the guard.</summary>
    private byte[] Grow(int needed)
    {
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(MinOutbox, (int)BitOperations.RoundUpToPowerOf2((uint)needed)));
        if (_outbox != null)
        {
            _outbox.AsSpan(0, _outboxLength).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_outbox);
        }
        return _outbox = grown;
    }

    /// <summary>Hands the outbox to a write; under the guard.</summary>
    private byte[] TakeOutbox(out int length)
    {
        var buffer = _outbox!;
        length = _outboxLength;
        _outbox = null;
        _outboxLength = 0;
        _inFlight = length;
        _writing = true;
        Volatile.Write(ref _lastWriteAt, Stopwatch.GetTimestamp());
        return buffer;
    }

    /// <summary>Whether a write started less than <paramref name="span"/> before <paramref name="now"/>.</summary>
    public bool WroteWithin(long now, long span) => now - Volatile.Read(ref _lastWriteAt) < span;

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
                var n = _socket.Send(buffer.AsSpan(offset, length - offset), SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) break;
                if (error != SocketError.Success)
                {
                    Close(new SocketException((int)error).Message);
                    ArrayPool<byte>.Shared.Return(buffer);
                    return -1;
                }
                offset += n;
            }
        }
        catch (ObjectDisposedException)
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
                offset += await _socket.SendAsync(buffer.AsMemory(offset, length - offset), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                if (!timeout.TryReset()) timeout = _writeTimeout = new CancellationTokenSource();
            }
        }
        catch (OperationCanceledException) when (_writeTimeout?.IsCancellationRequested == true)
        {
            Close($"a send made no progress for {_options.SendTimeoutMs} ms");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e.Message);
        }
        finally
        {
            _loops.Exit();
        }
        if (_closed) ArrayPool<byte>.Shared.Return(buffer);
        else if (Written(buffer, out var next, out var nextLength)) Write(next, nextLength);
    }

    /// <summary>
    /// A write has finished. Frames that gathered meanwhile are left to the sending thread and the delayed flush,
    /// so that they go out in large writes from the thread that made them, except when a close waits for them:
    /// then true with the next buffer. A close that waited for the writes happens now.
    /// </summary>
    private bool Written(byte[] done, out byte[] next, out int length)
    {
        ArrayPool<byte>.Shared.Return(done);
        next = [];
        length = 0;
        Guard();
        _writing = false;
        _inFlight = 0;
        var more = _outboxLength > 0 && !_closed;
        var now = more && _closing;
        if (now) next = TakeOutbox(out length);
        var due = more && !now && !_flushDue;
        if (due) _flushDue = true;
        var closeNow = !more && _closing && !_closed;
        Unguard();
        if (due) _flusher.Add(this);
        if (closeNow) Close(CloseReason);
        return now;
    }
}

/// <summary>
/// Writes, a few milliseconds later, what connections of one endpoint have gathered and nobody flushed: a timer
/// that runs only while there is something to write. A connection written to within that time is left to its
/// sender, which is streaming and fills large writes itself; the wait is short against a frame, for senders
/// that never flush.
/// </summary>
internal sealed class DelayedFlush : IDisposable
{
    public const int DelayMs = 5;

    private static readonly long DelayTicks = Stopwatch.Frequency * DelayMs / 1000;

    private readonly System.Collections.Concurrent.ConcurrentQueue<Connection> _due = new();
    private readonly Timer _timer;
    private int _armed;

    public DelayedFlush() => _timer = new Timer(static s => ((DelayedFlush)s!).Run(), this, Timeout.Infinite, Timeout.Infinite);

    public void Add(Connection connection)
    {
        _due.Enqueue(connection);
        Arm();
    }

    private void Arm()
    {
        if (Interlocked.Exchange(ref _armed, 1) == 0) _timer.Change(DelayMs, Timeout.Infinite);
    }

    /// <summary>Flushes every connection that has gathered frames since it was last flushed: the owner's flush.</summary>
    public void FlushAll()
    {
        // Only those due now: connections that come due meanwhile wait for the next flush.
        for (var due = _due.Count; due > 0 && _due.TryDequeue(out var connection); due--) connection.Flush();
    }

    private void Run()
    {
        // Cleared first: a connection added while this runs arms the timer again, and waits for that run.
        Volatile.Write(ref _armed, 0);
        var now = Stopwatch.GetTimestamp();
        for (var due = _due.Count; due > 0 && _due.TryDequeue(out var connection); due--)
        {
            if (connection.WroteWithin(now, DelayTicks)) _due.Enqueue(connection);
            else connection.Flush();
        }
        if (!_due.IsEmpty) Arm();
    }

    public void Dispose() => _timer.Dispose();
}
