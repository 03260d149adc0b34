/*
 * Feeds packets from raw TCP peers into a hosted server and checks what it relays, changes or
 * refuses. LoadedHost has to run first, because Join and Deliver work on the server it stores.
 * Join returns the peer's end of the connection together with the server's record of that player,
 * so a test can compare what travelled with what the server holds. After Deliver, stepping the
 * runtime gives relays and destructions time to happen before the peers are read. Refusals show in
 * Warnings, in a kick reason, or as unchanged records.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The server's dispatch of player messages, with the test as raw TCP peers of an in-process host.</summary>
public sealed class DispatchTests : NetTest
{
    private Server _server = null!;

    /// <summary>
    /// Marks the server and its own player as loaded by hand, so that tests need not wait for the
    /// level. The name "host" given here is also the one that the nickname test tries to take.
    /// </summary>
    private Server LoadedHost()
    {
        _server = Host();
        _server.serverLoaded = true;
        _server.localClient!.Name = "host";
        _server.localClient.loaded = true;
        return _server;
    }

    private (FramedPeer Peer, NetworkPlayer Record) Join(string name, bool loaded = true) => Join(_server, name, loaded);

    private void Deliver(FramedPeer peer, string packet) => Deliver(_server, peer, packet);

    /// <summary>
    /// Reading drains the peer: a second call returns what came since the first, and messages with
    /// other keywords are consumed and lost. A test that needs two keywords from one peer has to
    /// read once and filter for itself.
    /// </summary>
    private static List<string> Texts(FramedPeer peer, string keyword) =>
        ReadMessages(peer).Where(m => m[0] == keyword).Select(m => string.Join("@", m)).ToList();

    // ----- movement -----

    [Fact]
    public void TransformsAreRelayedWithTheTimeBetweenTheLastTwoChangedReports()
    {
        LoadedHost();
        var (mover, record) = Join("mover");
        var (witness, _) = Join("witness");
        var (loading, _) = Join("loading", loaded: false);
        var id = record.connectionId;

        // Three reports, a tenth of a second apart. The second repeats the first and is not
        // relayed, so two relays are expected.
        Deliver(mover, "transform@1@0@0@0@90@0;");
        Runtime.RunFor(0.1f);
        Deliver(mover, "transform@1@0@0@0@90@0;");
        Runtime.RunFor(0.1f);
        Deliver(mover, "transform@2@0@0@0@90@0;");
        Runtime.RunFor(0.1f);

        var relays = Texts(witness, Protocol.PlayerTransform);
        Assert.Equal(2, relays.Count);
        Assert.Equal($"pTransform@{id}@1@0@0@0@90@0@0", relays[0]);
        // The last field is a duration in seconds. It comes out near 0.1, the spacing of
        // consecutive reports, and not the 0.2 that passed since the first relay.
        var lerp = NetworkManager.stringToFloat(relays[1].Split('@')[^1]);
        Assert.InRange(lerp, 0.09f, 0.14f);
        Assert.Empty(Texts(loading, Protocol.PlayerTransform));
        Assert.Equal(new Vector3(2, 0, 0), record.Position);
        Assert.Equal(new Vector3(0, 90, 0), record.Rotation);
    }

    [Fact]
    public void TiltingTheCameraAloneRelaysNothingButTurnsTheServersCameraPivot()
    {
        LoadedHost();
        var (mover, record) = Join("mover");
        var (witness, _) = Join("witness");
        Deliver(mover, "transform@1@0@0@10@90@0;");
        // Only the first angle changes, from 10 to 35. That tilt reaches the avatar's first child
        // on the server, but it does not count as a change worth relaying.
        Deliver(mover, "transform@1@0@0@35@90@0;");
        Runtime.RunFor(0.2f);

        Assert.Single(Texts(witness, Protocol.PlayerTransform));
        Assert.InRange(record.PlayerInstance!.Transform.GetChild(0).LocalEulerAngles.X, 34.99f, 35.01f);
        Assert.Equal(new Vector3(1, 0, 0), record.PlayerInstance.Transform.Position);
    }

    [Fact]
    public void AFloodOfTransformsIsRelayedAtMostOncePerTenthOfASecondEndingAtTheLatest()
    {
        LoadedHost();
        var (mover, _) = Join("mover");
        var (witness, _) = Join("witness");
        // Twenty positions arrive in one packet. One relay goes out at once; after the interval a
        // single further one carries position 20, and the eighteen others are never sent.
        Deliver(mover, string.Concat(Enumerable.Range(1, 20).Select(i => $"transform@{i}@0@0@0@0@0;")));
        Runtime.RunFor(0.05f);
        Assert.Single(Texts(witness, Protocol.PlayerTransform));
        Runtime.RunFor(0.1f);
        var late = Assert.Single(Texts(witness, Protocol.PlayerTransform));
        // Index 1 is the mover, the first peer to join after the host's own player.
        Assert.StartsWith($"pTransform@{_server.ConnectedPlayers[1].connectionId}@20@0@0@", late);
    }

    [Fact]
    public void MalformedNumbersReadAsZeroAndAreReportedAFewTimesASecond()
    {
        LoadedHost();
        var (mover, record) = Join("mover");
        Warnings.Clear();
        // The unreadable x becomes 0 while the valid fields beside it are still applied, which
        // gives (0, 1, 1).
        Deliver(mover, string.Concat(Enumerable.Repeat("transform@x@1@1@0@0@0;", 10)));
        Assert.Equal(new Vector3(0, 1, 1), record.Position);
        // Ten bad reports arrive together, but the log takes just the permitted number per second,
        // so a peer cannot fill it. They appear as warnings because a remote player sent them; the
        // same text parsed outside the dispatch is an error.
        Assert.Equal(SenderLimits.ReportsPerSecond, Warnings.Count(w => w.Contains("invalid string to float x")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The numbers here parse correctly, so it is the range check that has to stop them. The rows
    /// cover positions, an angle, a damage point and spawn points, with -1000001 lying just outside
    /// the bound. The second column counts refused messages: two in a packet are judged separately.
    /// </summary>
    [Theory]
    [InlineData("transform@3E+38@0@0@0@90@0;spawn@Chair@basekit@3E+38@0@0;", 2, false)]
    [InlineData("transform@1@0@-1000001@0@90@0;", 1, false)]
    [InlineData("transform@1@0@0@2E+06@90@0;transform@1@0@0@0@1E+30@0;", 2, false)]
    [InlineData("onDamage@0@3E+38@0@0.35@5@0@1;", 1, false)]
    [InlineData("spawn@Chair@basekit@3E+38@1@0;", 1, true)]
    public void APositionOrAngleBeyondTheWorldsBoundIsRefusedAndReported(string packet, int refused, bool fromHostsPlayer)
    {
        LoadedHost();
        var (sender, record) = Join("sender");
        var (witness, _) = Join("witness");
        if (fromHostsPlayer) record = _server.localClient!;
        Warnings.Clear();

        // The packets of the host's own player do not come through a socket, so they are handed
        // straight to the dispatch, which must apply the same bound.
        if (fromHostsPlayer) _server.ProcessPacket(packet, record);
        else Deliver(sender, packet);
        Runtime.RunFor(0.2f);

        // Nothing is clamped: a refused message leaves the record at zero, spawns nothing and is
        // not relayed.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (record.Position, record.Rotation));
        Assert.Empty(record.undoList);
        Assert.Empty(ReadMessages(witness));
        Assert.Equal(refused, Warnings.Count(w => w.Contains("beyond the world's bound")));
    }

    /// <summary>
    /// The bound is inclusive: one million is accepted on either side of zero, where the test above
    /// has 1000001 refused.
    /// </summary>
    [Fact]
    public void APositionAtTheWorldsBoundIsTaken()
    {
        LoadedHost();
        var (sender, record) = Join("sender");
        Deliver(sender, "transform@1E+06@0@-1E+06@0@90@0;");
        Assert.Equal(new Vector3(1e6f, 0, -1e6f), record.Position);
    }

    // ----- nickname and animation -----

    [Fact]
    public void ASecondNicknameIsRefusedWithAWarningAndTheNameStays()
    {
        LoadedHost();
        // An empty name leaves the record unnamed, so the first nickname in the packet takes
        // effect and the second meets a name already set.
        var (peer, record) = Join("");
        Deliver(peer, "nickname@alice;nickname@eve;");
        Assert.Equal("alice", record.Name);
        Assert.Contains($"player {record.connectionId} alice tried to set name to eve", Warnings);
    }

    /// <summary>
    /// "host" belongs to the server's own player, "ALICE" shows that the comparison ignores case,
    /// and "thirteen_char" is one character over the limit of twelve.
    /// </summary>
    [Theory]
    [InlineData("host", Server.NicknameTakenReason)]
    [InlineData("ALICE", Server.NicknameTakenReason)]
    [InlineData("thirteen_char", Server.NicknameInvalidReason)]
    public void ANicknameTheMenuWouldRefuseOrThatAnotherPlayerHasIsKicked(string name, string reason)
    {
        LoadedHost();
        Join("alice");
        var (peer, record) = Join("");
        var named = new List<NetworkPlayer>();
        // PlayerNamed must stay silent for a refused name, or its listeners would treat the player
        // as admitted.
        _server.PlayerNamed += named.Add;
        Deliver(peer, $"nickname@{name};");
        Assert.Equal("", record.Name);
        Assert.True(record.Kicked);
        Assert.Empty(named);
        // The reason still reaches the peer although its record is already marked as kicked.
        Assert.Equal($"kickReason@{reason};", peer.Read());
    }

    [Fact]
    public void AnimationsAreRelayedToLoadedPlayersOnlyWithAnIdThatParses()
    {
        LoadedHost();
        var (dancer, record) = Join("dancer");
        var (witness, _) = Join("witness");
        var (loading, _) = Join("loading", loaded: false);
        // "up" is not a number, so that message is dropped on its own and the one after it is
        // still relayed. The sender gets no echo.
        Deliver(dancer, "anm@1;anm@up;anm@0;");
        Runtime.Step(Frame);
        Assert.Equal(new[] { $"anm@{record.connectionId}@1", $"anm@{record.connectionId}@0" }, Texts(witness, Protocol.Animation));
        Assert.Empty(Texts(loading, Protocol.Animation));
        Assert.Empty(Texts(dancer, Protocol.Animation));
    }

    // ----- spawning and undo -----

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(0, false, false)]
    [InlineData(3, false, false)]
    public void TheSpawnPermissionFollowsTheSetting(int setting, bool remoteSpawns, bool hostSpawns)
    {
        // As the rows show, 1 lets everybody spawn and 2 just the host's own player. 0 forbids it
        // for both, and so does 3, a value outside the known ones.
        LoadedHost();
        ServerProperties.AllowSpawning(setting);
        var (peer, remote) = Join("remote");
        Deliver(peer, "spawn@Chair@basekit@0@1@0;");
        NetworkManager.client!.SendPacketToServer("spawn@Chair@basekit@3@1@0");
        // The host's own request travels in process with a delay, so time has to pass before its
        // undo list is checked.
        Runtime.RunFor(0.1f);
        Assert.Equal(remoteSpawns ? 1 : 0, remote.undoList.Count);
        Assert.Equal(hostSpawns ? 1 : 0, _server.localClient!.undoList.Count);
    }

    [Fact]
    public void TwoSpawnsAndThreeUndosRemoveTheObjectsNewestFirst()
    {
        LoadedHost();
        var (peer, record) = Join("builder");
        Deliver(peer, "spawn@Chair@basekit@0@1@0;spawn@Table@basekit@3@1@0;");
        // Both objects are fetched now because undoing takes them off the list.
        var (chair, table) = (record.undoList[0], record.undoList[1]);
        Deliver(peer, "und;");
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(table));
        Assert.True(SceneObject.IsAlive(chair));
        Deliver(peer, "und;");
        // The third undo finds an empty list and must simply do nothing.
        Deliver(peer, "und;");
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(chair));
        Assert.Empty(record.undoList);
    }

    [Fact]
    public void TwoUndosInOnePacketRemoveTwoObjects()
    {
        LoadedHost();
        var (peer, record) = Join("builder");
        Deliver(peer, "spawn@Chair@basekit@0@1@0;spawn@Chair@basekit@2@1@0;spawn@Chair@basekit@4@1@0;");
        var first = record.undoList[0];
        // No frame passes between the two undos, so the newest object may still be awaiting
        // destruction when the second one runs. It has to move on to the next object and not spend
        // itself on the same one.
        Deliver(peer, "und;und;");
        Runtime.Step(Frame);
        Assert.Equal(new[] { first }, record.undoList.Where(SceneObject.IsAlive));
        // The server's list still holds the destroyed objects at this point, so the two removals
        // can be counted there as dead entries.
        Assert.Equal(2, _server.netObjects.Count(o => !Component.IsAlive(o)));
    }

    [Fact]
    public void OnlyEntriesOfTheSpawnMenuCanBeSpawnedAndEachPlayerHasACap()
    {
        LoadedHost();
        ServerProperties.LimitSpawnedObjects(2);
        var (peer, record) = Join("builder");
        // Crate is a real item, but hiding it from the menu makes a request for it fail just like
        // one for an unknown name.
        Game.Items.SpawnMenu.GetItem("Crate", "")!.ShowInSpawnMenu = false;
        Deliver(peer, "spawn@Crate@basekit@0@1@0;spawn@Nothing@basekit@0@1@0;");
        Assert.Empty(record.undoList);
        Assert.Contains("Trying to spawn null item", Warnings);
        Deliver(peer, "spawn@Chair@basekit@0@1@0;spawn@Chair@basekit@1@1@0;spawn@Chair@basekit@2@1@0;");
        Assert.Equal(2, record.undoList.Count);
        // Undoing one makes room for one more.
        Deliver(peer, "und;spawn@Chair@basekit@3@1@0;");
        // Objects awaiting destruction are left out of the count, since the undone chair may not
        // be gone before a frame has passed.
        Assert.Equal(2, record.undoList.Count(o => SceneObject.IsAlive(o) && !o.IsDestroyPending));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("joiner", false)]
    [InlineData("kicked", true)]
    public void ActionsOfAPlayerThatIsNamelessLoadingOrKickedAreIgnored(string name, bool loaded)
    {
        LoadedHost();
        var (peer, record) = Join(name, loaded);
        var recorder = record.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.AddComponent<Recorder>();
        // Gives the undo below something to remove: if the message were obeyed, this object would
        // disappear.
        record.undoList.Add(new SceneObject("earlier spawn"));
        record.Kicked = name == "kicked";
        // This goes through the connection and so tests the whole way in.
        Deliver(peer, "spawn@Chair@basekit@0@1@0;butnShoot;");
        // The dispatch itself refuses them too (the host's own player's packets skip the pump).
        _server.ProcessPacket("spawn@Chair@basekit@0@1@0;und;butnAim;", record);
        Runtime.Step(Frame);

        Assert.Single(record.undoList);
        Assert.True(SceneObject.IsAlive(record.undoList[0]));
        Assert.Empty(recorder.Calls);
        Assert.Empty(_server.netObjects);
    }

    [Fact]
    public void ButtonsCallTheNamedHandlersOfTheAvatarsViewModelAndAMissingOneIsNoError()
    {
        LoadedHost();
        var (peer, record) = Join("player");
        var recorder = record.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.AddComponent<Recorder>();
        // The text after "butn" is appended to "On" to find the handler, so "butnShoot" calls
        // OnShoot. Recorder has no OnReload, which makes the last message the missing case.
        Deliver(peer, "butnShoot;butnShootEnd;butnAim;butnReload;");
        Assert.Equal(new[] { "OnShoot", "OnShootEnd", "OnAim" }, recorder.Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void APeerThatSpawnsAChairHearsItsDescriptionInOrderAndItsDestructionAfterUndo()
    {
        LoadedHost();
        ServerProperties.AllowSpawning(1);
        var (peer, record) = Join("builder");
        Deliver(peer, "spawn@Chair@basekit@1.5@0.25@-2;");
        var messages = ReadMessages(peer).Select(m => string.Join("@", m)).ToList();
        var id = record.undoList[0].GetComponent<NetworkObject>()!.NetworkId;

        // The creation message must come first, because the others refer to the object by the id
        // it introduces. Just four messages are compared, as later updates of the same object may
        // follow in the stream.
        Assert.Equal(new[] { $"initNO@{id}@null@Chair", $"posNO@{id}@1.5@0.25@-2@0", $"rotNO@{id}@0@0@0@0", $"sclNO@{id}@1@1@1@0" },
            messages.Take(4));
        Deliver(peer, "und;");
        Runtime.Step(Frame);
        Assert.Contains($"destroyNO@{id}", ReadMessages(peer).Select(m => string.Join("@", m)));
    }

    [Fact]
    public void EverythingOneFrameSendsToAPlayerArrivesInOnePacket()
    {
        LoadedHost();
        var (peer, _) = Join("builder");
        // The clock past the watch's interval (however many frames the join took), so that the watch looks at the new
        // objects in the frame that makes them; what earlier frames sent is read first.
        while (Time.Now <= StaticVars.netObjTransformSendDelay) Runtime.Step(Frame);
        // Empties the peer, so that the next packet read is the one sent by the frame under test.
        ReadMessages(peer);
        Deliver(peer, "spawn@Chair@basekit@0@0.3@0;spawn@Table@basekit@3@0.3@0;");
        // Both descriptions and the watch's first look at the new objects in one packet. The host's own join runs on
        // meanwhile: when it ends in that frame, the objects of the level it makes the server's are described in the
        // same packet.
        var packet = peer.Read()!;
        var messages = Protocol.SplitPacket(packet).ToList();
        // Field 3 of the message is the item's name and field 1 the network id. Counting by name
        // keeps the level's own objects from disturbing the result.
        var described = messages.Where(m => m[0] == Protocol.InitNetworkObject).ToList();
        Assert.True(described.Count(m => m[3] == "Chair") == 1 && described.Count(m => m[3] == "Table") == 1, packet);
        var spawned = described.Where(m => m[3] is "Chair" or "Table").Select(m => m[1]).ToHashSet();
        // Each object's scale twice: in its description and in the watch's first look.
        Assert.True(4 == messages.Count(m => m[0] == Protocol.NetworkObjectScale && spawned.Contains(m[1])), packet);
    }

    /// <summary>
    /// Stands in the avatar's view model and lists its calls in order, so that a test can check
    /// both which handlers ran and in what sequence. The method names matter, because the dispatch
    /// finds them by name.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnShoot() => Calls.Add("OnShoot");
        public void OnShootEnd() => Calls.Add("OnShootEnd");
        public void OnAim() => Calls.Add("OnAim");
    }
}
