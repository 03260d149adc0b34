using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// One open TCP connection carrying length-prefixed messages (4-byte big-endian length, then the payload). It has
/// no thread of its own: the main thread reads and writes without blocking, and the thread pool, with the socket's
/// asynchronous calls, waits until the socket can be read or takes a write that did not fit. It composes its send
/// side (<see cref="SendQueue"/>), its receive framer (<see cref="ReceiveFramer"/>), its ready signal and its end;
/// taking events is in Connection.Receive.cs.
/// <para>
/// Events: Connected first, then Data in the order received, then exactly one Disconnected, whoever closed it.
/// They are taken on the owner's main thread with <see cref="TryTake"/>; sending and closing after sending are
/// done from that thread too. <see cref="Close"/> may come from any thread.
/// </para>
/// </summary>
internal sealed partial class Connection
{
    internal const int HeaderSize = 4;

    private readonly Socket _socket;
    private readonly LoopCount _loops;
    private readonly SendQueue _send;
    private readonly ReceiveFramer _framer;
    private readonly ReadySignal _signal;

    public Connection(int id, Socket socket, Endpoint endpoint)
    {
        Id = id;
        _socket = socket;
        _loops = endpoint.Loops;
        _send = new SendQueue(this, socket, endpoint);
        _framer = new ReceiveFramer(endpoint.Slab, endpoint.Options);
        _signal = new ReadySignal(this, endpoint.Ready);
        RemoteAddress = PeerAddress(socket);
        _socket.NoDelay = true;
        // Reads and writes return at once when they cannot go on; waiting is left to the thread pool.
        _socket.Blocking = false;
    }

    public int Id { get; }

    /// <summary>The peer's address (an IPv4 peer of a dual-stack socket as IPv4); null when the system no longer knows it.</summary>
    public IPAddress? RemoteAddress { get; }

    /// <summary>How far the connection has come towards its end, and why.</summary>
    public ConnectionEnd End { get; } = new();

    private static IPAddress? PeerAddress(Socket socket)
    {
        try
        {
            return socket.RemoteEndPoint is IPEndPoint { Address: var a } ? a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>Closed by either side (the Disconnected event may still wait to be taken).</summary>
    public bool IsClosed => End.IsClosed;

    /// <summary>Makes Connected the first event; a server's connection starts waiting for data.</summary>
    public void Start()
    {
        if (_signal.Polled) return;
        _signal.Signal();
        WaitReadable();
    }

    /// <inheritdoc cref="SendQueue.Send"/>
    public bool Send(byte[] payload) => _send.Send(payload);

    /// <inheritdoc cref="SendQueue.QueuedBytes"/>
    public int QueuedBytes => IsClosed ? 0 : _send.QueuedBytes;

    /// <inheritdoc cref="SendQueue.Flush"/>
    public void Flush() => _send.Flush();

    /// <summary>
    /// Closes once what is queued has been written (a peer that does not read is cut off by the send timeout);
    /// nothing more is accepted meanwhile.
    /// </summary>
    public void CloseAfterSending(string reason)
    {
        // Closes once the write under way and what has gathered are written, at once when there is nothing.
        if (End.BeginClosing(reason)) _send.Flush();
    }

    /// <summary>Closes the socket now, dropping what is queued. Safe from any thread, any number of times.</summary>
    public void Close(string reason)
    {
        if (!End.MarkClosed(reason)) return;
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
}

/// <summary>What the connections of one endpoint share.</summary>
internal sealed class Endpoint(TransportOptions options, ConcurrentQueue<Connection>? ready, LoopCount loops) : IDisposable
{
    public readonly TransportOptions Options = options;

    /// <summary>Where a connection puts itself when it has events; null when its owner polls its one connection.</summary>
    public readonly ConcurrentQueue<Connection>? Ready = ready;

    public readonly PayloadSlab Slab = new();
    public readonly DelayedFlush Flusher = new();
    public readonly LoopCount Loops = loops;

    public void Dispose() => Flusher.Dispose();
}

/// <summary>Counts the asynchronous loops of one endpoint that are running, so stopping can wait for them.</summary>
internal sealed class LoopCount
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Enter() => Interlocked.Increment(ref _count);

    public void Exit() => Interlocked.Decrement(ref _count);

    /// <summary>Waits until no loop runs; false when some still run after the timeout.</summary>
    public bool WaitForNone(TimeSpan timeout) => SpinWait.SpinUntil(() => Count == 0, timeout);
}
