using System.Net;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// The connecting side of the message transport: one connection at a time. <see cref="Connect"/> returns at once;
/// the attempt runs on the thread pool and ends in a Connected event, or in a Disconnected event when it fails
/// (refused, unknown host, timed out). Events are polled on the main thread with <see cref="GetNextMessage"/>.
/// </summary>
public sealed class MessageClient : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    private readonly TransportOptions _options;
    private readonly LoopCount _loops = new();
    private readonly Endpoint _endpoint;
    private Attempt? _attempt;

    /// <summary>One call of <see cref="Connect"/>: its events never mix with those of an earlier attempt.</summary>
    private sealed class Attempt
    {
        public readonly CancellationTokenSource Cancel = new();
        public volatile Connection? Connection;
        public volatile string? Failure;
        // Main thread: the Disconnected event has been taken.
        public bool Ended;
    }

    public MessageClient(TransportOptions? options = null)
    {
        _options = options ?? TransportOptions.ClientDefault;
        _endpoint = new Endpoint(_options, null, _loops);
    }

    /// <summary>The connection id events carry.</summary>
    public const int ConnectionId = 1;

    /// <summary>A connection is open.</summary>
    public bool Connected => _attempt is { Connection: { IsClosed: false }, Ended: false };

    /// <summary>An attempt is under way or a connection is open (or its Disconnected event waits).</summary>
    public bool Active => _attempt is { Ended: false };

    /// <summary>Asynchronous work of this client under way: connecting, writes that did not fit.</summary>
    internal int LiveLoops => _loops.Count;

    /// <summary>Starts connecting to the host (name or address) and port; an open connection is closed first.</summary>
    public void Connect(string host, int port)
    {
        Disconnect();
        var attempt = new Attempt();
        _attempt = attempt;
        _loops.Enter();
        _ = Run(attempt, host, port);
    }

    private async Task Run(Attempt attempt, string host, int port)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(attempt.Cancel.Token);
        try
        {
            timeout.CancelAfter(_options.ConnectTimeoutMs);
            var addresses = await Dns.GetHostAddressesAsync(host, timeout.Token).ConfigureAwait(false);
            await Task.Run(() => ConnectWaiting(socket, addresses, port, timeout.Token), CancellationToken.None).ConfigureAwait(false);
            var connection = new Connection(ConnectionId, socket, _endpoint);
            attempt.Connection = connection;
            // A Disconnect that ran while connecting found no connection to close: close it now.
            if (attempt.Cancel.IsCancellationRequested) connection.Close("closed by this side");
            connection.Start();
        }
        catch (Exception e)
        {
            socket.Dispose();
            attempt.Failure = timeout.IsCancellationRequested ? "the connection attempt timed out or was cancelled" : e.Message;
        }
        finally
        {
            _loops.Exit();
        }
    }

    /// <summary>
    /// Connects with the socket's own waiting call on a thread-pool thread, so the socket is never handed to the
    /// runtime's event loop: its reads and writes are non-blocking calls of the main thread, and an event loop
    /// would be woken for every arrival nobody waits for. Cancelling closes the socket, which ends the wait.
    /// </summary>
    private static void ConnectWaiting(Socket socket, IPAddress[] addresses, int port, CancellationToken cancel)
    {
        using var closing = cancel.Register(socket.Dispose);
        try
        {
            socket.Connect(addresses, port);
        }
        catch (SocketException e)
        {
            // The system's reason alone ("Connection refused"), without the address the waiting call adds to it.
            throw new SocketException((int)e.SocketErrorCode);
        }
    }

    /// <summary>
    /// Reads what has arrived, as far as the bound allows, and returns how many events can now be taken without
    /// waiting; takes none. Main thread only; for tests and diagnostics.
    /// </summary>
    public int ReadArrived() => _attempt switch
    {
        null or { Ended: true } => 0,
        { Connection: { } c } => c.ReadArrived(),
        { Failure: not null } => 1,
        _ => 0,
    };

    /// <summary>Takes the next event; false when none is waiting. Main thread only.</summary>
    public bool GetNextMessage(out TransportEvent e)
    {
        e = default;
        var attempt = _attempt;
        if (attempt == null || attempt.Ended) return false;
        if (attempt.Connection is { } connection)
        {
            if (!connection.TryTake(out e)) return false;
        }
        else if (attempt.Failure is { } failure) e = new TransportEvent(ConnectionId, TransportEventType.Disconnected, default, failure);
        else return false;
        attempt.Ended = e.Type == TransportEventType.Disconnected;
        return true;
    }

    /// <summary>
    /// Queues one message; main thread only. False when not connected, when the message is larger than
    /// <see cref="TransportOptions.MaxMessageSize"/> (not sent), or when the send queue is full (the connection is then closed).
    /// </summary>
    public bool Send(byte[] payload) => _attempt?.Connection is { } c && c.Send(payload);

    /// <summary>
    /// Writes what waits to be sent now; without it, it goes once 64 KiB have gathered or a few milliseconds
    /// later. Main thread only; the game calls it at the end of each frame.
    /// </summary>
    public void Flush() => _attempt?.Connection?.Flush();

    /// <summary>Ends the attempt or the connection and waits for its loops. Waiting events are dropped: whoever
    /// disconnects knows the connection ended.</summary>
    public void Disconnect()
    {
        var attempt = _attempt;
        if (attempt == null) return;
        _attempt = null;
        attempt.Cancel.Cancel();
        attempt.Connection?.Close("closed by this side");
        _loops.WaitForNone(StopTimeout);
    }

    public void Dispose()
    {
        Disconnect();
        _endpoint.Dispose();
    }
}
