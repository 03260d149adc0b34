/*
 * Puts the message server under hostile or unlucky conditions and checks that limits hold, other
 * connections are still served and events stay in order. Server and Peer create what a test needs
 * and register it in _owned, and Accepted takes the Connected event that a new peer causes. The
 * test thread plays the game's main thread: it takes events with GetNextMessage, while ReadArrived
 * tells how many are waiting without taking them. Work that may block, such as a flood or a large
 * write, runs on a background thread through Run. Failures of the system are produced by the hooks
 * BeforeSetUp and BeforeAccept.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Rubble.Engine.Transport;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Transport;

/// <summary>
/// The listening side against peers that misbehave, over real loopback sockets: floods, crowds, failed set-ups,
/// half-closed connections, the id counter's end.
/// </summary>
public sealed class ServerUnderLoadTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public ServerUnderLoadTests() => Rubble.Engine.Diagnostics.Log.KeepOffStandardError();

    public void Dispose()
    {
        // Reverse order closes peers before the server they are connected to. The static call is
        // deliberate, as the list's own Reverse would reorder it in place and return nothing.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
    }

    private MessageServer Server(TransportOptions? options = null)
    {
        var server = new MessageServer(options);
        // Registered before Start, so the server is disposed even when starting throws.
        _owned.Add(server);
        server.Start(0);
        return server;
    }

    private FramedPeer Peer(MessageServer server)
    {
        var peer = FramedPeer.Connect(server.Port);
        _owned.Add(peer);
        return peer;
    }

    private static int Accepted(MessageServer server)
    {
        // The next event must be a Connected one, so call this once for each new peer before
        // looking for other events.
        var e = Events.Until(server.GetNextMessage, list => list.Count > 0)[0];
        Assert.Equal(TransportEventType.Connected, e.Type);
        return e.ConnectionId;
    }

    /// <summary>Starts a thread that runs the action, for a peer that works while the test plays the main thread.</summary>
    private static Thread Run(Action action)
    {
        // A background thread cannot keep the test process alive if its socket call never returns.
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>Writes empty frames (zero bytes) as fast as the socket takes them until it fails or is stopped.</summary>
    private static Thread Flood(FramedPeer peer, CancellationToken stop) => Run(() =>
    {
        // Each 4 zero bytes form the header of an empty frame, so one chunk holds 16,384 frames.
        // The token is looked at only between sends: a send blocked on a full socket ends when the
        // server reads on or the socket is closed.
        var chunk = new byte[64 * 1024];
        try
        {
            while (!stop.IsCancellationRequested) peer.Socket.Send(chunk);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Cut off by the server, or closed by the test.
        }
    });

    [Fact]
    public void An_empty_frame_flood_is_held_to_the_bound_and_cut_off_after_the_time_limit()
    {
        var options = TransportOptions.Default with { UnhandledTimeoutMs = 300 };
        var server = Server(options);
        var flooder = Peer(server);
        var id = Accepted(server);
        using var stop = new CancellationTokenSource();
        var flood = Flood(flooder, stop.Token);

        // A slow main thread: at most 100 events a millisecond, far fewer than arrive.
        var waitingAtMost = 0;
        var taken = 0;
        TransportEvent last = default;
        var clock = Stopwatch.StartNew();
        while (last.Type != TransportEventType.Disconnected && clock.Elapsed < FramedPeer.Timeout)
        {
            // Sampled before each batch is taken, so this keeps the highest backlog seen. An empty
            // frame costs its 4 header bytes, hence the later limit of MaxUnhandledBytes / 4, plus
            // one for an event that carries no frame.
            waitingAtMost = Math.Max(waitingAtMost, server.ReadArrived());
            // The type is checked before GetNextMessage, so the loop stops at the Disconnected
            // event and last still holds it for the assertions.
            for (var i = 0; i < 100 && last.Type != TransportEventType.Disconnected && server.GetNextMessage(out var e); i++)
            {
                last = e;
                taken++;
            }
            Thread.Sleep(1);
        }
        stop.Cancel();

        Assert.Equal(new TransportEvent(id, TransportEventType.Disconnected), last with { Reason = null });
        Assert.Contains("faster than the game handles", last.Reason);
        // What waited for the main thread never went beyond the bound's worth of empty frames.
        Assert.InRange(waitingAtMost, 1, options.MaxUnhandledBytes / 4 + 1);
        // Guards against a run in which the flood hardly got going and the other checks would pass
        // without meaning much.
        Assert.True(taken > 1000, $"only {taken} events taken");
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(300), "cut off before the time limit");
        Assert.True(flood.Join(FramedPeer.Timeout), "the flooder was not closed");
        Assert.Equal(0, server.ConnectionCount);
    }

    [Fact]
    public void A_peer_whose_bursts_the_main_thread_catches_up_with_is_never_cut_off()
    {
        var server = Server(TransportOptions.Default with { UnhandledTimeoutMs = 250 });
        var peer = Peer(server);
        Accepted(server);
        // Bursts of about 100 KiB, more than one read takes, for over twice the limit; like the game's pump, the
        // test takes events until none is waiting, so it catches up after each burst.
        var burst = Enumerable.Repeat(FramedPeer.Frame(new byte[1000]), 100).SelectMany(f => f).ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(600))
        {
            peer.Write(burst);
            // One burst is 100 frames of 1,004 bytes, 100,400 in all. Once its 100 events are
            // taken nothing may be left, and the empty queue checked below is what counts as
            // having caught up.
            var events = Events.Until(server.GetNextMessage, e => e.Count == 100);
            Assert.All(events, e => Assert.Equal(TransportEventType.Data, e.Type));
            Assert.False(server.GetNextMessage(out _));
        }
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public void A_flooding_connection_takes_turns_with_the_others()
    {
        // The flooder has to stay connected here, so the time limit of 0 must not cut it off: its
        // Disconnected event would upset the exact count of flooded + 4 below.
        var server = Server(TransportOptions.Default with { UnhandledTimeoutMs = 0 });
        var flooder = Peer(server);
        var flooderId = Accepted(server);
        using var stop = new CancellationTokenSource();
        var flood = Flood(flooder, stop.Token);
        // The flood's first read: thousands of frames, and no more is read until they are taken.
        var flooded = 0;
        // The value is kept as the size of the backlog. It must stand still from here on, which
        // holds because the flooder is not read again until its frames are taken.
        Assert.True(SpinWait.SpinUntil(() => (flooded = server.ReadArrived()) > 1000, FramedPeer.Timeout));
        var quiet = Peer(server);
        quiet.Write(Enumerable.Range(0, 3).SelectMany(i => FramedPeer.Frame(Encoding.UTF8.GetBytes($"slot@{i};"))).ToArray());
        // The four extra events are the newcomer's Connected and its three messages. Waiting for
        // them puts both connections in the queue before the first event is taken.
        Assert.True(SpinWait.SpinUntil(() => server.ReadArrived() == flooded + 4, FramedPeer.Timeout));

        var events = Events.Until(server.GetNextMessage, e => e.Count(x => x.ConnectionId != flooderId) == 4);
        stop.Cancel();
        // Cancelling alone might not end the flood, whose thread can be blocked inside a send;
        // closing the socket makes that send fail.
        flooder.Close(abrupt: true);
        flood.Join(FramedPeer.Timeout);

        // The newcomer's events came after one turn of the flood's, not after the flood's backlog.
        Assert.InRange(events.Count, 4, 64 + 4);
        Assert.Equal(new[] { "slot@0;", "slot@1;", "slot@2;" },
            events.Where(e => e.ConnectionId != flooderId && e.Type == TransportEventType.Data).Select(e => Encoding.UTF8.GetString(e.Data.Span)));
    }

    [Fact]
    public void Dropping_a_connections_data_keeps_reading_it_without_queuing_it()
    {
        var server = Server();
        var peer = Peer(server);
        var id = Accepted(server);
        server.DropData(id);
        // Far more than the system's buffers hold: the writes finish only because the data is read and dropped.
        var frames = Enumerable.Repeat(FramedPeer.Frame(new byte[16000]), 64 * 8).SelectMany(f => f).ToArray();
        // The 512 frames of 16,004 bytes come to about 8 MB. Writing on another thread turns a
        // stall into a failed Join rather than a test that hangs.
        var writer = Run(() => peer.Write(frames));
        Assert.True(writer.Join(FramedPeer.Timeout), "the dropped data was not read");
        peer.Socket.Shutdown(SocketShutdown.Send);

        var events = Events.Until(server.GetNextMessage, e => e.Count > 0);
        // Disconnected being the first event shows that none of the dropped frames was queued as
        // Data.
        Assert.Equal(new[] { TransportEventType.Disconnected }, events.Select(e => e.Type));
        Assert.Equal("closed by the peer", events[0].Reason);
    }

    [Fact]
    public void A_connection_beyond_the_limit_is_closed_at_once_without_events()
    {
        var server = Server(TransportOptions.Default with { MaxConnections = 2 });
        Peer(server);
        var second = Peer(server);
        // Both Connected events are taken before the third peer arrives, so any event found after
        // its refusal would have to be its own.
        Accepted(server);
        Accepted(server);
        var third = Peer(server);
        Assert.True(third.Closes(FramedPeer.Timeout));
        Assert.False(server.GetNextMessage(out _));

        second.Dispose();
        // Waiting for the event makes sure that the server has given up the second connection's
        // place before another peer asks for it.
        Assert.Equal(TransportEventType.Disconnected, Events.Until(server.GetNextMessage, e => e.Count > 0)[0].Type);
        Peer(server);
        Accepted(server);
        Assert.Equal(2, server.ConnectionCount);
    }

    [Fact]
    public void A_connection_that_cannot_be_set_up_is_refused_and_the_server_goes_on()
    {
        var server = Server();
        var failures = 1;
        server.BeforeSetUp = _ =>
        {
            // The first call brings the counter from 1 to 0 and throws; the second brings it to -1
            // and passes. The decrement is interlocked because the hook is called by the server,
            // not by the test thread.
            if (Interlocked.Decrement(ref failures) >= 0) throw new SocketException((int)SocketError.TooManyOpenSockets);
        };
        var refused = Peer(server);
        Assert.True(refused.Closes(FramedPeer.Timeout));

        var served = Peer(server);
        var id = Accepted(server);
        served.Write(FramedPeer.Frame("nickname@x;"u8.ToArray()));
        Assert.Equal("nickname@x;", Encoding.UTF8.GetString(Events.Until(server.GetNextMessage, e => e.Count > 0)[0].Data.Span));
        Assert.True(server.Send(id, "map@0@1;"u8.ToArray()));
        Assert.Equal("map@0@1;", Encoding.UTF8.GetString(served.ReadFrame()!));
    }

    [Fact]
    public void Accepting_that_fails_pauses_is_said_once_and_the_connections_open_are_served_meanwhile()
    {
        var warnings = new List<string>();
        void Collect(Rubble.Engine.Diagnostics.LogLevel level, string text)
        {
            // Log.Message is shared by the whole process, so the filter leaves out messages on
            // other subjects, and the lock covers calls from other threads.
            if (level == Rubble.Engine.Diagnostics.LogLevel.Warning && text.StartsWith("Accepting", StringComparison.Ordinal))
                lock (warnings) warnings.Add(text);
        }
        Rubble.Engine.Diagnostics.Log.Message += Collect;
        try
        {
            var server = Server(TransportOptions.Default with { AcceptBackoffMs = 20 });
            var served = Peer(server);
            var id = Accepted(server);
            var failures = 0;
            var failing = 1;
            // The out-of-files failure the system gives when the process has no file free.
            server.BeforeAccept = () =>
            {
                if (Volatile.Read(ref failing) == 0) return;
                Interlocked.Increment(ref failures);
                throw new SocketException((int)SocketError.TooManyOpenSockets);
            };
            // The accept under way when the hook was set takes one more; from then on every try fails.
            Peer(server);
            Accepted(server);
            // Five failed tries show that accepting is retried after each pause, and give a
            // repeated warning the chance to appear.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref failures) >= 5, FramedPeer.Timeout));
            // The system completes this connection in the listener's backlog although the server
            // cannot accept it yet. Its Connected event comes only after failing is set to 0.
            Peer(server);

            served.Write(FramedPeer.Frame("nickname@x;"u8.ToArray()));
            var data = Events.Until(server.GetNextMessage, e => e.Count > 0)[0];
            Assert.Equal((id, "nickname@x;"), (data.ConnectionId, Encoding.UTF8.GetString(data.Data.Span)));
            Assert.True(server.Send(id, "map@0@1;"u8.ToArray()));
            server.Flush();
            Assert.Equal("map@0@1;", Encoding.UTF8.GetString(served.ReadFrame()!));
            // Nothing is waiting: the pending peer has not been accepted, and the failures
            // themselves cause no events.
            Assert.False(server.GetNextMessage(out _));

            Volatile.Write(ref failing, 0);
            Accepted(server);
            lock (warnings) Assert.Single(warnings);
            Assert.True(failures >= 5);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler after the test.
            Rubble.Engine.Diagnostics.Log.Message -= Collect;
        }
    }

    /// <summary>
    /// The soft limit is the first of the two numbers, so the first row gives 1024 and not 524288.
    /// The result is null when the limit is unlimited or when the table has no row for open files.
    /// </summary>
    [Theory]
    [InlineData("Max open files            1024                 524288               files     ", 1024L)]
    [InlineData("Max open files            unlimited            unlimited            files     ", null)]
    [InlineData("Max processes             63704                63704                processes ", null)]
    public void The_open_files_limit_is_read_from_the_systems_table(string line, long? limit)
    {
        Assert.Equal(limit, OpenFiles.SoftLimit(["Limit                     Soft Limit           Hard Limit           Units     ", line]));
    }

    [Fact]
    public void Ids_stay_positive_across_the_end_of_the_counter_and_skip_ids_still_in_use()
    {
        var server = Server();
        Peer(server);
        var first = Accepted(server);
        // The next id is then int.MaxValue. After it the counter starts over at 1, finds the first
        // peer still holding that id and gives 2, then carries on to 3.
        server.LastConnectionId = int.MaxValue - 1;
        Peer(server);
        var last = Accepted(server);
        Peer(server);
        var wrapped = Accepted(server);
        Peer(server);
        var next = Accepted(server);

        Assert.Equal(1, first);
        Assert.Equal(int.MaxValue, last);
        // 1 is still open, so the counter goes on past it.
        Assert.Equal(2, wrapped);
        Assert.Equal(3, next);
    }

    [Fact]
    public void A_peer_that_closes_its_sending_side_still_gets_what_is_queued_before_its_disconnection_is_taken()
    {
        var server = Server();
        var peer = Peer(server);
        var id = Accepted(server);
        peer.Write(FramedPeer.Frame("nickname@late;"u8.ToArray()));
        peer.Socket.Shutdown(SocketShutdown.Send);
        // Taking the message first leaves the Disconnected event as the only one that can still
        // arrive, which is why the wait below looks for exactly 1.
        var data = Events.Until(server.GetNextMessage, e => e.Count > 0)[0];
        Assert.Equal("nickname@late;", Encoding.UTF8.GetString(data.Data.Span));

        // The answer is queued after the peer's close arrived, before the server has taken it.
        Assert.True(SpinWait.SpinUntil(() => server.ReadArrived() == 1, FramedPeer.Timeout));
        // The connection accepts messages until its Disconnected event is taken, not merely until
        // that event is waiting. The same call after the event is refused.
        Assert.True(server.Send(id, "kickReason@Server is full;"u8.ToArray()));
        var end = Events.Until(server.GetNextMessage, e => e.Count > 0)[0];
        Assert.Equal(TransportEventType.Disconnected, end.Type);
        Assert.Equal("closed by the peer", end.Reason);
        Assert.False(server.Send(id, "after;"u8.ToArray()));

        Assert.Equal("kickReason@Server is full;", Encoding.UTF8.GetString(peer.ReadFrame()!));
        Assert.Null(peer.ReadFrame());
    }
}
