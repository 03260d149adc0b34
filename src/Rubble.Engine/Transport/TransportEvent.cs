namespace Rubble.Engine.Transport;

/// <summary>What happened on a connection. The numbers are part of the protocol's description and stay fixed.</summary>
public enum TransportEventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}

/// <summary>
/// One event of a connection, polled on the main thread. <see cref="Data"/> holds the payload of one message for
/// <see cref="TransportEventType.Data"/> (empty otherwise): a read-only view that stays valid for as long as it is
/// kept; <see cref="Reason"/> says why a connection ended, for the log.
/// </summary>
public readonly record struct TransportEvent(int ConnectionId, TransportEventType Type, ReadOnlyMemory<byte> Data = default, string? Reason = null);

/// <summary>The tunables of a transport endpoint; the defaults are the protocol's.</summary>
public sealed record TransportOptions
{
    /// <summary>The largest payload of one message, in bytes.</summary>
    public const int MaxMessageSize = 16384;

    /// <summary>A write to the socket (at most 64 KiB) that cannot finish in this long closes the connection.</summary>
    public int SendTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Bytes (payloads and length headers) a connection may hold waiting to be sent. A peer that stops reading
    /// fills the socket buffers and then this queue; a send that would exceed it closes the connection, so a slow
    /// receiver cannot make the sender's memory grow without bound.
    /// </summary>
    public int MaxQueuedBytes { get; init; } = 1 << 20;

    /// <summary>
    /// Received bytes (payloads and their 4-byte headers, so empty frames count) a connection holds at most that
    /// the main thread has not taken yet: it reads at most this much at a time, and only once it has taken every
    /// whole frame read before. Meanwhile the system's buffer and then the peer's TCP window fill, which slows the
    /// peer down.
    /// </summary>
    public int MaxUnhandledBytes { get; init; } = 64 * 1024;

    /// <summary>
    /// A connection whose data the main thread has not once caught up with for this long (each time it read, more
    /// was waiting) is closed: its peer sends faster than the game handles. 0 never closes for it.
    /// </summary>
    public int UnhandledTimeoutMs { get; init; } = 2000;

    /// <summary>Open connections a server holds at most; one more is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// After accepting a connection failed (the process has no file free, say), the server waits this long before
    /// it tries again; the connections open are served meanwhile.
    /// </summary>
    public int AcceptBackoffMs { get; init; } = 500;

    /// <summary>A connection attempt that has not succeeded after this long fails.</summary>
    public int ConnectTimeoutMs { get; init; } = 10000;

    /// <summary>The listening side's defaults.</summary>
    public static readonly TransportOptions Default = new();

    /// <summary>
    /// The connecting side's defaults: the game's client takes only a few events per frame, so it never drops its
    /// server for sending faster than that.
    /// </summary>
    public static readonly TransportOptions ClientDefault = new() { UnhandledTimeoutMs = 0 };
}
