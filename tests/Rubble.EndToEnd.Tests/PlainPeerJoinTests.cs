using System.Globalization;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>A headless host joined by raw devices that speak only the original protocol: no "caps" after "nickname".</summary>
public sealed class PlainPeerJoinTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_peer_that_announces_no_extensions_is_replayed_every_logged_hit_in_order_and_no_structure_state()
    {
        var (host, port) = HeadlessGame.Host("host", GameProcess.LevelIndex("TestHouses"));
        using var _ = host;
        // A player in the game before the first hit is sent each logged hit as it is dealt: what a replay repeats.
        using var witnessPeer = Connect(port);
        using var witness = MessagesOf(witnessPeer).GetEnumerator();
        Join(witnessPeer, witness, "witness");

        host.Send("{ fast: true }");
        foreach (var hit in MultiplayerTests.IntoABurningWorld.RowsOfHits(100)) host.Send(hit);
        host.Send("{ wait: { idle: true } }");
        host.Send("{ fast: false }");
        var logged = int.Parse(host.Ask("log", "log: ").Split(' ')[1], CultureInfo.InvariantCulture);
        // Enough hits that a joiner which named the extension would be told the structures' states instead.
        Assert.True(logged >= Server.StatesFromHits, $"only {logged} hits were logged");
        var dealt = Damages(witness, logged);

        using var latePeer = Connect(port);
        using var late = MessagesOf(latePeer).GetEnumerator();
        var join = Join(latePeer, late, "late");

        Assert.Equal(dealt, join.Where(m => Is(m, Protocol.StructureDamage)));
        Assert.DoesNotContain(join, m => Is(m, Protocol.StructureState));
        // In the game: a hit dealt now reaches it live, as it reaches the player who was there before.
        host.Send("{ hit: [0.5, 1.1, 2.1] }");
        Assert.Equal(Damages(witness, 1), Damages(late, 1));
    }

    /// <summary>The next <paramref name="count"/> hits the peer is sent, skipping its other messages.</summary>
    private static List<string> Damages(IEnumerator<string> messages, int count)
    {
        var damages = new List<string>();
        while (damages.Count < count)
        {
            Assert.True(messages.MoveNext(), $"the connection closed after {damages.Count} of {count} hits");
            if (Is(messages.Current, Protocol.StructureDamage)) damages.Add(messages.Current);
        }
        return damages;
    }

    private static FramedPeer Connect(int port)
    {
        var peer = FramedPeer.Connect(port);
        peer.Socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        return peer;
    }

    /// <summary>
    /// Joins as the original protocol has it: the nickname, "mapLoaded" once the map is told; every message up to the
    /// one that ends the join ("netObjLoaded"), that one included.
    /// </summary>
    private static List<string> Join(FramedPeer peer, IEnumerator<string> messages, string name)
    {
        peer.Send(Protocol.Terminate(Messages.Nickname(name)));
        var heard = new List<string>();
        do
        {
            Assert.True(messages.MoveNext(), $"{name}'s connection closed during its join after: {string.Join(";", heard)}");
            heard.Add(messages.Current);
            if (Is(messages.Current, Protocol.Map)) peer.Send(Protocol.Terminate(Messages.MapLoaded()));
        }
        while (messages.Current != Protocol.NetworkObjectsLoaded);
        return heard;
    }

    /// <summary>The messages the peer receives, one at a time, as their texts.</summary>
    private static IEnumerable<string> MessagesOf(FramedPeer peer)
    {
        while (peer.Read() is { } packet)
        {
            foreach (var fields in Protocol.SplitPacket(packet)) yield return string.Join(Protocol.FieldSeparator, fields);
        }
    }

    private static bool Is(string message, string keyword) => Protocol.SplitMessage(message)[0] == keyword;
}
