/*
 * Checks the message server over real loopback sockets: how frames are cut out of the byte stream,
 * how sends are queued, bounded and timed out, and how connections and the listening port come to
 * an end. xUnit builds a new instance for each test case, so a case has its own server on a port
 * the system picks. A typical test calls Accept, which takes the Connected event off the queue,
 * then writes raw frames through the peer or sends through the server, and reads the outcome with
 * Until. Tests that need other options or control of the port build a separate server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Engine.Transport;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Transport;

/// <summary>The listening side over real loopback sockets, with the test as a peer that frames by hand.</summary>
public sealed class MessageServerTests : IDisposable
{
    private readonly MessageServer _server;
    private readonly List<FramedPeer> _peers = new();

    /// <summary>
    /// xUnit allows a test class a single public constructor, so the one that takes options is
    /// private and is reached from here.
    /// </summary>
    public MessageServerTests() : this(TransportOptions.Default)
    {
    }

    private MessageServerTests(TransportOptions options)
    {
        _server = new MessageServer(options);
        _server.Start(0);
    }

    public void Dispose()
    {
        // Stop may run a second time here, after a test that stopped the server itself, so it has
        // to bear repeated calls.
        _server.Stop();
        foreach (var p in _peers) p.Dispose();
    }

    private FramedPeer Connect()
    {
        var peer = FramedPeer.Connect(_server.Port);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>A connected peer and its id, once the server has queued its Connected event.</summary>
    private (FramedPeer Peer, int Id) Accept()
    {
        // Taking the Connected event here means that a later Until sees only what the test causes
        // afterwards. The first event is assumed to belong to this peer, so no other peer may be
        // connecting meanwhile.
        var peer = Connect();
        var events = Events.Until(_server.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Connected, events[0].Type);
        return (peer, events[0].ConnectionId);
    }

    private List<TransportEvent> Until(Func<List<TransportEvent>, bool> done) => Events.Until(_server.GetNextMessage, done);

    [Fact]
    public void Port_zero_listens_on_a_port_the_system_chose()
    {
        Assert.True(_server.Active);
        Assert.InRange(_server.Port, 1, 65535);
        var (_, id) = Accept();
        Assert.True(id > 0);
    }

    [Fact]
    public void A_frame_split_across_reads_arrives_as_one_message()
    {
        var (peer, id) = Accept();
        // The length header is 4 bytes, so the first two pieces end inside it, and the third
        // carries its last byte together with the first two bytes of the payload.
        var frame = FramedPeer.Frame(Encoding.UTF8.GetBytes("posNO@12@2@0@-3@0;"));
        // Header and payload in pieces with pauses, so the receiver sees several partial reads.
        foreach (var piece in new[] { frame[..1], frame[1..3], frame[3..6], frame[6..] })
        {
            peer.Write(piece);
            Thread.Sleep(15);
        }
        var events = Until(e => e.Count > 0);
        // Data is blanked before comparing because equality of memory looks at which buffer it
        // points to, not at the bytes; the next assertion compares the content.
        Assert.Equal(new TransportEvent(id, TransportEventType.Data), events[0] with { Data = default });
        Assert.Equal("posNO@12@2@0@-3@0;", Encoding.UTF8.GetString(events[0].Data.Span));
    }

    [Fact]
    public void Frames_written_together_arrive_as_separate_messages_in_order()
    {
        var (peer, _) = Accept();
        var texts = new[] { "a;", "", "slot@2;", new string('x', 3000) };
        peer.Write(texts.SelectMany(t => FramedPeer.Frame(Encoding.UTF8.GetBytes(t))).ToArray());
        var events = Until(e => e.Count == texts.Length);
        Assert.All(events, e => Assert.Equal(TransportEventType.Data, e.Type));
        Assert.Equal(texts, events.Select(e => Encoding.UTF8.GetString(e.Data.Span)));
    }

    [Theory]
    [InlineData(TransportOptions.MaxMessageSize, true)]
    [InlineData(TransportOptions.MaxMessageSize + 1, false)]
    public void Sending_accepts_messages_up_to_the_largest_size(int size, bool accepted)
    {
        var (peer, id) = Accept();
        // The repeating alphabet makes a lost or shifted byte show up in the comparison, which a
        // payload of equal bytes would hide.
        var payload = Enumerable.Range(0, size).Select(i => (byte)('a' + i % 26)).ToArray();
        Assert.Equal(accepted, _server.Send(id, payload));
        // A refused message leaves the connection usable: the next one is the first to arrive.
        Assert.True(_server.Send(id, "after"u8.ToArray()));
        if (accepted) Assert.Equal(payload, peer.ReadFrame());
        Assert.Equal("after", Encoding.UTF8.GetString(peer.ReadFrame()!));
    }

    [Theory]
    [InlineData(TransportOptions.MaxMessageSize, false)]
    [InlineData(TransportOptions.MaxMessageSize + 1, true)]
    [InlineData(-1, true)]
    public void Receiving_closes_the_connection_when_a_larger_length_is_announced(int announced, bool closes)
    {
        var (peer, id) = Accept();
        // The clamp keeps what is really written within the legal size: -1 writes no payload, and
        // one over the largest size writes one byte less than announced. That message could never
        // be complete, so the close has to come from the announced length alone.
        var payload = new byte[Math.Clamp(announced, 0, TransportOptions.MaxMessageSize)];
        peer.Write(FramedPeer.Frame(payload, announced));
        var events = Until(e => e.Count > 0);
        if (closes)
        {
            Assert.Equal(TransportEventType.Disconnected, events[0].Type);
            Assert.Equal(id, events[0].ConnectionId);
            Assert.Contains("bytes", events[0].Reason);
            Assert.True(peer.Closes(FramedPeer.Timeout));
            Assert.False(_server.Send(id, "late"u8.ToArray()));
        }
        else
        {
            Assert.Equal(TransportEventType.Data, events[0].Type);
            Assert.Equal(payload.Length, events[0].Data.Length);
        }
    }

    [Fact]
    public void A_hundred_clients_connecting_at_once_each_get_their_own_id()
    {
        // The peers connect in parallel through FramedPeer directly, since Connect adds to a plain
        // list that must not be changed from several threads. They are added once all have
        // connected.
        var peers = Enumerable.Range(0, 100).AsParallel().Select(_ => FramedPeer.Connect(_server.Port)).ToList();
        _peers.AddRange(peers);
        foreach (var p in peers) p.Write(FramedPeer.Frame("hello"u8.ToArray()));
        // 200 is one Connected and one Data event for each of the 100 peers.
        var events = Until(e => e.Count == 200);
        var connected = events.Where(e => e.Type == TransportEventType.Connected).Select(e => e.ConnectionId).ToList();
        Assert.Equal(100, connected.Distinct().Count());
        Assert.All(connected, id => Assert.True(id > 0));
        // Each connection's data follows its own Connected event.
        foreach (var id in connected)
        {
            var mine = events.Where(e => e.ConnectionId == id).Select(e => e.Type).ToList();
            Assert.Equal(new[] { TransportEventType.Connected, TransportEventType.Data }, mine);
        }
        Assert.Equal(100, _server.ConnectionCount);
    }

    [Fact]
    public void A_peer_that_stops_reading_is_cut_off_when_its_queue_is_full()
    {
        const int bound = 64 * 1024;
        using var server = new MessageServer(TransportOptions.Default with { MaxQueuedBytes = bound });
        server.Start(0);
        using var peer = FramedPeer.Connect(server.Port);
        var id = Events.Until(server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        var payload = new byte[TransportOptions.MaxMessageSize];
        var accepted = 0;
        var clock = Stopwatch.StartNew();
        // The peer never reads, so once the socket buffers are full the queue can only grow. Send
        // returns false when the next message would not fit, and that refusal also ends the
        // connection, as the Disconnected event below shows.
        while (server.Send(id, payload))
        {
            accepted++;
            Assert.InRange(server.QueuedBytes(id), 0, bound);
            Assert.True(clock.Elapsed < FramedPeer.Timeout, "the queue never filled");
        }
        // The socket buffers take some; the queue never holds more than its bound.
        Assert.True(accepted > 0);
        var events = Events.Until(server.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Disconnected, events[0].Type);
        Assert.Contains("send queue full", events[0].Reason);
        Assert.Equal(0, server.ConnectionCount);
    }

    [Fact]
    public void A_send_that_makes_no_progress_for_the_timeout_closes_the_connection()
    {
        // The queue bound of 64 MiB is there to be out of reach, so that the 300 ms without
        // progress ends the connection and not a full queue.
        using var server = new MessageServer(TransportOptions.Default with { SendTimeoutMs = 300, MaxQueuedBytes = 64 << 20 });
        server.Start(0);
        using var peer = FramedPeer.Connect(server.Port);
        var id = Events.Until(server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        var payload = new byte[TransportOptions.MaxMessageSize];
        var clock = Stopwatch.StartNew();
        while (server.Send(id, payload) && clock.Elapsed < FramedPeer.Timeout)
        {
            // Beyond 1 MiB queued the socket has clearly stopped taking data, so the loop slows
            // down and lets the time limit pass before the bound is met.
            if (server.QueuedBytes(id) > 1 << 20) Thread.Sleep(5);
        }
        var events = Events.Until(server.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Disconnected, events[0].Type);
        Assert.Contains("no progress for 300 ms", events[0].Reason);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_that_vanishes_mid_frame_ends_in_one_disconnected_event(bool reset)
    {
        var (peer, id) = Accept();
        // These 50 bytes are the 4-byte header and 46 of the 100 payload bytes, so the server is
        // left waiting for the rest of the frame.
        peer.Write(FramedPeer.Frame(new byte[100])[..50]);
        // The pause lets the server read the half frame first, because a reset can discard bytes
        // that have arrived but were not read.
        Thread.Sleep(20);
        if (reset) peer.Close(abrupt: true);
        else peer.Socket.Shutdown(SocketShutdown.Both);
        var events = Until(e => e.Count > 0);
        // A single event also proves that the unfinished frame was not handed out as Data.
        Assert.Single(events);
        Assert.Equal(new TransportEvent(id, TransportEventType.Disconnected), events[0] with { Reason = null });
        Assert.Equal(0, _server.ConnectionCount);
    }

    [Fact]
    public void Disconnect_delivers_what_was_queued_before_closing()
    {
        var (peer, id) = Accept();
        Assert.True(_server.Send(id, "kickReason@Bye;"u8.ToArray()));
        Assert.True(_server.Disconnect(id));
        // Disconnect refuses new messages from the moment it returns, even while the earlier one
        // may still be on its way out. The peer therefore reads the goodbye and then null, the end
        // of the stream.
        Assert.False(_server.Send(id, "after the goodbye"u8.ToArray()));
        Assert.Equal("kickReason@Bye;", Encoding.UTF8.GetString(peer.ReadFrame()!));
        Assert.Null(peer.ReadFrame());
        Assert.Equal(TransportEventType.Disconnected, Until(e => e.Count > 0)[0].Type);
        Assert.False(_server.Disconnect(id));
    }

    /// <summary>
    /// Every third message has the largest size, and the others have i * 97 % 5000 bytes: 97 for i
    /// = 1, and 44 for i = 52, where 5044 wraps. The content starts at a different byte for each
    /// message, so a swap or a wrong cut fails the comparison.
    /// </summary>
    [Fact]
    public void Messages_queued_faster_than_they_are_written_arrive_whole_and_in_order_before_the_close()
    {
        var (peer, id) = Accept();
        // Far more than one socket write takes, with frames of the largest size among smaller ones, so frames
        // meet the ends of the writes at many offsets; the peer reads only once everything is queued.
        var messages = Enumerable.Range(0, 60)
            .Select(i => Enumerable.Range(0, i % 3 == 0 ? TransportOptions.MaxMessageSize : i * 97 % 5000).Select(b => (byte)(b + i)).ToArray())
            .ToArray();
        // Each send must be accepted, so the default queue bound has to hold the 20 largest and 40
        // smaller messages, less what the socket has already taken.
        foreach (var m in messages) Assert.True(_server.Send(id, m));
        Assert.True(_server.Disconnect(id));
        foreach (var m in messages) Assert.Equal(m, peer.ReadFrame());
        Assert.Null(peer.ReadFrame());
        Assert.Equal(TransportEventType.Disconnected, Until(e => e.Count > 0)[0].Type);
    }

    [Fact]
    public void Stop_closes_every_open_connection_at_once()
    {
        var (a, idA) = Accept();
        var (b, idB) = Accept();
        _server.Stop();
        Assert.False(_server.Active);
        Assert.Equal(0, _server.ConnectionCount);
        Assert.True(a.Closes(FramedPeer.Timeout));
        Assert.True(b.Closes(FramedPeer.Timeout));
        Assert.False(_server.Send(idA, "x"u8.ToArray()));
        // Events can still be taken after Stop. The ids are sorted because the order in which the
        // two connections end is not part of the rule.
        var events = Until(e => e.Count == 2);
        Assert.Equal(new[] { idA, idB }, events.Select(e => e.ConnectionId).Order());
        Assert.All(events, e => Assert.Equal(TransportEventType.Disconnected, e.Type));
        // Stop waits for the accepting loop and the loops of each connection.
        Assert.Equal(0, _server.LiveLoops);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starting_on_a_port_in_use_throws_and_leaves_the_server_stopped(bool otherAllowsRebind)
    {
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A live listener keeps its port even when it, like ours, lets the port be bound again after a close.
        if (otherAllowsRebind) other.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Binding to port 0 and listening gives a port that is certainly in use, without relying
        // on a fixed number.
        other.Bind(new IPEndPoint(IPAddress.Any, 0));
        other.Listen();
        var busy = ((IPEndPoint)other.LocalEndPoint!).Port;
        var server = new MessageServer();
        Assert.Throws<SocketException>(() => server.Start(busy));
        Assert.False(server.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_port_a_stopped_server_served_on_can_be_listened_on_again_at_once(bool loopbackOnly)
    {
        var first = new MessageServer();
        first.Start(0, loopbackOnly);
        var port = first.Port;
        // The inner scope disposes the peer before the first server, so both ends of the
        // connection are closed by the time the second server binds the same port.
        using (var peer = FramedPeer.Connect(port))
        {
            var id = Events.Until(first.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
            // The server closes first, so its end of the connection lingers in TIME_WAIT once the peer has closed too.
            Assert.True(first.Disconnect(id));
            Assert.True(peer.Closes(FramedPeer.Timeout));
        }
        first.Dispose();

        using var second = new MessageServer();
        second.Start(port, loopbackOnly);
        Assert.Equal(port, second.Port);
    }
}
