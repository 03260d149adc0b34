using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// Sending. The sending thread appends frames to a chain of pooled segments and publishes them with one atomic
/// add; a writing loop on the thread pool, started when it is not running, copies what has gathered into chunks
/// of up to 64 KiB and writes them. Nothing is locked, and a stream of sends goes out in few large writes.
/// The handshake that starts and stops the loop: the sender publishes, then looks whether the loop runs; the
/// loop marks itself stopped, then looks whether more was published. Both steps are full fences, so one of the
/// two always sees the other and no frame is left behind.
/// </summary>
internal sealed partial class Connection
{
    private const int SegmentSize = 16 * 1024;
    private const int WriteChunk = 64 * 1024;

    private sealed class Segment(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public Segment? Next;
    }

    // The sending thread's.
    private Segment? _tail;
    private int _tailUsed;

    // Shared: bytes published by the sender, bytes written by the loop, whether the loop runs.
    private long _published;
    private long _written;
    private int _writing;

    // The writing loop's.
    private Segment? _head;
    private int _headRead;
    private long _writtenByLoop;
    private CancellationTokenSource? _writeTimeout;

    /// <summary>
    /// Queues one message; false when it was not queued (too large, connection closed or closing, queue full and
    /// now closed). From the owner's main thread only.
    /// </summary>
    public bool Send(byte[] payload)
    {
        if (payload.Length > TransportOptions.MaxMessageSize || _closing || _closed) return false;
        var size = HeaderSize + payload.Length;
        if (_published - Volatile.Read(ref _written) + size > _options.MaxQueuedBytes)
        {
            Close($"send queue full ({_options.MaxQueuedBytes} bytes waiting): the peer does not read");
            return false;
        }
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32BigEndian(header, payload.Length);
        Append(header);
        Append(payload);
        Interlocked.Add(ref _published, size);
        StartWriting();
        return true;
    }

    /// <summary>Bytes queued and not yet written to the socket.</summary>
    public int QueuedBytes => _closed ? 0 : (int)(Volatile.Read(ref _published) - Volatile.Read(ref _written));

    private void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (_tail == null) _tail = _head = NewSegment();
            else if (_tailUsed == SegmentSize)
            {
                // Linked before the bytes in it are published, so the loop finds it when it gets there.
                _tail = _tail.Next = NewSegment();
                _tailUsed = 0;
            }
            var n = Math.Min(bytes.Length, SegmentSize - _tailUsed);
            bytes[..n].CopyTo(_tail.Bytes.AsSpan(_tailUsed));
            _tailUsed += n;
            bytes = bytes[n..];
        }
    }

    private static Segment NewSegment() => new(ArrayPool<byte>.Shared.Rent(SegmentSize));

    /// <summary>Starts the writing loop unless it runs.</summary>
    private void StartWriting()
    {
        if (Volatile.Read(ref _writing) != 0 || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        _loops.Enter();
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.WriteLoop(), this, preferLocal: false);
    }

    private async Task WriteLoop()
    {
        var chunk = ArrayPool<byte>.Shared.Rent(WriteChunk);
        try
        {
            while (!_closed)
            {
                var published = Volatile.Read(ref _published);
                if (published == _writtenByLoop)
                {
                    if (Stop()) break;
                    continue;
                }
                var length = TakeChunk(chunk, published);
                await WriteAll(chunk, length).ConfigureAwait(false);
                _writtenByLoop += length;
                Volatile.Write(ref _written, _writtenByLoop);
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
            ArrayPool<byte>.Shared.Return(chunk);
            _loops.Exit();
        }
    }

    /// <summary>
    /// Everything published is written: a close that waited for it happens now, otherwise the loop marks itself
    /// stopped. False when a send came in meanwhile and the loop must go on.
    /// </summary>
    private bool Stop()
    {
        if (_closing)
        {
            // Read again: a send published just before the close was asked for is written first.
            if (Volatile.Read(ref _published) != _writtenByLoop) return false;
            Close(CloseReason);
            return true;
        }
        Interlocked.Exchange(ref _writing, 0);
        if (Volatile.Read(ref _published) == _writtenByLoop && !_closing) return true;
        // Restarted here unless a sender already started another loop.
        return Interlocked.CompareExchange(ref _writing, 1, 0) != 0;
    }

    /// <summary>Copies the next published bytes, at most a chunk, out of the segments; returns the count.</summary>
    private int TakeChunk(byte[] chunk, long published)
    {
        var length = (int)Math.Min(WriteChunk, published - _writtenByLoop);
        for (var copied = 0; copied < length;)
        {
            if (_headRead == SegmentSize)
            {
                // The sender has moved on to the next segment and never touches this one again.
                var done = _head!;
                _head = done.Next;
                _headRead = 0;
                ArrayPool<byte>.Shared.Return(done.Bytes);
            }
            var n = Math.Min(length - copied, SegmentSize - _headRead);
            _head!.Bytes.AsSpan(_headRead, n).CopyTo(chunk.AsSpan(copied));
            _headRead += n;
            copied += n;
        }
        return length;
    }

    private async Task WriteAll(byte[] chunk, int length)
    {
        var timeout = _writeTimeout ??= new CancellationTokenSource();
        for (var offset = 0; offset < length;)
        {
            timeout.CancelAfter(_options.SendTimeoutMs);
            offset += await _socket.SendAsync(chunk.AsMemory(offset, length - offset), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            if (!timeout.TryReset()) timeout = _writeTimeout = new CancellationTokenSource();
        }
    }
}
