using System.Collections.Concurrent;

namespace Rubble.Engine.Transport;

/// <summary>
/// Tells a server's main thread which connections have events: a connection found readable, or with events to
/// take, puts itself once into its endpoint's ready queue. A client's one connection has no queue: it is polled.
/// </summary>
internal sealed class ReadySignal(Connection connection, ConcurrentQueue<Connection>? ready)
{
    // Set by a wait on the thread pool, cleared by the main thread when a read found the socket drained.
    private volatile bool _readable;
    private int _queued;

    /// <summary>The connection is polled by its owner rather than queued when ready.</summary>
    public bool Polled => ready == null;

    /// <summary>The socket may have data: found readable by a wait, or polled.</summary>
    public bool Readable => _readable || ready == null;

    /// <summary>A wait found the socket readable (or failed); the connection is queued.</summary>
    public void FoundReadable()
    {
        _readable = true;
        Signal();
    }

    /// <summary>A read found the socket drained, or nothing more will be read.</summary>
    public void Drained() => _readable = false;

    /// <summary>Queues the connection, unless it is queued already.</summary>
    public void Signal()
    {
        if (ready != null && Interlocked.Exchange(ref _queued, 1) == 0) ready.Enqueue(connection);
    }

    /// <summary>The main thread took the connection out of the queue and found nothing; it may be queued again.</summary>
    public void Left() => Interlocked.Exchange(ref _queued, 0);
}
