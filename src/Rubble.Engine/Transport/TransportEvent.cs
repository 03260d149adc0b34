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
/// <see cref="TransportEventType.Data"/>; <see cref="Reason"/> says why a connection ended, for the log.
/// </summary>
public readonly record struct TransportEvent(int ConnectionId, TransportEventType Type, byte[]? Data = null, string? Reason = null);

/// <summary>The tunables of a transport endpoint; the defaults are the protocol's.</summary>
public sealed record TransportOptions
{
    /// <summary>The largest payload of one message, in bytes.</summary>
    public const int MaxMessageSize = 16384;

    /// <summary>A send that cannot make progress for this long closes the connection.</summary>
    public int SendTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Bytes (payloads and length headers) a connection may hold waiting to be sent. A peer that stops reading
    /// fills the socket buffers and then this queue; a send that would exceed it closes the connection, so a slow
    /// receiver cannot make the sender's memory grow without bound.
    /// </summary>
    public int MaxQueuedBytes { get; init; } = 1 << 20;

    /// <summary>A connection attempt that has not succeeded after this long fails.</summary>
    public int ConnectTimeoutMs { get; init; } = 10000;

    public static readonly TransportOptions Default = new();
}
