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
        var id = Events.Until(_server.GetNextMessage, e => e.Count > 0)[0].ConnectionId;
        for (var i = 0; i < 50; i++) Assert.True(_client.Send(Encoding.UTF8.GetBytes("transform@" + i)));
        var shared = Encoding.UTF8.GetBytes("playerLeft@3;");
        Assert.True(_server.Send(id, shared));
        Assert.True(_server.Send(id, shared));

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
        Assert.True(SpinWait.SpinUntil(() => _client.ReadArrived() > 0, FramedPeer.Timeout));
        _client.Disconnect();
        Assert.False(_client.GetNextMessage(out _));
        var atServer = Events.Until(_server.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Disconnected, atServer[0].Type);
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
        _server.Send(id, "kickReason@Bye;"u8.ToArray());
        _server.Disconnect(id);
        var events = Events.Until(_client.GetNextMessage, e => e.Count == 2);
        Assert.Equal(new[] { TransportEventType.Data, TransportEventType.Disconnected }, events.Select(e => e.Type));
        Assert.False(_client.Active);
    }

    [Fact]
    public void A_new_connection_starts_without_events_of_the_old_one()
    {
        _client.Connect("127.0.0.1", LoopbackPorts.Unused());
        _client.Connect("127.0.0.1", _server.Port);
        var events = Events.Until(_client.GetNextMessage, e => e.Count > 0);
        Assert.Equal(TransportEventType.Connected, events[0].Type);
        Assert.False(_client.GetNextMessage(out _));
    }
}
