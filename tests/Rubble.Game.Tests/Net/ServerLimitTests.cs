using System.Net;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The server's limits: players it takes, work per frame under a flood, devices it refuses.</summary>
public sealed class ServerLimitTests : NetTest
{
    /// <summary>
    /// Includes the ";" because the peer reads the packet as it was sent.
    /// </summary>
    private const string FullKick = "kickReason@" + Server.FullReason + ";";

    private Server LoadedHost()
    {
        var server = Host();
        // The host's own nickname arrives before any map is chosen for the players who follow: its own join stays
        // out of what they hear.
        Runtime.RunFor(0.1f);
        server.serverLoaded = true;
        return server;
    }

    /// <summary>A device that has named itself by the protocol and been told the map: it holds a player's place.</summary>
    private FramedPeer Named(Server server, string name)
    {
        var peer = Arrive(server);
        NameItself(server, peer, name);
        Assert.StartsWith("map@", peer.Read());
        return peer;
    }

    private static void NameItself(Server server, FramedPeer peer, string name)
    {
        ServerProperties.UseMap(ServerProperties.serverMap ?? Map.ForScene(0));
        var record = server.ConnectedPlayers[^1];
        peer.Send("nickname@" + name + ";");
        StepUntil(() => record.Name == name || record.Kicked, "the nickname");
    }

    /// <summary>A device whose record exists, admitted or being refused.</summary>
    private FramedPeer Arrive(Server server)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = Own(FramedPeer.Connect(server.Port));
        StepUntil(() => server.ConnectedPlayers.Count > before, "the connection's record");
        return peer;
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    // The remote connections' own limit binds before a larger player limit.
    [InlineData(50, StaticVars.MaxServerConnections)]
    public void Connections_beyond_the_limit_are_refused_with_the_reason(int maxPlayers, int admitted)
    {
        ServerProperties.LimitPlayers(maxPlayers);
        var server = LoadedHost();
        var peers = Enumerable.Range(0, admitted).Select(i => Named(server, "p" + i)).ToList();
        var refused = Arrive(server);

        Assert.Equal(FullKick, refused.Read());
        Runtime.RunFor(Server.KickDelay + Frame);
        Assert.True(refused.Closes(RealTimeout));
        Assert.Equal(admitted, Reports.Count(r => r.StartsWith("User ") && r.EndsWith(" joined")));
        Assert.Equal(admitted + 1, server.ConnectedPlayers.Count);
        Assert.All(peers, p => Assert.False(p.Hears(TimeSpan.Zero)));
    }

    [Fact]
    public void Connections_without_a_name_hold_no_place_and_a_player_naming_itself_into_a_full_game_is_refused()
    {
        ServerProperties.LimitPlayers(2);
        var server = LoadedHost();
        // More silent devices than the game has places and than it takes remote players.
        var silent = Enumerable.Range(0, StaticVars.MaxServerConnections + 2).Select(_ => Arrive(server)).ToList();
        Named(server, "alice");

        var late = Arrive(server);
        NameItself(server, late, "bob");
        Assert.Equal(FullKick, late.Read());
        Assert.All(silent, p => Assert.False(p.Hears(TimeSpan.Zero)));
    }

    [Theory]
    [InlineData(false, Server.NicknameDeadline, Server.NoNicknameReason)]
    [InlineData(true, Server.MapLoadDeadline, Server.MapNotLoadedReason)]
    public void A_device_that_does_not_finish_joining_in_time_is_sent_away_with_the_reason(bool named, float deadline, string reason)
    {
        ServerProperties.LimitPlayers(2);
        var server = LoadedHost();
        var squatter = named ? Named(server, "squatter") : Arrive(server);
        var record = server.ConnectedPlayers[^1];

        Runtime.RunFor(deadline - 1);
        Assert.False(squatter.Hears(TimeSpan.Zero));
        Runtime.RunFor(1 + Frame);
        Assert.Equal("kickReason@" + reason + ";", squatter.Read());
        Runtime.RunFor(Server.KickDelay + Frame);
        Assert.True(squatter.Closes(RealTimeout));
        Assert.DoesNotContain(record, server.ConnectedPlayers);
        // The host's own player loads as slowly as it must.
        Assert.False(server.localClient!.Kicked);
        Named(server, "alice");
    }

    [Fact]
    public void Silent_connections_from_one_address_beyond_the_bound_send_the_oldest_away_and_never_keep_a_player_out()
    {
        var server = LoadedHost();
        var silent = Enumerable.Range(0, Server.MaxUnnamedPerAddress).Select(_ => Arrive(server)).ToList();
        Assert.All(silent, p => Assert.False(p.Hears(TimeSpan.Zero)));

        Named(server, "alice");
        Assert.Equal("kickReason@" + Server.TooManyUnnamedReason + ";", silent[0].Read());
        Runtime.RunFor(Server.KickDelay + Frame);
        Assert.True(silent[0].Closes(RealTimeout));
        Assert.All(silent.Skip(1), p => Assert.False(p.Hears(TimeSpan.Zero)));
    }

    [Fact]
    public void A_player_who_leaves_makes_room_for_the_next()
    {
        ServerProperties.LimitPlayers(2);
        var server = LoadedHost();
        var first = Named(server, "alice");
        var refused = Arrive(server);
        Assert.Equal(FullKick, refused.Read());
        first.Dispose();
        StepUntil(() => server.ConnectedPlayers.Count == 2, "the first player's removal");

        // The refused one still waits for its close and does not count: the next is told the map.
        Named(server, "bob");
        Assert.Equal(2, Reports.Count(r => r.StartsWith("User ") && r.EndsWith(" joined")));
    }

    [Fact]
    public void A_refused_device_leaves_without_a_word_to_the_others()
    {
        ServerProperties.LimitPlayers(2);
        var server = LoadedHost();
        var player = Arrive(server);
        var record = server.ConnectedPlayers[^1];
        record.Name = "alice";
        var refused = Arrive(server);
        var refusedRecord = server.ConnectedPlayers[^1];
        server.AnnouncePlayer(record, server.localClient!);
        Assert.Equal(FullKick, refused.Read());

        // It goes before its refusal is over; the kick routine then ends it.
        refused.Dispose();
        Runtime.RunFor(Server.KickDelay + Frame);
        Assert.DoesNotContain(refusedRecord, server.ConnectedPlayers);
        Assert.False(player.Hears(TimeSpan.FromMilliseconds(100)));
        Assert.Contains(record, server.ConnectedPlayers);
    }

    [Fact]
    public void A_device_that_closes_its_sending_side_still_receives_its_refusal()
    {
        var server = Host();
        var peer = Own(FramedPeer.Connect(server.Port));
        peer.Send("nickname@probe;");
        peer.Socket.Shutdown(SocketShutdown.Send);
        StepUntil(() => peer.Hears(TimeSpan.Zero), "the refusal");

        Assert.Equal("kickReason@" + Server.NotStartedReason + ";", peer.Read());
        // The server takes the end of the device's sending side in a frame of its own when it comes after the
        // connection's: frames go on until the close arrives, and nothing comes before it.
        StepUntil(() => peer.Hears(TimeSpan.Zero), "the close");
        Assert.Null(peer.Read());
    }

    [Fact]
    public void A_single_player_game_listens_on_the_loopback_address_only_and_takes_no_other_player()
    {
        ServerProperties.LimitPlayers(1);
        var server = LoadedHost();
        Assert.True(IPAddress.IsLoopback(server.server.Address!));

        var peer = Arrive(server);
        Assert.Equal(FullKick, peer.Read());
    }

    /// <summary>
    /// The flood supplies messages faster than the server may take them. Each frame must still end,
    /// and a kick that waits on game time must still finish.
    /// </summary>
    [Fact]
    public void A_frame_ends_under_a_flood_and_timed_routines_still_run()
    {
        var server = LoadedHost();
        var flooder = Arrive(server);
        var victim = Arrive(server);
        var victimRecord = server.ConnectedPlayers[^1];
        var perFrame = new List<int>();
        var handled = 0;
        server.Handlers.On("x", 1, (_, _) => handled++);
        // Frames of "x;" as fast as the socket takes them.
        var chunk = Enumerable.Repeat(new byte[] { 0, 0, 0, 2, (byte)'x', (byte)';' }, 10_000).SelectMany(b => b).ToArray();
        using var stop = new CancellationTokenSource();
        var flood = new Thread(() =>
        {
            // Send can block while the buffers are full. Closing the socket makes it throw, which
            // is the way out of the loop besides the stop flag.
            try
            {
                while (!stop.IsCancellationRequested) flooder.Socket.Send(chunk);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed at the end of the test.
            }
        }) { IsBackground = true };
        flood.Start();
        // Waits for more than one frame's allowance, so the flood is well under way before
        // anything is measured.
        StepUntil(() => handled > Server.MaxEventsPerFrame, "the flood");

        server.DisconnectPlayer(victimRecord, "Bye");
        for (var t = 0f; t < Server.KickDelay + Frame; t += Frame)
        {
            // The difference around one step is the number of messages handled in that frame.
            var before = handled;
            Runtime.Step(Frame);
            perFrame.Add(handled - before);
        }
        // Stop first, then close to release a blocked Send, and only then join, or the join could
        // wait for its whole timeout.
        stop.Cancel();
        flooder.Socket.Close();
        flood.Join(RealTimeout);

        Assert.Equal("kickReason@Bye;", victim.Read());
        Assert.True(victim.Closes(RealTimeout));
        Assert.Contains("Kicked  Reason: Bye", Reports);
        Assert.All(perFrame, n => Assert.InRange(n, 0, Server.MaxEventsPerFrame));
        // Guards against passing by standing still: a server that handled nothing would also stay
        // under the limit in each frame.
        Assert.True(perFrame.Sum() > Server.MaxEventsPerFrame, "the flood was not handled across frames");
    }
}
