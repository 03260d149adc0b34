using System.Text;
using Rubble.Engine.Transport;

namespace Rubble.Game.Net;

/// <summary>
/// What one frame sends to each remote player, travelling in as few packets as the frame limit allows. A client
/// takes only five packets a frame (each with all its messages), so one message per packet would let a busy scene
/// build a backlog at the client that never drains.
/// </summary>
public sealed class ServerOutbox(MessageServer transport)
{
    // Receivers in the order their first message of the frame was queued, each with its packets being filled.
    private readonly List<Outgoing> _outgoing = new();

    /// <summary>Payload bytes handed to the transport for remote players since the server was made (load figures).</summary>
    public long SentBytes { get; private set; }

    private sealed class Outgoing(NetworkPlayer player)
    {
        public readonly NetworkPlayer Player = player;
        public readonly List<byte[]> Packets = new();
        public readonly StringBuilder Open = new();
        public int OpenBytes;
    }

    /// <summary>Queues one terminated message text for a remote player; it leaves with the frame's other
    /// messages for that player at <see cref="Flush()"/>.</summary>
    public void Post(NetworkPlayer player, string text)
    {
        var outgoing = _outgoing.Find(o => ReferenceEquals(o.Player, player));
        if (outgoing == null) _outgoing.Add(outgoing = new Outgoing(player));
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (outgoing.OpenBytes > 0 && outgoing.OpenBytes + bytes > TransportOptions.MaxMessageSize) Close(outgoing);
        outgoing.Open.Append(text);
        outgoing.OpenBytes += bytes;
    }

    /// <summary>Bytes waiting for a remote player: queued this frame and not yet written by the transport.</summary>
    public int BytesWaiting(NetworkPlayer player)
    {
        var outgoing = _outgoing.Find(o => ReferenceEquals(o.Player, player));
        var queued = outgoing == null ? 0 : outgoing.OpenBytes + outgoing.Packets.Sum(packet => packet.Length);
        return queued + transport.QueuedBytes(player.connectionId);
    }

    private static void Close(Outgoing outgoing)
    {
        outgoing.Packets.Add(Encoding.UTF8.GetBytes(outgoing.Open.ToString()));
        outgoing.Open.Clear();
        outgoing.OpenBytes = 0;
    }

    /// <summary>Hands every queued packet to the transport, in the order queued per player.</summary>
    public void Flush()
    {
        foreach (var outgoing in _outgoing) Send(outgoing);
        _outgoing.Clear();
    }

    /// <summary>Hands one player's queued packets to the transport now (a kick's reason must be on its way before
    /// the connection can end, even within this frame).</summary>
    public void Flush(NetworkPlayer player)
    {
        var index = _outgoing.FindIndex(o => ReferenceEquals(o.Player, player));
        if (index < 0) return;
        Send(_outgoing[index]);
        _outgoing.RemoveAt(index);
    }

    private void Send(Outgoing outgoing)
    {
        if (outgoing.OpenBytes > 0) Close(outgoing);
        foreach (var packet in outgoing.Packets)
        {
            if (transport.Send(outgoing.Player.connectionId, packet)) SentBytes += packet.Length;
        }
    }
}
