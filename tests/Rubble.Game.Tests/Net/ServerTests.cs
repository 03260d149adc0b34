/*
 * Drives a started host server from the test itself, with real loopback sockets acting as the
 * remote devices. A typical test starts a host, connects peers one at a time, takes each peer's
 * server record right after its connection, then triggers a send, kick or departure and reads what
 * each peer's socket received. Game time moves only when the test runs frames, and remote sends
 * leave at a frame's end, so a step has to come between a server call and the read that checks it.
 * The host's own client sits in the same player list, so expected player counts include it until
 * shutdown.
 */
using System.Net;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The server's lifecycle, pump and send paths, with the test as remote devices over loopback.</summary>
public sealed class ServerTests : NetTest
{
    /// <summary>
    /// Connects a device and runs frames until the server has listed it. The player count is taken
    /// before connecting, so the wait ends on this connection's record and not on an earlier one.
    /// </summary>
    private FramedPeer Join(Server server)
    {
        var before = server.ConnectedPlayers.Count;
        var peer = Own(FramedPeer.Connect(server.Port));
        StepUntil(() => server.ConnectedPlayers.Count > before, "the connection's record");
        return peer;
    }

    /// <summary>
    /// Relies on new records being appended to the list: call it right after the join in question,
    /// before another device connects.
    /// </summary>
    private static NetworkPlayer Newest(Server server) => server.ConnectedPlayers[^1];

    [Fact]
    public void Starting_listens_and_the_local_client_joins_as_administrator()
    {
        var server = Host();
        Assert.True(server.IsStarted);
        Assert.False(server.serverLoaded);
        Assert.InRange(server.Port, 1, 65535);
        var local = Assert.Single(server.ConnectedPlayers);
        Assert.Same(server.localClient, local);
        Assert.Equal(NetworkPlayer.LocalConnectionId, local.connectionId);
        Assert.True(local.IsAdmin);
        // The host's nickname travels as a message like any other and has not been handled yet, so
        // the record is still nameless here.
        Assert.Equal("", local.Name);
        Assert.Contains("Local client joined", Reports);
        Assert.True(NetworkManager.client!.IsStarted);
    }

    [Fact]
    public void Starting_on_a_port_in_use_warns_and_stays_stopped()
    {
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which this socket then holds; the server is
        // pointed at that same port before it starts, so its own bind must fail.
        other.Bind(new IPEndPoint(IPAddress.Any, 0));
        other.Listen();
        CreateNetworkObject();
        ServerProperties.ListenOn(((IPEndPoint)other.LocalEndPoint!).Port);
        var server = NetworkManager.server!;
        Assert.False(server.StartServer());
        Assert.False(server.IsStarted);
        Assert.Single(Warnings);
    }

    [Fact]
    public void Devices_connecting_before_the_host_has_loaded_are_told_and_closed_half_a_second_later()
    {
        var server = Host();
        var heard = new List<string>();
        // The handler is added while the host's own nickname is still on its way, so that one is
        // recorded too and shows that the handler works.
        server.Handlers.On(Protocol.Nickname, 2, (fields, player) => heard.Add(fields[1] + "/" + player.connectionId));
        // Both connections and a nickname wait in the transport, so that one frame takes them and both kicks
        // start together; the nickname, like anything a device being refused sends, is dropped.
        var first = Own(FramedPeer.Connect(server.Port));
        var second = Own(FramedPeer.Connect(server.Port));
        first.Send("nickname@probe;");
        // Three arrivals are expected: two connections and one nickname. No frame runs during this
        // wait, so all of them are still queued when the single step below takes them.
        Assert.True(SpinWait.SpinUntil(() => server.server.ReadArrived() == 3, RealTimeout));
        Runtime.Step(Frame);
        // Devices being refused keep a record until their kick completes: the host plus two.
        Assert.Equal(3, server.ConnectedPlayers.Count);

        Assert.Equal("kickReason@Server is not yet started;", first.Read());
        Assert.Equal("kickReason@Server is not yet started;", second.Read());
        // Together with the 0.1 s run below, this brackets the half-second delay: about 0.45 s is
        // too early for the close, about 0.55 s is past it.
        Runtime.RunFor(0.45f);
        Assert.False(first.Hears(TimeSpan.FromMilliseconds(100)), "closed before the half second was up");
        Runtime.RunFor(0.1f);
        Assert.True(first.Closes(RealTimeout));
        Assert.True(second.Closes(RealTimeout));

        Assert.Equal(2, Reports.Count(r => r == "Kicked  Reason: Server is not yet started"));
        Assert.Single(server.ConnectedPlayers);
        // Only the host's own nickname was handled: what a refused device sends is ignored.
        Assert.Equal(new[] { "host/-1" }, heard);
    }

    [Fact]
    public void A_leaving_player_is_announced_to_the_players_it_was_announced_to_including_those_still_loading()
    {
        var server = Host();
        server.serverLoaded = true;
        var alice = Join(server);
        var leaver = Newest(server);
        leaver.Name = "alice";
        var bob = Join(server);
        var bobRecord = Newest(server);
        var carol = Join(server);
        Assert.False(bobRecord.loaded);
        Assert.Equal(new[] { $"User {leaver.connectionId} joined", $"User {bobRecord.connectionId} joined", $"User {Newest(server).connectionId} joined" },
            Reports.Where(r => r.StartsWith("User ")));
        // Only bob is told about alice. This call decides who later hears that she left.
        server.AnnouncePlayer(leaver, bobRecord);
        Runtime.Step(Frame); // what a frame sends leaves at its end
        Assert.Equal($"playerInit@{leaver.connectionId}@alice;", bob.Read());

        alice.Dispose();
        // Host, bob and carol remain.
        StepUntil(() => server.ConnectedPlayers.Count == 3, "the leaver's removal");
        Assert.Equal($"playerLeft@{leaver.connectionId};", bob.Read());
        // Carol was never told about alice, so she is not told that alice left.
        Assert.False(carol.Hears(TimeSpan.FromMilliseconds(100)));
        Assert.Contains("alice left", Reports);
        Assert.DoesNotContain(leaver, server.ConnectedPlayers);
    }

    [Fact]
    public void A_connection_that_closes_before_naming_itself_leaves_without_a_word()
    {
        var server = Host();
        server.serverLoaded = true;
        var silent = Join(server);
        var other = Join(server);
        silent.Dispose();
        StepUntil(() => server.ConnectedPlayers.Count == 2, "the nameless record's removal");
        Assert.False(other.Hears(TimeSpan.FromMilliseconds(100)));
        Assert.DoesNotContain(Reports, r => r.EndsWith(" left"));
    }

    [Fact]
    public void Shutting_down_closes_both_remote_players_at_once_and_reports_each_kick_later()
    {
        var server = Host();
        server.serverLoaded = true;
        // An entry put in beforehand, so that the emptiness check after shutdown proves the set
        // was cleared.
        server.destroyedStructures.Add(4);
        var a = Join(server);
        var b = Join(server);

        server.ShutDown();
        // No frame has run since the shutdown, so these closes cannot depend on the delayed kick
        // routine.
        Assert.True(a.Closes(RealTimeout));
        Assert.True(b.Closes(RealTimeout));
        Assert.False(server.IsStarted);
        Assert.False(server.serverLoaded);
        Assert.Empty(server.ConnectedPlayers);
        Assert.Empty(server.destroyedStructures);
        Assert.DoesNotContain(Reports, r => r.Contains("Server is shutting down"));

        Runtime.RunFor(0.5f);
        // Three reports: the two remote players and the host's own.
        Assert.Equal(3, Reports.Count(r => r.EndsWith(" Reason: Server is shutting down")));
        // The host's own player is not handed a reason that would linger until an unrelated disconnection.
        Assert.Equal("", NetworkManager.DisconnectMessage);
    }

    [Fact]
    public void Broadcasts_reach_loaded_players_only_when_asked_and_skip_the_excluded_one()
    {
        var server = Host();
        server.serverLoaded = true;
        var loadedPeer = Join(server);
        var loaded = Newest(server);
        // Set directly in place of a real map load. The joining peer and the host's client stay
        // unloaded, so "test@1" must skip both.
        loaded.loaded = true;
        var joiningPeer = Join(server);
        var local = new List<string>();
        NetworkManager.client!.Handlers.On("test", 2, (fields, _) => local.Add(fields[1]));

        server.SendPacketToAll("test@1", SendOnlyToLoadedPlayers: true);
        server.SendPacketToAll("test@2", SendOnlyToLoadedPlayers: false);
        server.SendPacketToAllExcept(loaded, "test@3", SendOnlyToLoadedPlayers: false);
        // Long enough for the frame's end, when remote packets leave, and for the in-process delay
        // before the local client gets its messages.
        Runtime.RunFor(0.05f);

        // The messages of one frame to one player travel in one packet.
        Assert.Equal("test@1;test@2;", loadedPeer.Read());
        Assert.Equal("test@2;test@3;", joiningPeer.Read());
        Assert.False(loadedPeer.Hears(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(new[] { "2", "3" }, local);
    }

    [Fact]
    public void Packets_to_the_local_client_arrive_in_order_after_the_in_process_delay()
    {
        var server = Host();
        var arrived = new List<(string, double)>();
        NetworkManager.client!.Handlers.On("test", 2, (fields, _) => arrived.Add((fields[1], Time.NowPrecise)));
        var sent = Time.NowPrecise;
        server.SendPacketTo(server.localClient!, "test@a");
        // Two messages in one packet: they must be split at the semicolon and still follow "a".
        server.SendPacketTo(server.localClient!, "test@b;test@c");

        // 0.03 s falls short of the in-process delay and the further 0.02 s passes it.
        Runtime.RunFor(0.03f);
        Assert.Empty(arrived);
        Runtime.RunFor(0.02f);
        Assert.Equal(new[] { "a", "b", "c" }, arrived.Select(a => a.Item1));
        Assert.All(arrived, a => Assert.InRange(a.Item2 - sent, StaticVars.internalDelay - 1e-6, StaticVars.internalDelay + Frame));
    }

    [Fact]
    public void Received_packets_are_dispatched_by_keyword_with_the_senders_record()
    {
        var server = Host();
        server.serverLoaded = true;
        var peer = Join(server);
        var sender = Newest(server);
        var got = new List<(string, NetworkPlayer)>();
        server.Handlers.On("slot", 2, (fields, player) => got.Add((fields[1], player)));
        // Between the two valid messages lie an empty one, a "slot" with one field where the
        // handler asks for two, and a keyword without a handler. None may reach the handler or
        // stop "slot@2" from being dispatched.
        peer.Send("slot@1;;slot;unknown@5;slot@2;");
        StepUntil(() => got.Count == 2, "the slot messages");
        Assert.Equal(new[] { ("1", sender), ("2", sender) }, got);
    }

    [Fact]
    public void Kicking_a_player_removes_it_destroys_its_avatar_and_tells_the_others()
    {
        var server = Host();
        server.serverLoaded = true;
        var victim = Join(server);
        var record = Newest(server);
        record.Name = "mallory";
        // A bare scene object stands in as the avatar, so that its destruction can be observed.
        record.PlayerInstance = new SceneObject("avatar");
        var witness = Join(server);
        // Without this announcement the witness would not be told of the departure.
        server.AnnouncePlayer(record, Newest(server));
        Runtime.Step(Frame); // what a frame sends leaves at its end
        Assert.Equal($"playerInit@{record.connectionId}@mallory;", witness.Read());

        server.DisconnectPlayer(record, "Spamming");
        // What a frame sends to a remote player leaves at the frame's end.
        Runtime.Step(Frame);
        Assert.Equal("kickReason@Spamming;", victim.Read());
        Runtime.RunFor(0.5f);
        Assert.True(victim.Closes(RealTimeout));
        Assert.Equal($"playerLeft@{record.connectionId};", witness.Read());
        Assert.True(record.PlayerInstance.IsDestroyed);
        // The order matters: the departure is reported before the kick and its reason.
        Assert.Equal(new[] { "mallory left", "Kicked mallory Reason: Spamming" }, Reports.Where(r => r.Contains("mallory")).TakeLast(2));
    }
}
