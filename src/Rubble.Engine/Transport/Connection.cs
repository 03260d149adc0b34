using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// One open TCP connection carrying length-prefixed messages (4-byte big-endian length, then the payload), with a
/// receiving and a sending thread of its own. The threads only move bytes and queue events. The receiving thread
/// queues the connection's last event, Disconnected, after every Data event it queued, whoever closed it.
/// </summary>
internal sealed class Connection
{
    private const int HeaderSize = 4;

    private readonly Socket _socket;
    private readonly ConcurrentQueue<TransportEvent> _events;
    private readonly TransportOptions _options;
    private readonly Queue<byte[]> _sendQueue = new();
    private readonly object _sendLock = new();
    private readonly Thread _receiver;
    private readonly Thread _sender;
    private int _queuedBytes;
    private bool _closing;
    private bool _closed;
    private string? _closeReason;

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
        if (payload.Length > TransportOptions.MaxMessageSize) return false;
        lock (_sendLock)
        {
            if (_closed || _closing) return false;
            if (_queuedBytes + payload.Length + HeaderSize <= _options.MaxQueuedBytes)
            {
                _sendQueue.Enqueue(payload);
                _queuedBytes += payload.Length + HeaderSize;
                Monitor.Pulse(_sendLock);
                return true;
            }
        }
        Close($"send queue full ({_options.MaxQueuedBytes} bytes waiting): the peer does not read");
        return false;
    }

    /// <summary>Bytes waiting to be sent.</summary>
    public int QueuedBytes
    {
        get
        {
            lock (_sendLock) return _queuedBytes;
        }
    }

    /// <summary>
    /// Closes once what is queued has been sent (a peer that does not read is cut off by the send timeout);
    /// nothing more is accepted meanwhile.
    /// </summary>
    public void CloseAfterSending(string reason)
    {
        lock (_sendLock)
        {
            if (_closed || _closing) return;
            if (_sendQueue.Count > 0)
            {
                _closing = true;
                _closeReason = reason;
                Monitor.PulseAll(_sendLock);
                return;
            }
        }
        Close(reason);
    }

    /// <summary>Closes the socket now, dropping what is queued; the receiving thread then queues Disconnected.
    /// Safe from any thread, any number of times.</summary>
    public void Close(string reason)
    {
        lock (_sendLock)
        {
            if (_closed) return;
            _closed = true;
            _closeReason ??= reason;
            _sendQueue.Clear();
            _queuedBytes = 0;
            Monitor.PulseAll(_sendLock);
        }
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

    private void SendLoop()
    {
        var batch = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                lock (_sendLock)
                {
                    while (_sendQueue.Count == 0 && !_closed && !_closing) Monitor.Wait(_sendLock);
                    if (_closed) return;
                    // Frames queued together go out in one write; the batch always takes at least one frame.
                    while (_sendQueue.TryPeek(out var next) && length + HeaderSize + next.Length <= batch.Length)
                    {
                        _sendQueue.Dequeue();
                        _queuedBytes -= next.Length + HeaderSize;
                        BinaryPrimitives.WriteInt32BigEndian(batch.AsSpan(length), next.Length);
                        next.CopyTo(batch.AsSpan(length + HeaderSize));
                        length += HeaderSize + next.Length;
                    }
                }
                // Closing, and everything queued has gone out.
                if (length == 0)
                {
                    Close("closed by this side");
                    return;
                }
                var sent = 0;
                while (sent < length) sent += _socket.Send(batch, sent, length - sent, SocketFlags.None);
            }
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
}
