using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// One open TCP connection carrying length-prefixed messages (4-byte big-endian length, then the payload), with a
/// receiving and a sending thread of its own. The threads only move bytes and queue events. The receiving thread
/// queues the connection's last event, Disconnected, after every Data event it queued, whoever closed it.
/// Sending only queues the message and, when the sending thread sleeps, wakes it: waking a sleeping thread costs
/// the caller far more than queuing, so the sending thread stays awake for a moment after it has written
/// everything, and a stream of sends goes out in few writes with few wake-ups.
/// </summary>
internal sealed class Connection
{
    private const int HeaderSize = 4;
    private const int BatchSize = 64 * 1024;

    /// <summary>How long the sending thread keeps looking for more work before it sleeps: far below what a game
    /// notices, long enough to span the gaps between the sends of one frame.</summary>
    private static readonly long LingerTicks = Stopwatch.Frequency / 50_000;

    private readonly Socket _socket;
    private readonly ConcurrentQueue<TransportEvent> _events;
    private readonly TransportOptions _options;
    private readonly ConcurrentQueue<byte[]> _sendQueue = new();
    // Its wait spins a moment before blocking, so a send soon after rarely has to wake a blocked thread.
    private readonly SemaphoreSlim _wake = new(0);
    private readonly object _closeLock = new();
    private readonly Thread _receiver;
    private readonly Thread _sender;
    // Bytes (frames with headers) ever queued, and ever written by the sending thread; the difference is what
    // waits. Each side writes only its own counter, kept on a cache line of its own.
    private PaddedCount _queued;
    private PaddedCount _written;
    private int _senderAsleep;
    private volatile bool _closing;
    private volatile bool _closed;
    private string? _closeReason;

    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct PaddedCount
    {
        [FieldOffset(64)] public long Value;
    }

    public Connection(int id, Socket socket, ConcurrentQueue<TransportEvent> events, TransportOptions options)
    {
        Id = id;
        _socket = socket;
        _events = events;
        _options = options;
        _socket.NoDelay = true;
        _socket.SendTimeout = options.SendTimeoutMs;
        _receiver = TransportThreads.Create($"transport receive {id}", ReceiveLoop);
        _sender = TransportThreads.Create($"transport send {id}", SendLoop);
    }

    public int Id { get; }

    /// <summary>Raised once, on the receiving thread, after the Disconnected event has been queued.</summary>
    public event Action<Connection>? Ended;

    /// <summary>Queues Connected and starts both threads.</summary>
    public void Start()
    {
        _events.Enqueue(new TransportEvent(Id, TransportEventType.Connected));
        _receiver.Start();
        _sender.Start();
    }

    /// <summary>Queues one message; false when it was not queued (too large, connection closed, queue full and now closed).</summary>
    public bool Send(byte[] payload)
    {
        if (payload.Length > TransportOptions.MaxMessageSize || _closing || _closed) return false;
        var size = HeaderSize + payload.Length;
        if (Interlocked.Add(ref _queued.Value, size) - Volatile.Read(ref _written.Value) > _options.MaxQueuedBytes)
        {
            Interlocked.Add(ref _queued.Value, -size);
            Close($"send queue full ({_options.MaxQueuedBytes} bytes waiting): the peer does not read");
            return false;
        }
        _sendQueue.Enqueue(payload);
        WakeSender();
        return true;
    }

    /// <summary>Bytes queued and not yet written to the socket.</summary>
    public int QueuedBytes => _closed ? 0 : (int)(Volatile.Read(ref _queued.Value) - Volatile.Read(ref _written.Value));

    /// <summary>
    /// Closes once what is queued has been sent (a peer that does not read is cut off by the send timeout);
    /// nothing more is accepted meanwhile.
    /// </summary>
    public void CloseAfterSending(string reason)
    {
        lock (_closeLock)
        {
            if (_closed || _closing) return;
            _closeReason = reason;
            _closing = true;
        }
        WakeSender();
    }

    /// <summary>Closes the socket now, dropping what is queued; the receiving thread then queues Disconnected.
    /// Safe from any thread, any number of times.</summary>
    public void Close(string reason)
    {
        lock (_closeLock)
        {
            if (_closed) return;
            _closeReason ??= reason;
            _closed = true;
        }
        _sendQueue.Clear();
        WakeSender();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already reset by the peer; disposing still releases it.
        }
        _socket.Dispose();
    }

    /// <summary>Waits for both threads to end.</summary>
    public void Join(TimeSpan timeout)
    {
        if (Thread.CurrentThread != _receiver && _receiver.IsAlive) _receiver.Join(timeout);
        if (Thread.CurrentThread != _sender && _sender.IsAlive) _sender.Join(timeout);
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        var reason = "closed by the peer";
        try
        {
            while (true)
            {
                var read = _socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (read == 0) break;
                filled += read;
                var consumed = 0;
                while (filled - consumed >= HeaderSize)
                {
                    var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(consumed));
                    if (length < 0 || length > TransportOptions.MaxMessageSize)
                    {
                        reason = $"the peer announced a message of {(uint)length} bytes (at most {TransportOptions.MaxMessageSize})";
                        return;
                    }
                    if (filled - consumed - HeaderSize < length) break;
                    var payload = buffer.AsSpan(consumed + HeaderSize, length).ToArray();
                    _events.Enqueue(new TransportEvent(Id, TransportEventType.Data, payload));
                    consumed += HeaderSize + length;
                }
                // The buffer always has room for a whole largest frame once the consumed bytes are moved out.
                buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                filled -= consumed;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        finally
        {
            Close(reason);
            _events.Enqueue(new TransportEvent(Id, TransportEventType.Disconnected, null, _closeReason));
            Ended?.Invoke(this);
        }
    }

    /// <summary>Wakes the sending thread if it sleeps; a sending thread that is awake finds the work itself.</summary>
    private void WakeSender()
    {
        if (Volatile.Read(ref _senderAsleep) != 0 && Interlocked.Exchange(ref _senderAsleep, 0) != 0) _wake.Release();
    }

    private bool HasWork => !_sendQueue.IsEmpty || _closing || _closed;

    /// <summary>Returns once there is something to send or the connection is closing.</summary>
    private void WaitForWork()
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - start < LingerTicks)
        {
            if (HasWork) return;
            Thread.Yield();
        }
        // Marked asleep before the last look: work queued after the look sees the mark and wakes the wait.
        Interlocked.Exchange(ref _senderAsleep, 1);
        if (!HasWork || Interlocked.Exchange(ref _senderAsleep, 0) == 0) _wake.Wait();
    }

    private void SendLoop()
    {
        var batch = new byte[BatchSize];
        try
        {
            while (!_closed)
            {
                if (!_sendQueue.IsEmpty) WriteBatch(batch);
                else if (_closing) break;
                else WaitForWork();
            }
            // Closing, and everything queued has been written.
            Close("closed by this side");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            Close($"a send made no progress for {_options.SendTimeoutMs} ms");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
    }

    /// <summary>Writes queued frames in one socket write, as many as the batch holds (always at least one).</summary>
    private void WriteBatch(byte[] batch)
    {
        var length = 0;
        while (_sendQueue.TryPeek(out var next) && length + HeaderSize + next.Length <= batch.Length)
        {
            _sendQueue.TryDequeue(out _);
            BinaryPrimitives.WriteInt32BigEndian(batch.AsSpan(length), next.Length);
            next.CopyTo(batch.AsSpan(length + HeaderSize));
            length += HeaderSize + next.Length;
        }
        var sent = 0;
        while (sent < length) sent += _socket.Send(batch, sent, length - sent, SocketFlags.None);
        Volatile.Write(ref _written.Value, _written.Value + length);
    }
}
