using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// The listening side of the message transport. No thread per connection: connections are accepted, and waited
/// on until they can be read, with the socket's asynchronous calls on the thread pool, and the main thread reads
/// and writes them without blocking. Each gets a positive id. The main thread takes Connected, Data and
/// Disconnected events with <see cref="GetNextMessage"/>, a few at a time from each connection in turn, so one
/// busy connection cannot hold back the others. Nothing here throws on the main thread for a network fault: a
/// failed send returns false and a broken connection ends in a Disconnected event.
/// </summary>
public sealed class MessageServer : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Events taken from one connection before the next connection with events has its turn.</summary>
    private const int TurnLength = 64;

    private readonly TransportOptions _options;
    private readonly ConnectionTable _connections;
    private readonly LoopCount _loops = new();
    private readonly Acceptor _acceptor;
    private Endpoint _endpoint;
    // Main thread: the connection whose turn it is.
    private Connection? _current;
    private int _turnTaken;

    public MessageServer(TransportOptions? options = null)
    {
        _options = options ?? TransportOptions.Default;
        _connections = new ConnectionTable(_options.MaxConnections);
        _acceptor = new Acceptor(_connections, _options, _loops);
        _endpoint = NewEndpoint();
    }

    /// <summary>Listening for connections.</summary>
    public bool Active => _acceptor.Listening;

    /// <summary>The port listened on (the one the system chose when started with port 0); 0 when not listening.</summary>
    public int Port { get; private set; }

    /// <summary>The address listened on; null when not listening.</summary>
    public IPAddress? Address { get; private set; }

    /// <summary>Connections open, or closed with their Disconnected event not yet taken.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>The id given to the last connection; ids count up from it.</summary>
    internal int LastConnectionId
    {
        get => _acceptor.LastId;
        set => _acceptor.LastId = value;
    }

    /// <inheritdoc cref="Acceptor.BeforeAccept"/>
    internal Action? BeforeAccept
    {
        get => _acceptor.BeforeAccept;
        set => _acceptor.BeforeAccept = value;
    }

    /// <inheritdoc cref="Acceptor.BeforeSetUp"/>
    internal Action<Socket>? BeforeSetUp
    {
        get => _acceptor.BeforeSetUp;
        set => _acceptor.BeforeSetUp = value;
    }

    /// <summary>Asynchronous work of this server under way: accepting, waits for data, writes that did not fit.</summary>
    internal int LiveLoops => _loops.Count;

    /// <summary>
    /// Starts listening at the port (0: a free port chosen by the system), on every interface or only on the
    /// loopback address. A server already listening is stopped first. Throws <see cref="SocketException"/> when
    /// the port cannot be bound.
    /// </summary>
    public void Start(int port, bool loopbackOnly = false)
    {
        Stop();
        var listener = Bind(port, loopbackOnly);
        _endpoint.Dispose();
        _endpoint = NewEndpoint();
        _current = null;
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        Port = endPoint.Port;
        Address = endPoint.Address;
        _acceptor.Start(listener, _endpoint);
    }

    /// <summary>A new generation of shared parts: events of connections of an earlier start never mix in.</summary>
    private Endpoint NewEndpoint() => new(_options, new ConcurrentQueue<Connection>(), _loops);

    private static Socket Bind(int port, bool loopbackOnly)
    {
        // One dual-stack socket serves IPv4 and IPv6 peers; machines without IPv6 fall back to IPv4, where a port
        // in use fails again and the error reaches the caller. The loopback address is IPv4's: local clients
        // connect to 127.0.0.1 or to "localhost", which also resolves to it.
        if (!loopbackOnly && Socket.OSSupportsIPv6)
        {
            try
            {
                return Listen(new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true },
                    new IPEndPoint(IPAddress.IPv6Any, port));
            }
            catch (SocketException)
            {
                // Fall back to IPv4 below.
            }
        }
        return Listen(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp),
            new IPEndPoint(loopbackOnly ? IPAddress.Loopback : IPAddress.Any, port));
    }

    private static Socket Listen(Socket socket, IPEndPoint endPoint)
    {
        try
        {
            socket.Bind(endPoint);
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads what has arrived on every connection, as far as the bounds allow, and returns how many events can now
    /// be taken without waiting; takes none. Main thread only; for tests and diagnostics.
    /// </summary>
    public int ReadArrived() => _connections.All().Sum(c => c.ReadArrived());

    /// <summary>
    /// Takes the next event; false when none is waiting. Main thread only. Events of one connection come in
    /// order; connections with events take turns.
    /// </summary>
    public bool GetNextMessage(out TransportEvent e)
    {
        while (true)
        {
            var connection = _current;
            if (connection == null)
            {
                if (!_endpoint.Ready!.TryDequeue(out connection))
                {
                    e = default;
                    return false;
                }
                _current = connection;
                _turnTaken = 0;
            }
            if (connection.TryTake(out e))
            {
                if (e.Type == TransportEventType.Disconnected)
                {
                    _connections.Remove(connection);
                    _current = null;
                }
                else if (++_turnTaken == TurnLength)
                {
                    // Still marked as ready: it goes to the back of the queue.
                    _current = null;
                    _endpoint.Ready!.Enqueue(connection);
                }
                return true;
            }
            _current = null;
            connection.Unready();
        }
    }

    /// <summary>
    /// Queues one message for the connection; main thread only. The array may be changed or reused once the call
    /// returns. False when the connection is not open, the message is larger than
    /// <see cref="TransportOptions.MaxMessageSize"/> (not sent), or the connection's send queue is full (the
    /// connection is then closed).
    /// </summary>
    public bool Send(int connectionId, byte[] payload) => _connections.Find(connectionId) is { } c && c.Send(payload);

    /// <summary>Closes one connection once what is queued for it has been sent; its Disconnected event follows.
    /// False when it is not open. Main thread only.</summary>
    public bool Disconnect(int connectionId)
    {
        if (_connections.Find(connectionId) is not { IsClosed: false } c) return false;
        c.CloseAfterSending("closed by this side");
        return true;
    }

    /// <summary>
    /// From now on the connection's data is read and dropped where it arrives, and what waits of it is dropped:
    /// for a connection being refused or kicked. Its Disconnected event still comes.
    /// </summary>
    public void DropData(int connectionId)
    {
        _connections.Find(connectionId)?.DropData();
    }

    /// <summary>
    /// Writes what waits to be sent on every connection now; without it, it goes once 64 KiB have gathered or
    /// a few milliseconds later. Main thread only; the game calls it at the end of each frame.
    /// </summary>
    public void Flush() => _endpoint.Flusher.FlushAll();

    /// <summary>The address of the connection's peer; null when it is not open or the system no longer knew it.</summary>
    public IPAddress? RemoteAddress(int connectionId) => _connections.Find(connectionId)?.RemoteAddress;

    /// <summary>Bytes waiting to be sent on the connection; 0 when it is not open.</summary>
    public int QueuedBytes(int connectionId) => _connections.Find(connectionId)?.QueuedBytes ?? 0;

    /// <summary>
    /// Stops listening and closes every connection at once, waiting for their loops to end. Their Disconnected
    /// events can still be taken until the next <see cref="Start"/>.
    /// </summary>
    public void Stop()
    {
        if (!_acceptor.Stop(StopTimeout)) return;
        Port = 0;
        Address = null;
        var open = _connections.All();
        _connections.Clear();
        foreach (var c in open) c.Close("the server stopped");
        _loops.WaitForNone(StopTimeout);
    }

    public void Dispose()
    {
        Stop();
        _endpoint.Dispose();
    }
}
