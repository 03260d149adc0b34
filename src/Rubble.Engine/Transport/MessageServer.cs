using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// The listening side of the message transport. An accepting thread gives each connection a positive id and
/// threads of its own; Connected, Data and Disconnected events wait in a queue that the main thread drains with
/// <see cref="GetNextMessage"/>. Nothing here throws on the main thread for a network fault: a failed send
/// returns false and a broken connection ends in a Disconnected event.
/// </summary>
public sealed class MessageServer : IDisposable
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(2);

    private readonly TransportOptions _options;
    private readonly ConcurrentDictionary<int, Connection> _connections = new();
    private ConcurrentQueue<TransportEvent> _events = new();
    private Socket? _listener;
    private Thread? _acceptor;
    private int _nextId;

    public MessageServer(TransportOptions? options = null) => _options = options ?? TransportOptions.Default;

    /// <summary>Listening for connections.</summary>
    public bool Active => _listener != null;

    /// <summary>The port listened on (the one the system chose when started with port 0); 0 when not listening.</summary>
    public int Port { get; private set; }

    /// <summary>Connections currently open.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>
    /// Starts listening on all interfaces at the port (0: a free port chosen by the system). A server already
    /// listening is stopped first. Throws <see cref="SocketException"/> when the port cannot be bound.
    /// </summary>
    public void Start(int port)
    {
        Stop();
        var listener = Bind(port);
        _events = new ConcurrentQueue<TransportEvent>();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var events = _events;
        _acceptor = TransportThreads.Create("transport accept", () => AcceptLoop(listener, events));
        _acceptor.Start();
    }

    private static Socket Bind(int port)
    {
        Socket socket;
        try
        {
            // One dual-stack socket serves IPv4 and IPv6 peers; machines without IPv6 fall back to IPv4, where a
            // port in use fails again and the error reaches the caller.
            socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        catch (SocketException)
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Any, port));
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        socket.Listen(512);
        return socket;
    }

    private void AcceptLoop(Socket listener, ConcurrentQueue<TransportEvent> events)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            var connection = new Connection(Interlocked.Increment(ref _nextId), socket, events, _options);
            connection.Ended += c => _connections.TryRemove(c.Id, out _);
            _connections[connection.Id] = connection;
            connection.Start();
        }
    }

    /// <summary>Events waiting to be taken.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>Takes the next event; false when none is waiting.</summary>
    public bool GetNextMessage(out TransportEvent e) => _events.TryDequeue(out e);

    /// <summary>
    /// Queues one message for the connection. The array is sent as it is when its turn comes: do not change it
    /// afterwards (the same array may go to many connections). False when the connection is not open, the message
    /// is larger than <see cref="TransportOptions.MaxMessageSize"/> (not sent), or the connection's send queue
    /// is full (the connection is then closed).
    /// </summary>
    public bool Send(int connectionId, byte[] payload) =>
        _connections.TryGetValue(connectionId, out var c) && c.Send(payload);

    /// <summary>Closes one connection once what is queued for it has been sent; its Disconnected event follows.
    /// False when it is not open.</summary>
    public bool Disconnect(int connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var c)) return false;
        c.CloseAfterSending("closed by this side");
        return true;
    }

    /// <summary>Bytes waiting to be sent on the connection; 0 when it is not open.</summary>
    public int QueuedBytes(int connectionId) => _connections.TryGetValue(connectionId, out var c) ? c.QueuedBytes : 0;

    /// <summary>Stops listening and closes every connection at once, waiting for their threads to end.</summary>
    public void Stop()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        Port = 0;
        listener.Dispose();
        _acceptor?.Join(JoinTimeout);
        _acceptor = null;
        var open = _connections.Values.ToArray();
        foreach (var c in open) c.Close("the server stopped");
        foreach (var c in open) c.Join(JoinTimeout);
        _connections.Clear();
    }

    public void Dispose() => Stop();
}
