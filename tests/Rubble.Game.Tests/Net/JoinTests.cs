/*
 * Plays remote players joining a host that runs in the same process, and checks which messages
 * each one receives, in what order and when. A test first calls LoadedHost, which stores the host
 * in _server, then writes straight to the host's logs and spawns objects to set up the world.
 * JoinToMap or JoinFully brings in a raw peer, and the test steps the game until that player's
 * record says loaded. ReadMessages then gives the split messages, which Text turns back into lines
 * to compare. Paced tests rely on 0.1 s steps to act at a known point of the transfer; the others
 * wait for conditions.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The join and its world-state transfer, with the test as raw TCP peers of an in-process host.</summary>
public sealed class JoinTests : NetTest
{
    /// <summary>A paced transfer into an empty world with one other player (the host) takes this long.</summary>
    private const float EmptyTransfer = 1.5f;

    /// <summary>
    /// Set by LoadedHost, which has to run before JoinFully or anything else that uses this field.
    /// </summary>
    private Server _server = null!;

    /// <summary>A host whose own player has loaded, admitting remote players; paced, every step of a transfer waits 0.1 s.</summary>
    private Server LoadedHost(bool paced = false)
    {
        // The pace belongs to ServerProperties and not to one server, so a test can change it
        // between two joins to the same host.
        ServerProperties.PaceJoins(paced);
        _server = Host();
        // The two flags are set by hand because no level is loaded here; they put the host and its
        // own player in the state that follows a load.
        _server.serverLoaded = true;
        _server.localClient!.loaded = true;
        return _server;
    }

    /// <summary>
    /// Puts the fields back together without the closing ";", so a message can be compared with a
    /// literal such as "warp@0@0@0".
    /// </summary>
    private static string Text(string[] message) => string.Join("@", message);

    /// <summary>
    /// Compares the whole first field and keeps the order of arrival, so the result can be checked
    /// for order and for repeats.
    /// </summary>
    private static List<string> Keyed(List<string[]> messages, string keyword) =>
        messages.Where(m => m[0] == keyword).Select(Text).ToList();

    /// <summary>A network object of the catalogue that stays where it is put.</summary>
    private static NetworkObject Spawn(string item, Vector3 position)
    {
        // The worlds of these tests have no ground, so a body left to the physics would fall and
        // its position messages would change with time. Kinematic, it moves only when a test moves
        // it.
        var obj = SpawnMenu.SpawnItem(SpawnMenu.GetItem(item, ""), position, init: true)!;
        obj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        return obj.GetComponent<NetworkObject>()!;
    }

    /// <summary>Joins a remote player and runs until its transfer has ended; what it received.</summary>
    private (FramedPeer Peer, NetworkPlayer Record, List<string[]> Messages) JoinFully(string name)
    {
        var (peer, record) = JoinToMap(_server, name);
        // The record turns loaded on the host's side; the extra 0.1 s afterwards lets the last
        // messages reach the peer before they are read.
        StepUntil(() => record.loaded, name + "'s transfer");
        Runtime.RunFor(0.1f);
        return (peer, record, ReadMessages(peer));
    }

    /// <summary>
    /// Checks the length of the transfer from both sides: not loaded after 1.4 s, loaded after 1.6
    /// s. The message list is compared whole, so an extra, missing or swapped message fails the
    /// test.
    /// </summary>
    [Fact]
    public void AJoinIntoAnEmptyWorldSendsTheMapTheSpawnPointTheStepsAndTheSledgehammerInOrder()
    {
        LoadedHost(paced: true);
        // Structures that have gone without any logged hit are not sent: the log is empty.
        _server.destroyedStructures.AddRange([7, 8]);
        var (peer, alice) = JoinToMap(_server, "alice");
        Runtime.RunFor(EmptyTransfer - 0.1f);
        Assert.False(alice.loaded);
        Runtime.RunFor(0.2f);
        Assert.True(alice.loaded);

        // The host's own player is an ordinary entry in the players step, so its connection id is
        // read here and not assumed.
        var host = _server.localClient!.connectionId;
        Assert.Equal(
        [
            "map@0@0", "warp@0@0@0", "lScreenMsg@Loading Network Objects", "lScreenMsg@Loading Server Properties",
            "prp@isAdmin@False", "prp@SpawnMenuAllowed@1", "lScreenMsg@Loading Players", $"playerInit@{host}@host",
            $"pTransform@{host}@0@0@0@0@0@0@0", "lScreenMsg@Done", "netObjLoaded", "invLength@1",
            "inv@0@Sledgehammer@basekit@0@0", "slcSlot@0",
        ], ReadMessages(peer).Select(Text));
        Assert.Equal("Sledgehammer", Assert.Single(alice.weapons).ItemObject!.ItemName);
        // This warning goes with the "warp@0@0@0" above: without a spawn point in the map, the
        // player is sent to the origin.
        Assert.Contains("Map has no spawnpoints", Warnings);
        // The host's own client was told about the newcomer, and the server made its avatar on the server's layer.
        Assert.Equal("alice", Assert.Single(NetworkManager.client!.clientPlayers).Name);
        Assert.Equal(StaticVars.ServerPropLayer, alice.PlayerInstance!.Layer);
        Assert.Same(alice, alice.PlayerInstance.GetComponent<NetworkPlayerInstance>()!.reference);
    }

    /// <summary>
    /// The percentage is the hits replayed so far over all hits, rounded. With 12 hits, 5/12 gives
    /// 42 and 10/12 gives 83; with 11, 5/11 gives 45 and 10/11 gives 91. Five hits give no report,
    /// as the fifth is also the last.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { "42", "83" })]
    [InlineData(5, new string[0])]
    [InlineData(8, new[] { "62" })] // 62.5 goes to the even neighbour
    [InlineData(11, new[] { "45", "91" })]
    public void TheReplayIsPrecededByTheGoneStructuresAndReportsItsProgressEveryFifthHit(int hits, string[] percents)
    {
        LoadedHost();
        _server.destroyedStructures.Add(31);
        // Each hit carries its index as x, so the order of the replay can be read from the
        // messages.
        for (var i = 0; i < hits; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i, 1, 0), 0.35f, 5, false));
        var (_, _, messages) = JoinFully("alice");

        var texts = messages.Select(Text).ToList();
        var first = texts.IndexOf("lScreenMsg@Loading Structures");
        // IndexOf matches whole texts, so this finds the step's opening message and not one of the
        // percentage reports. The gone structure has to follow it directly, ahead of the hits.
        Assert.Equal(first + 1, texts.IndexOf("strctDstryd@31"));
        Assert.Equal(Enumerable.Range(0, hits).Select(i => $"structureDamage@{i}@1@0@0.35@5@0"), Keyed(messages, "structureDamage"));
        var progress = texts.Where(t => t.StartsWith("lScreenMsg@Loading Structures ", StringComparison.Ordinal));
        Assert.Equal(percents.Select(p => $"lScreenMsg@Loading Structures {p}%"), progress);
        var lastHit = texts.FindLastIndex(t => t.StartsWith("structureDamage", StringComparison.Ordinal));
        Assert.True(lastHit < texts.IndexOf("lScreenMsg@Loading Network Objects"));
    }

    /// <summary>
    /// Joins two players to the same unchanged world, one paced by time and one by the connection,
    /// and compares what they were sent. The loosened lid and the 12 hits make sure that pieces,
    /// structures and progress reports are part of the comparison.
    /// </summary>
    [Fact]
    public void TheTransferPacedByTheConnectionSendsThePacedTransfersMessagesInTheirOrderWithinAFewFrames()
    {
        LoadedHost(paced: true);
        _server.destroyedStructures.Add(31);
        for (var i = 0; i < 12; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i, 1, 0), 0.35f, 5, false));
        var crate = Spawn("Crate", new Vector3(1, 0, 0)).GetComponent<BreakableProp>()!;
        crate.DisconnectPieces(crate.getPiece("Lid"));
        Spawn("Table", new Vector3(3, 0, 0));
        Runtime.RunFor(0.2f);
        var (_, _, paced) = JoinFully("alice");

        ServerProperties.PaceJoins(false);
        var (peer, bob) = JoinToMap(_server, "bob");
        var frames = 0;
        // The limit of 60 frames ends the loop when a transfer stalls, so the test fails at the
        // assertion below and does not hang.
        while (!bob.loaded && frames < 60)
        {
            Runtime.Step(Frame);
            frames++;
        }
        Runtime.RunFor(0.1f);
        var unpaced = ReadMessages(peer);

        Assert.True(bob.loaded, "the transfer took more than a second of frames");
        // Each other player is told of in its own step; the world's messages are the same, in the same order.
        static List<string> World(List<string[]> messages) =>
            messages.Where(m => m[0] is not ("playerInit" or "pTransform" or "pps")).Select(Text).ToList();
        // Bob is also told of alice, who had only the host to hear of, so player messages must
        // differ. "pps" is left out because loosened pieces keep moving between the two joins.
        Assert.Equal(World(paced), World(unpaced));
        // Guards against two lists that are equal only because both lack the replay; 83% is the
        // report at hit 10 of 12.
        Assert.Contains("lScreenMsg@Loading Structures 83%", World(unpaced));
    }

    [Fact]
    public void AJoinerThatReadsNothingHoldsItsTransferBackAndIsNeverDisconnectedForIt()
    {
        LoadedHost();
        // Some megabytes of replay, far more than the transport queues for one connection.
        for (var i = 0; i < 150_000; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i % 100, 1, i / 100), 0.35f, 5, false));
        // The peer is dropped from the result and never read, so what the host sends piles up on
        // the way to it.
        var (_, bob) = JoinToMap(_server, "bob");
        for (var i = 0; i < 300; i++)
        {
            Runtime.Step(Frame);
            // Stepping advances game time only. The sleeps add some 60 ms of real time over the
            // 300 frames, in which the connection can move bytes.
            if (i % 10 == 0) Thread.Sleep(2);
        }

        Assert.Contains(bob, _server.ConnectedPlayers);
        Assert.False(bob.loaded);
        // At least one byte queued shows that the transfer is really held up by the reader. The
        // upper bound leaves room to overshoot TransferBytesAhead, but not to queue the whole
        // replay.
        Assert.InRange(_server.server.QueuedBytes(bob.connectionId), 1, 2 * Server.TransferBytesAhead);
    }

    /// <summary>
    /// Adds hits at three moments: during the replay, after it but before the load, and after the
    /// load. They are written to the log directly, so only the transfer can carry them; the sixth,
    /// logged once alice has loaded, must therefore not arrive.
    /// </summary>
    [Fact]
    public void HitsLoggedDuringTheReplayAreReplayedAndThoseLoggedAfterItArriveJustBeforeTheLoad()
    {
        LoadedHost(paced: true);
        for (var i = 0; i < 3; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i, 0, 0), 0.35f, 5, false));
        var (peer, alice) = JoinToMap(_server, "alice");
        Runtime.RunFor(0.25f);
        _server.cachedDamages.Add(new cachedDamage(new Vector3(3, 0, 0), 0.35f, 5, false));
        // The replay of four hits is over by now: the transfer waits out its last pause.
        Runtime.RunFor(1.0f);
        Assert.False(alice.loaded);
        _server.cachedDamages.Add(new cachedDamage(new Vector3(4, 0, 0), 0.35f, 5, false));
        StepUntil(() => alice.loaded, "the end of the transfer");
        _server.cachedDamages.Add(new cachedDamage(new Vector3(5, 0, 0), 0.35f, 5, false));
        Runtime.RunFor(0.2f);

        var texts = ReadMessages(peer).Select(Text).ToList();
        var hits = texts.Where(t => t.StartsWith("structureDamage", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"structureDamage@{i}@0@0@0.35@5@0"), hits);
        Assert.True(texts.IndexOf(hits[^1]) < texts.IndexOf("netObjLoaded"));
        // The fifth hit lies between "Done" and "netObjLoaded", which shows that the log is looked
        // at once more at the very end.
        Assert.True(texts.IndexOf("lScreenMsg@Done") < texts.IndexOf(hits[^1]));
    }

    [Fact]
    public void AnObjectDestroyedBeforeItsTurnIsSkippedAndOneMadeDuringTheTransferIsDescribedOnce()
    {
        LoadedHost(paced: true);
        var kept = Spawn("Crate", new Vector3(1, 0, 0));
        var doomed = Spawn("Crate", new Vector3(2, 0, 0));
        var last = Spawn("Table", new Vector3(3, 0, 0));
        var (peer, alice) = JoinToMap(_server, "alice");
        // Alice's map has loaded but the transfer has not reached the objects yet, so the crate
        // goes while it is still waiting for its turn.
        SceneObject.Destroy(doomed.SceneObject);
        var made = Spawn("Chair", new Vector3(4, 0, 0));
        StepUntil(() => alice.loaded, "the end of the transfer");
        Runtime.RunFor(0.1f);

        var messages = ReadMessages(peer);
        var described = messages.Where(m => m[0] == "initNO").Select(m => NetworkManager.stringToInt(m[1])).ToList();
        // The chair comes first although it was spawned last: it is announced at once to a player
        // whose map has loaded, and the transfer then does not describe it again.
        Assert.Equal(new[] { made.NetworkId, kept.NetworkId, last.NetworkId }, described);
        Assert.Contains($"destroyNO@{doomed.NetworkId}", messages.Select(Text));
        // The "or" belongs to the pattern and binds before "&&", so the id is checked for both
        // keywords.
        Assert.DoesNotContain(messages, m => m[0] is "posNO" or "pDs" && m[1] == doomed.NetworkId.ToString());
    }

    /// <summary>
    /// Goes through the join by hand, as JoinToMap would carry on past the point of interest,
    /// between the sending of the map and the answer "mapLoaded".
    /// </summary>
    [Fact]
    public void ObjectsMadeBeforeAPlayersMapHasLoadedReachItThroughTheTransferOnly()
    {
        LoadedHost();
        Runtime.RunFor(0.1f);
        ServerProperties.UseMap(Map.ForScene(0));
        var peer = Own(FramedPeer.Connect(_server.Port));
        StepUntil(() => _server.ConnectedPlayers.Count == 2, "the record");
        var bob = _server.ConnectedPlayers[1];
        Echoing(peer, _server, bob);
        peer.Send("nickname@bob;");
        StepUntil(() => bob.Name == "bob", "the nickname");
        Assert.Equal(Server.JoinStage.MapSent, _server.StageOf(bob));

        // Bob is loading the map: a replica made now would be lost with the level it is made in.
        var early = Spawn("Crate", new Vector3(1, 0, 0));
        SceneObject.Destroy(Spawn("Stool", new Vector3(2, 0, 0)).SceneObject);
        // Gives a wrongly sent announcement time to arrive; without the wait, finding none would
        // prove little.
        Runtime.RunFor(0.2f);
        Assert.DoesNotContain(ReadMessages(peer), m => m[0] is "initNO" or "destroyNO" or "posNO");

        peer.Send("mapLoaded;");
        StepUntil(() => bob.loaded, "the end of the transfer");
        Runtime.RunFor(0.1f);
        var described = ReadMessages(peer).Where(m => m[0] == "initNO").Select(m => m[1]).ToList();
        // Only the crate is described. The stool was made and destroyed while bob was loading, so
        // he hears of neither event.
        Assert.Equal(new[] { early.NetworkId.ToString() }, described);
    }

    /// <summary>
    /// With both transfers under way, each player could be told of the other by its own players
    /// step and again by the other's announcement. The lists are compared whole, so a second
    /// "playerInit" fails the test; the host's entry is filtered out, as both receive it.
    /// </summary>
    [Fact]
    public void PlayersWhoseTransfersOverlapAreToldAboutEachOtherOnce()
    {
        LoadedHost();
        for (var i = 0; i < 4; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i, 0, 0), 0.35f, 5, false));
        var (alicePeer, alice) = JoinToMap(_server, "alice");
        var (bobPeer, bob) = JoinToMap(_server, "bob");
        StepUntil(() => alice.loaded && bob.loaded, "both transfers");
        Runtime.RunFor(0.1f);

        Assert.Equal(new[] { $"playerInit@{bob.connectionId}@bob" }, Keyed(ReadMessages(alicePeer), "playerInit").Where(t => !t.Contains("@host")));
        Assert.Equal(new[] { $"playerInit@{alice.connectionId}@alice" }, Keyed(ReadMessages(bobPeer), "playerInit").Where(t => !t.Contains("@host")));
        Assert.Equal(new[] { "alice", "bob" }, NetworkManager.client!.clientPlayers.Select(p => p.Name));
        Assert.DoesNotContain(Errors, e => e.StartsWith("Trying to init existing player", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerWhoLeavesDuringItsTransferIsAnnouncedToNobodyAndItsTransferStops()
    {
        LoadedHost(paced: true);
        var (alicePeer, _, _) = JoinFully("alice");
        // A long replay: the transfer would reach its players step seconds after bob has gone.
        for (var i = 0; i < 30; i++) _server.cachedDamages.Add(new cachedDamage(new Vector3(i, 0, 0), 0.35f, 5, false));
        var (bobPeer, bob) = JoinToMap(_server, "bob");
        Runtime.RunFor(0.3f);
        bobPeer.Dispose();
        StepUntil(() => !_server.ConnectedPlayers.Contains(bob), "bob's departure");
        // Long enough for the rest of the transfer, had it gone on.
        Runtime.RunFor(4.5f);

        var seen = ReadMessages(alicePeer).Select(Text).ToList();
        Assert.DoesNotContain($"playerInit@{bob.connectionId}@bob", seen);
        // Never announced, so not told of its leaving either.
        Assert.DoesNotContain($"playerLeft@{bob.connectionId}", seen);
        Assert.DoesNotContain(NetworkManager.client!.clientPlayers, p => p.Name == "bob");
        // The report shows that the transfer itself noticed the departure and ended, and did not
        // merely go unheard.
        Assert.Contains("Transfer to bob stopped: the player has left", Reports);
        Assert.False(bob.loaded);
    }

    /// <summary>
    /// Sends "mapLoaded" out of turn in two ways: alice repeats hers, as JoinToMap has already sent
    /// the first, and a peer without a nickname sends one before it was given a map. Both must be
    /// refused with a warning and change nothing.
    /// </summary>
    [Fact]
    public void OnlyTheFirstMapLoadedAfterTheMapCounts()
    {
        LoadedHost();
        var (peer, alice) = JoinToMap(_server, "alice");
        var avatar = alice.PlayerInstance;
        peer.Send("mapLoaded;");
        var early = Own(FramedPeer.Connect(_server.Port));
        StepUntil(() => _server.ConnectedPlayers.Count == 3, "the second record");
        var nameless = _server.ConnectedPlayers[2];
        Echoing(early, _server, nameless);
        early.Send("mapLoaded;");
        StepUntil(() => alice.loaded, "the end of the transfer");
        StepUntil(() => Warnings.Count(w => w.EndsWith("sent mapLoaded out of turn", StringComparison.Ordinal)) == 2, "both refusals");
        // Time for a second transfer or a second avatar to show itself, should a refused message
        // have started one.
        Runtime.RunFor(0.3f);

        var messages = ReadMessages(peer);
        Assert.Single(Keyed(messages, "warp"));
        Assert.Single(Keyed(messages, "netObjLoaded"));
        Assert.Single(Keyed(messages, "invLength"));
        Assert.Single(alice.weapons);
        Assert.Same(avatar, alice.PlayerInstance);
        Assert.Single(SceneObject.FindObjectsOfType<NetworkPlayerInstance>(), i => i.reference == alice);
        Assert.Null(nameless.PlayerInstance);
        Assert.Empty(ReadMessages(early));
        Assert.Equal(2, Warnings.Count(w => w.EndsWith("sent mapLoaded out of turn", StringComparison.Ordinal)));
        Assert.Single(NetworkManager.client!.clientPlayers);
    }

    /// <summary>
    /// Objects and players are described early in the transfer, and later changes go to loaded
    /// players only. Without a last correction, the joiner would keep the old poses of whatever
    /// moved in between.
    /// </summary>
    [Fact]
    public void WhatMovedUnseenDuringTheTransferIsPlacedAtItsCurrentPoseAtTheEnd()
    {
        LoadedHost(paced: true);
        var (alicePeer, alice, _) = JoinFully("alice");
        var crate = Spawn("Crate", new Vector3(1, 0, 0));
        // A second crate whose lid came loose: the rest, regrouped, falls (there is no ground) all through the join.
        var falling = Spawn("Crate", new Vector3(-3, 0, 0)).GetComponent<BreakableProp>()!;
        falling.DisconnectPieces(falling.getPiece("Lid"));
        Runtime.RunFor(0.2f);
        var (bobPeer, bob) = JoinToMap(_server, "bob");
        // After the crate's description and bob's players step: what changes now goes to loaded players only.
        Runtime.RunFor(0.8f);
        crate.Transform.Position = new Vector3(6, 0, 2);
        Deliver(_server, alicePeer, "transform@2@0@3@0@90@0;");
        Assert.Equal(new Vector3(2, 0, 3), alice.Position);
        StepUntil(() => bob.loaded, "the end of bob's transfer");
        Runtime.RunFor(0.1f);

        var texts = ReadMessages(bobPeer).Select(Text).ToList();
        var loadedAt = texts.IndexOf("netObjLoaded");
        // The transfer has already sent the crate's old position, so the last "posNO" is the one
        // that counts, and it has to come before "netObjLoaded".
        var position = texts.FindLastIndex(t => t.StartsWith($"posNO@{crate.NetworkId}@", StringComparison.Ordinal));
        Assert.Equal($"posNO@{crate.NetworkId}@6@0@2@0", texts[position]);
        Assert.True(position < loadedAt);
        var pose = texts.FindLastIndex(t => t.StartsWith($"pTransform@{alice.connectionId}@", StringComparison.Ordinal));
        Assert.Equal($"pTransform@{alice.connectionId}@2@0@3@0@90@0@0", texts[pose]);
        Assert.True(pose < loadedAt);
        // The stack's pose in the transfer's stacks step, and again, where it is now, at the end.
        var stacks = texts.Take(loadedAt).Where(t => t.StartsWith($"pps@{falling.GetComponent<NetworkObject>()!.NetworkId}@1@", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, stacks.Count);
        Assert.EndsWith("@0", stacks[1]);
        // The two poses differ in this field because the rest of the crate kept falling between
        // the stacks step and the end.
        Assert.NotEqual(stacks[0].Split('@')[4], stacks[1].Split('@')[4]);
    }

    [Fact]
    public void APropsLoosenedPiecesComeBeforeItsDestroyedOnesSoTheJoinersCopyRegroupsLikeTheServers()
    {
        LoadedHost();
        var crate = Spawn("Crate", new Vector3(0, 0, 0));
        var prop = crate.GetComponent<BreakableProp>()!;
        // The lid comes loose alone (the rest regroups into one container) and is then destroyed.
        prop.DisconnectPieces(prop.getPiece("Lid"));
        Runtime.RunFor(0.1f);
        prop.DestroyPiece(crate.Transform.Find("Lid")!.SceneObject);
        Runtime.RunFor(0.1f);
        // The lid's own group does not appear, since destroying the lid left it empty.
        Assert.Equal(new[] { "1:Bottom,Front,Left,Back,Right" }, Groups(prop));

        var (_, _, messages) = JoinFully("alice");
        var id = crate.NetworkId.ToString();
        var pieces = messages.Where(m => m[0] is "pDs" or "bpDestroy" && m[1] == id).Select(Text).ToList();
        // The order matters: "pDs" makes the copy regroup what is left of the crate, and only then
        // may the lid be destroyed.
        Assert.Equal(new[] { $"pDs@{id}@Lid", $"bpDestroy@{id}@Lid" }, pieces);

        // A joining device's copy, given the transfer's messages for the crate, ends with the server's groups.
        var client = NetworkManager.client!;
        // One-field messages such as "netObjLoaded" have no m[1], hence the length check. Others
        // can hold the same number by chance, as "invLength@1" would for an object with id 1, so
        // the keywords are filtered as well.
        var crateMessages = messages.Where(m => m.Length > 1 && m[1] == id);
        // The host's own client lives in this process and may already know the crate by its real
        // id. Under 777 the messages build a separate copy, which can be compared with the
        // server's.
        var copy = crateMessages.Where(m => m[0] is "initNO" or "posNO" or "rotNO" or "sclNO" or "pDs" or "bpDestroy" or "pps")
            .Select(m => Text(m).Replace("@" + id + "@", "@777@")).ToList();
        client.ProcessPacket(string.Join(";", copy));
        Runtime.RunFor(0.1f);
        var joiner = client.GetNetworkObject(777)!.GetComponent<BreakableProp>()!;
        Assert.Equal(Groups(prop), Groups(joiner));
        Assert.Null(joiner.Transform.Find("Lid"));
    }

    /// <summary>
    /// Describes each living group that still has pieces as its name and its children in order, for
    /// example "1:Bottom,Front". Destroyed and emptied groups are skipped, so two props compare
    /// equal when their remaining pieces are grouped alike.
    /// </summary>
    private static List<string> Groups(BreakableProp prop) =>
        prop.pieceStacks.Where(s => SceneObject.IsAlive(s.instance) && s.instance.Transform.ChildCount > 0)
            .Select(s => s.instance.Name + ":" + string.Join(",", s.instance.Transform.Children.Select(c => c.SceneObject.Name))).ToList();
}
