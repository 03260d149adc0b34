/*
 * Runs a MessageClient over real loopback sockets and checks the events and state it shows while
 * connecting, exchanging messages and closing. Most tests connect to the server started in the
 * constructor, wait for the first event on both sides, and take from the server's event the
 * connection id that its Send and Disconnect need. Events.Until does the waiting, as results
 * arrive from background loops. The timeout tests instead use a bare listening socket that leaves
 * an attempt unanswered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Engine.Transport;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Transport;

/// <summary>The connecting side against a real <see cref="MessageServer"/> and against closed ports.</summary>
public sealed class MessageClientTests : IDisposable
{
    private readonly MessageServer _server = new();
    private readonly MessageClient _client = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, which tests read back from _server.Port, so runs do
    /// not collide.
    /// </summary>
    public MessageClientTests() => _server.Start(0);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Connecting_to_a_closed_port_ends_in_a_disconnected_event_only()
    {
        _client.Connect("127.0.0.1", LoopbackPorts.Unused());
        // Sending before the connection stands is refused with false rather than queued or thrown.
        Assert.False(_client.Send("nickname@x;"u8.ToArray()));
        var events = Events.Until(_client.GetNextMessage, e => e.Count > 0);
        Assert.Single(events);
        Assert.Equal(TransportEventType.Disconnected, events[0].Type);
        Assert.False(_client.Active);
        Assert.False(_client.Connected);
    }

    [Fact]
    public void Messages_travel_both_ways_in_order()
    {
        _client.Connect("localhost", _server.Port);
        Assert.Equal(TransportEventType.Connected, Events.Until(_client.GetNextMessage, e => e.Count > 0)[0].Type);
        Assert.True(_client.Connected);
        // The server's first event announces the client and carries the id used to answer it.
        var id = Events.Until(_server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        for (var i = 0; i < 50; i++) Assert.True(_client.Send(Encoding.UTF8.GetBytes("transform@" + i)));
        // The same array is sent twice, which shows that a send leaves the caller's bytes intact
        // for the next one.
        var shared = Encoding.UTF8.GetBytes("playerLeft@3;");
        Assert.True(_server.Send(id, shared));
        Assert.True(_server.Send(id, shared));

        // An exact count works as a condition because Until adds one event at a time.
        var atServer = Events.Until(_server.GetNextMessage, e => e.Count == 50);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "transform@" + i), atServer.Select(e => Encoding.UTF8.GetString(e.Data.Span)));
        var atClient = Events.Until(_client.GetNextMessage, e => e.Count == 2);
        Assert.All(atClient, e => Assert.Equal("playerLeft@3;", Encoding.UTF8.GetString(e.Data.Span)));
    }

    [Fact]
    public void Disconnect_closes_the_connection_at_the_server_and_drops_waiting_events()
    {
        _client.Connect("127.0.0.1", _server.Port);
        Events.Until(_client.GetNextMessage, e => e.Count > 0);
        var id = Events.Until(_server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        Assert.True(_server.Send(id, "late"u8.ToArray()));
        // Waits until the message has reached the client, so that Disconnect really has something
        // to drop. Without this, the test could pass merely because the message was still on its
        // way.
        Assert.True(SpinWait.SpinUntil(() => _client.ReadArrived() > 0, FramedPeer.Timeout));
        _client.Disconnect();
        Assert.False(_client.GetNextMessage(out _));
        var atServer = Events.Until(_server.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Disconnected, atServer[0].Type);
        // Once both sides have stopped, no background loop may be left running.
        _server.Stop();
        Assert.Equal(0, _client.LiveLoops);
        Assert.Equal(0, _server.LiveLoops);
    }

    [Fact]
    public void The_server_closing_the_connection_ends_in_a_disconnected_event()
    {
        _client.Connect("127.0.0.1", _server.Port);
        Events.Until(_client.GetNextMessage, e => e.Count > 0);
        var id = Events.Until(_server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        // The message is sent right before the server closes the connection, and must still arrive
        // ahead of the Disconnected event.
        _server.Send(id, "kickReason@Bye;"u8.ToArray());
        _server.Disconnect(id);
        var events = Events.Until(_client.GetNextMessage, e => e.Count == 2);
        Assert.Equal(new[] { TransportEventType.Data, TransportEventType.Disconnected }, events.Select(e => e.Type));
        Assert.False(_client.Active);
    }

    [Fact]
    public void A_new_connection_starts_without_events_of_the_old_one()
    {
        // The first attempt is bound to fail, and the second replaces it at once. Its Disconnected
        // event must not show up among those of the new connection.
        _client.Connect("127.0.0.1", LoopbackPorts.Unused());
        _client.Connect("127.0.0.1", _server.Port);
        var events = Events.Until(_client.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Connected, events[0].Type);
        Assert.False(_client.GetNextMessage(out _));
    }

    [Fact]
    public void Messages_streamed_in_bursts_without_a_flush_arrive_whole_and_in_order()
    {
        _client.Connect("127.0.0.1", _server.Port);
        Events.Until(_client.GetNextMessage, e => e.Count > 0);
        var id = Events.Until(_server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        // Bursts and pauses of varied length, so the delayed flush often comes while a burst is being queued.
        var random = new Random(7);
        const int count = 20_000;
        // The inner loop advances sent, so the outer one has no step of its own; both stop at
        // count.
        for (var sent = 0; sent < count;)
        {
            for (var burst = random.Next(1, 1500); burst > 0 && sent < count; burst--, sent++)
            {
                Assert.True(_server.Send(id, Encoding.UTF8.GetBytes("seq@" + sent + ";")));
            }
            // Pauses of 0 to 7 ms let a delayed flush fall at different points of the stream. The
            // fixed seed repeats the lengths from run to run, though not the thread timing.
            Thread.Sleep(random.Next(0, 8));
        }
        var events = Events.Until(_client.GetNextMessage, e => e.Count == count);
        // Comparing the full sequence catches lost, doubled, merged and reordered messages alike.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "seq@" + i + ";"), events.Select(e => Encoding.UTF8.GetString(e.Data.Span)));
    }

    [Fact]
    public void An_attempt_that_gets_no_answer_ends_when_it_times_out()
    {
        using var listener = ListenerWithFullQueue(out var filler);
        // A client of its own with a limit of 300 ms keeps the wait short.
        using var client = new MessageClient(TransportOptions.ClientDefault with { ConnectTimeoutMs = 300 });
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        var events = Events.Until(client.GetNextMessage, e => e.Count > 0);
        // Compares the whole event, so the reason text is part of what is checked, along with the
        // empty data.
        Assert.Equal(new TransportEvent(MessageClient.ConnectionId, TransportEventType.Disconnected, default,
            "the connection attempt timed out or was cancelled"), events.Single());
        filler.Dispose();
    }

    [Fact]
    public void Disconnecting_during_an_attempt_that_gets_no_answer_ends_it_at_once()
    {
        using var listener = ListenerWithFullQueue(out var filler);
        _client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        // Waits until the attempt is under way: one loop is alive but no connection stands.
        // Disconnecting earlier might not interrupt anything.
        Assert.True(SpinWait.SpinUntil(() => _client.LiveLoops == 1 && !_client.Connected, FramedPeer.Timeout));
        _client.Disconnect();
        // Checked without waiting, so Disconnect must not return before the loop has ended.
        Assert.Equal(0, _client.LiveLoops);
        Assert.False(_client.Active);
        // A disconnect the caller asked for produces no event.
        Assert.False(_client.GetNextMessage(out _));
        filler.Dispose();
    }

    /// <summary>
    /// A listener that never accepts, its queue filled by one connection: the system drops further connection
    /// requests, so an attempt gets no answer.
    /// </summary>
    private static Socket ListenerWithFullQueue(out Socket filler)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The smallest backlog lets a single pending connection fill the queue.
        listener.Listen(0);
        filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The filler must stay open while the test runs, or its place in the queue could become
        // free. The caller owns both sockets and disposes them.
        filler.Connect(listener.LocalEndPoint!);
        return listener;
    }
}
