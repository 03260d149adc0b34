/*
 * Exercises the client end of a real TCP connection, from connecting through reading packets to
 * the ways a connection ends. Most tests take a client from CreateClient and a peer from Connect,
 * which already consumes the nickname and capability messages, then write to or shut down the
 * peer's socket while the runtime is stepped. What the client did is read from shared static state
 * in LoadingManager, NetworkManager and ClientProperties, so a frame has to pass before an effect
 * can be asserted. One test hosts a server instead and follows packets along the in-process path.
 */
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The client's connection, pump and disconnection rules, with the test acting as the server.</summary>
public sealed class ClientTests : ClientTest
{
    /// <summary>
    /// With events of 100 bytes, a bound of 250 is still unmet after two (200) and met by the third
    /// (300), so three are taken; a bound of 200 is met by exactly two. A time budget of 0 still
    /// lets one event through, so a backlog shrinks with each frame instead of stalling.
    /// </summary>
    [Theory]
    // What has arrived is taken in one frame, however many events it is.
    [InlineData(40, 100_000, 1000, 40)]
    [InlineData(3, 100_000, 1000, 3)]
    // Bytes bound a frame: events are taken until they reach the bound.
    [InlineData(12, 250, 1000, 3)]
    [InlineData(12, 200, 1000, 2)]
    // So does time: without any, one event a frame.
    [InlineData(3, 1000, 0, 1)]
    public void The_pump_takes_what_has_arrived_within_its_byte_and_time_budget_and_warns_when_some_waits(int queued, int bytes, float ms, int firstFrame)
    {
        var client = CreateClient();
        var peer = Connect(client);
        var handled = new List<string>();
        client.Handlers.On("test", 3, (fields, _) => handled.Add(fields[1]));
        client.Pump = new PumpLimits(bytes, ms);
        Warnings.Clear();

        // The client counts as not started until ReadArrived reports the full number of events, so
        // the measured frame begins with the whole backlog present and its count does not depend
        // on socket timing.
        client.IsStarted = false;
        // Events of 100 bytes each, in one write so that they arrive together.
        var filler = new string('x', 100 - "test@00@;".Length);
        // The two-digit index keeps each event at 100 characters, nine of fixed text and 91 of
        // filler, and lets the last assertion check that order survives being spread over several
        // frames.
        peer.Socket.Send(Enumerable.Range(0, queued).SelectMany(i => FramedPeer.Frame($"test@{i:00}@{filler};")).ToArray());
        Assert.True(SpinWait.SpinUntil(() => client.client.ReadArrived() == queued, RealTimeout));
        client.IsStarted = true;

        Runtime.Step(Frame);
        Assert.Equal(firstFrame, handled.Count);
        Assert.Equal(queued > firstFrame ? [Client.PacketLimitWarning] : [], Warnings);
        Assert.True(Runtime.RunUntil(() => handled.Count == queued, 1));
        Assert.Equal(Enumerable.Range(0, queued).Select(i => i.ToString("00")), handled);
    }

    /// <summary>
    /// The prefix depends on the loading state at the moment of the loss: "Connection failed" while
    /// loading, "Disconnected" afterwards. A kick reason received before the end replaces both,
    /// which is why the two kicked rows expect the same text.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Connection failed: closed by the peer")]
    [InlineData(true, true, "Kicked: Bye")]
    [InlineData(false, false, "Disconnected: closed by the peer")]
    [InlineData(false, true, "Kicked: Bye")]
    public void A_lost_connection_shows_why_it_ended(bool loading, bool kicked, string message)
    {
        var client = CreateClient();
        var peer = Connect(client);
        if (loading) LoadingManager.startConnecting();
        var avatar = new SceneObject("avatar");
        // The player is put in the list by hand, with an avatar, so that the clean-up after the
        // loss has something to remove and destroy.
        client.clientPlayers.Add(new NetworkPlayer(3, "bob") { PlayerInstance = avatar });
        if (kicked) peer.Send("kickReason@Bye;");
        // Shutdown ends the stream after the bytes already sent, so the client reads the kick
        // reason before it learns that the connection is over.
        peer.Socket.Shutdown(SocketShutdown.Both);

        StepUntil(() => !client.IsStarted, "the disconnection");
        // One more frame lets the avatar's destruction complete before IsDestroyed is read.
        Runtime.Step(Frame);
        Assert.Equal(message, LoadingManager.MessageText);
        Assert.True(LoadingManager.MessageShown);
        Assert.False(LoadingManager.IsLoading);
        Assert.False(LoadingManager.LoadingScreenShown);
        // The reason is used once, and the ended connection's players are gone.
        Assert.Equal("", NetworkManager.DisconnectMessage);
        Assert.Empty(client.clientPlayers);
        Assert.True(avatar.IsDestroyed);
    }

    [Fact]
    public void A_refused_connection_while_loading_reads_connection_failed()
    {
        var client = CreateClient();
        // ListenerPort reads the live socket's end point, so the number has to be saved before the
        // listener is closed. With nobody listening on that port, the attempt is refused.
        var port = ListenerPort;
        Listener.Close();
        client.Connect("127.0.0.1", port);
        LoadingManager.startConnecting();
        Assert.Equal(LoadingManager.ConnectingText, LoadingManager.LoadingText);
        StepUntil(() => !client.IsStarted, "the failed attempt");
        Assert.Equal(Client.ConnectionFailedMessage + ": Connection refused", LoadingManager.MessageText);
    }

    /// <summary>
    /// One client goes through two connections. The second ends without a reason, so a reason left
    /// over from the first would show here as "Kicked: Bye" again.
    /// </summary>
    [Fact]
    public void A_later_disconnection_after_a_kick_reads_disconnected()
    {
        var client = CreateClient();
        var first = Connect(client);
        first.Send("kickReason@Bye;");
        first.Socket.Shutdown(SocketShutdown.Both);
        StepUntil(() => !client.IsStarted, "the first disconnection");
        Assert.Equal("Kicked: Bye", LoadingManager.MessageText);

        var second = Connect(client);
        second.Socket.Shutdown(SocketShutdown.Both);
        StepUntil(() => !client.IsStarted, "the second disconnection");
        Assert.Equal(Client.DisconnectedMessage + ": closed by the peer", LoadingManager.MessageText);
    }

    [Fact]
    public void With_debug_packets_each_packet_is_the_loading_text_while_it_is_handled()
    {
        var client = CreateClient();
        // The shipped network object has it off: raw packets are never shown to a player.
        Assert.False(client.DebugPackets);
        client.DebugPackets = true;
        var peer = Connect(client);
        Assert.Equal(LoadingManager.GettingMapInfoText, LoadingManager.LoadingText);
        var seen = new List<string>();
        client.Handlers.On("test", 1, (_, _) => seen.Add(LoadingManager.LoadingText));
        peer.Send("test@1;");
        StepUntil(() => seen.Count == 1, "the packet");
        Assert.Equal("test@1;", seen[0]);

        // With the flag off the loading text is not written, so the second handler still sees what
        // the first packet left there: "test@1;".
        client.DebugPackets = false;
        peer.Send("test@2;");
        StepUntil(() => seen.Count == 2, "the second packet");
        Assert.Equal("test@1;", seen[1]);
    }

    [Fact]
    public void Server_properties_and_kick_reasons_are_applied()
    {
        var client = CreateClient();
        // Both "True" and "1" read as true. The unknown property costs one error and does not stop
        // the messages behind it, and the empty kick reason adds no error of its own.
        client.ProcessPacket("prp@SpawnMenuAllowed@True;prp@isAdmin@1;prp@colour@red;kickReason@;kickReason@Go away;");
        Assert.True(ClientProperties.SpawnMenuAllowed);
        Assert.True(ClientProperties.isAdmin);
        Assert.Equal(new[] { "Property colournot found" }, Errors);
        Assert.Equal("Go away", NetworkManager.DisconnectMessage);
    }

    [Fact]
    public void The_hosts_client_reaches_its_server_in_process_after_the_delay()
    {
        var server = Host();
        var client = NetworkManager.client!;
        var got = new List<(string, NetworkPlayer, double)>();
        server.Handlers.On("test", 2, (fields, player) => got.Add((fields[1], player, Time.NowPrecise)));
        var sent = Time.NowPrecise;
        client.SendPacketToServer("test@1");
        client.SendPacketToServer("test@2");
        // The first check comes 0.03 s after sending, before the delay is over, and the second at
        // 0.05 s, after it.
        Runtime.RunFor(0.03f);
        Assert.Empty(got);
        Runtime.RunFor(0.02f);
        Assert.Equal(new[] { "1", "2" }, got.Select(g => g.Item1));
        Assert.All(got, g => Assert.Same(server.localClient, g.Item2));
        // Delivery happens on a frame, so a packet may be up to one frame late; the tiny allowance
        // below the delay covers rounding in the clock.
        Assert.All(got, g => Assert.InRange(g.Item3 - sent, StaticVars.internalDelay - 1e-6, StaticVars.internalDelay + Frame));
        Assert.False(client.client.Active);
    }

    [Fact]
    public void Shutting_down_forgets_remote_players_and_leaves_the_connection()
    {
        var client = CreateClient();
        var peer = Connect(client);
        var avatar = new SceneObject("avatar");
        client.clientPlayers.Add(new NetworkPlayer(2, "eve") { PlayerInstance = avatar });
        // The static flag is set by hand so that its clearing by ShutDown can be seen. Unlike a
        // lost connection, a deliberate shutdown must leave no message on the screen.
        Client.localClient = true;
        client.ShutDown();
        Assert.False(client.IsStarted);
        Assert.False(Client.localClient);
        Assert.Empty(client.clientPlayers);
        Assert.True(peer.Closes(RealTimeout));
        Runtime.Step(Frame);
        Assert.True(avatar.IsDestroyed);
        Assert.False(LoadingManager.MessageShown);
    }
}
