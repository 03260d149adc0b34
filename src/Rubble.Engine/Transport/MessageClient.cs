using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// The connecting side of the message transport: one connection at a time. <see cref="Connect"/> returns at once;
/// the attempt runs on a thread of its own and ends in a Connected event, or in a Disconnected event when it
/// fails (refused, unknown host, timed out). Events are polled on the main thread with <see cref="GetNextMessage"/>.
/// </summary>
public sealed class MessageClient : IDisposable
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(2);

    private readonly TransportOptions _options;
    private ConcurrentQueue<TransportEvent> _events = new();
    private Attempt? _attempt;

    /// <summary>One call of <see cref="Connect"/>: its own event queue, so events of an earlier attempt never mix in.</summary>
    private sealed class Attempt(ConcurrentQueue<TransportEvent> events)
    {
        public readonly ConcurrentQueue<TransportEvent> Events = events;
        public readonly CancellationTokenSource Cancel = new();
        public Thread? Connector;
        public volatile Connection? Connection;
        public volatile bool Ended;
    }

    public MessageClient(TransportOptions? options = null) => _options = options ?? TransportOptions.Default;

    /// <summary>The connection id events carry.</summary>
    public const int ConnectionId = 1;

    /// <summary>A connection is open.</summary>
    public bool Connected => _attempt is { Connection: not null, Ended: false };

    /// <summary>An attempt is under way or a connection is open.</summary>
    public bool Active => _attempt is { Ended: false };

    /// <summary>Starts connecting to the host (name or address) and port; an open connection is closed first.</summary>
    public void Connect(string host, int port)
    {
        Disconnect();
        _events = new ConcurrentQueue<TransportEvent>();
        var attempt = new Attempt(_events);
        _attempt = attempt;
        attempt.Connector = TransportThreads.Create("transport connect", () => Run(attempt, host, port));
        attempt.Connector.Start();
    }

    private void Run(Attempt attempt, string host, int port)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(attempt.Cancel.Token);
            timeout.CancelAfter(_options.ConnectTimeoutMs);
            socket.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            socket.Dispose();
            attempt.Ended = true;
            var reason = e is OperationCanceledException ? "the connection attempt timed out or was cancelled" : e.Message;
            attempt.Events.Enqueue(new TransportEvent(ConnectionId, TransportEventType.Disconnected, null, reason));
            return;
        }
        var connection = new Connection(ConnectionId, socket, attempt.Events, _options);
        connection.Ended += _ => attempt.Ended = true;
        attempt.Connection = connection;
        // A Disconnect that ran while connecting found no connection to close: close it now.
        if (attempt.Cancel.IsCancellationRequested) connection.Close("closed by this side");
        connection.Start();
    }

    /// <summary>Events waiting to be taken.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>Takes the next event; false when none is waiting.</summary>
    public bool GetNextMessage(out TransportEvent e) => _events.TryDequeue(out e);

    /// <summary>
    /// Queues one message. False when not connected, when the message is larger than
    /// <see cref="TransportOptions.MaxMessageSize"/> (not sent), or when the send queue is full (the connection is then closed).
    /// </summary>
    public bool Send(byte[] payload) => _attempt?.Connection is { } c && c.Send(payload);

    /// <summary>Ends the attempt or the connection and waits for its threads. Waiting events are dropped: whoever
    /// disconnects knows the connection ended.</summary>
    public void Disconnect()
    {
        var attempt = _attempt;
        if (attempt == null) return;
        _attempt = null;
        _events = new ConcurrentQueue<TransportEvent>();
        attempt.Cancel.Cancel();
        attempt.Connector?.Join(JoinTimeout);
        if (attempt.Connection is { } c)
        {
            c.Close("closed by this side");
            c.Join(JoinTimeout);
        }
    }

    public void Dispose() => Disconnect();
}
