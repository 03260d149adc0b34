/*
 * Feeds a client the messages a server sends during a join and checks its replies, its warnings,
 * the loading screen and the level. Some cases hand text straight to ProcessPacket; those that
 * need a connection use Connect, whose peer sends and reads in the server's place while the
 * Runtime is stepped until the effect shows. LoadHouses supplies a level with structures without
 * any map message. Levels, LoadingManager and StructureController are reached through static
 * members, so a test sets up what it depends on before it sends.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The client's handling of the join's messages, with the test acting as the server.</summary>
public sealed class ClientJoinTests : ClientTest
{
    private const string NotFound = Client.ObjectNotFoundWarning;

    /// <summary>
    /// Each row is one packet without its closing semicolon, which the test adds, and the exact
    /// warnings expected, in order. An empty array means the message is dropped silently;
    /// pTransform and anm for an unknown player warn twice.
    /// </summary>
    public static TheoryData<string, string[]> MissingTargetsAndShortMessages => new()
    {
        { "posNO@99@1@2@3@0.1", [NotFound] },
        { "rotNO@99@1@2@3", [NotFound] },
        { "sclNO@99@1@1@1@0", [NotFound] },
        { "pDs@99@Seat", [NotFound] },
        { "pps@99@1@0@0@0@0@0@0@1@0", [NotFound] },
        { "bpDestroy@99@Seat", [] },
        { "destroyNO@99", [] },
        { "pTransform@9@0@0@0@0@0@0@0", ["player 9 missing", "Player9 is missing"] },
        { "anm@9@1", ["player 9 missing", "Player9 is missing"] },
        { "playerLeft@9", ["Player 9 is missing"] },
        { "warp@1@2@3", [Client.NoLocalPlayerWarning] },
        { "strctDstryd@12345", [Client.StructureNotFoundWarning] },
        // Too short for their handlers: skipped without a word.
        { "posNO@5@1@2", [] },
        { "playerInit@5@", [] },
        { "kickReason@", [] },
        { "lScreenMsg", [] },
        { "map@0", [] },
        { "warp@1@2", [] },
        { "structureDamage@1@2@3@0.35@5", [] },
        // A keyword of the other direction is no message for a client.
        { "transform@1@2@3@0@0@0", [] },
    };

    [Theory]
    [MemberData(nameof(MissingTargetsAndShortMessages))]
    public void AMessageWhoseTargetIsMissingOrThatIsTooShortChangesNothingAndWarnsAsTheTableSays(string packet, string[] warnings)
    {
        var client = CreateClient();
        // A marker that must survive, so a handler that stored the empty reason of kickReason
        // would be noticed.
        NetworkManager.DisconnectMessage = "earlier";
        client.ProcessPacket(packet + ";");
        Assert.Equal(warnings, Warnings);
        Assert.Empty(Errors);
        Assert.Empty(client.netObjects);
        Assert.Empty(client.clientPlayers);
        Assert.Equal("earlier", NetworkManager.DisconnectMessage);
        Assert.False(Levels.IsLoading);
    }

    [Fact]
    public void ALoadingTextFollowedByNetObjLoadedInOnePacketEndsTheLoading()
    {
        var client = CreateClient();
        CreateOverlay();
        LoadingManager.startConnecting();
        // Both messages arrive in one call and are handled in order. The Done text is replaced
        // before the test can see it on the screen, so its trace is looked for in Reports.
        client.ProcessPacket("lScreenMsg@Done;netObjLoaded;");
        Assert.Equal(Client.NetworkObjectsLoadedText, LoadingManager.LoadingText);
        Assert.False(LoadingManager.LoadingScreenShown);
        Assert.False(LoadingManager.IsLoading);
        Assert.Contains("Loading: Done", Reports);
    }

    [Fact]
    public void AWarpPlacesTheLocalPlayersBodyAtOnce()
    {
        var client = CreateClient();
        // The tag is what marks this object as the local player's body. No step follows the
        // packet, so the move must happen inside the call.
        var body = new SceneObject("Body") { Tag = Client.PlayerTag };
        client.ProcessPacket("warp@1.5@0@-6;");
        Assert.Equal(new Vector3(1.5f, 0, -6), body.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AClientWithoutALocalPlayerAnswersTheSlotTheServerChoseWithSlot(int slot)
    {
        var peer = Connect(CreateClient());
        peer.Send($"slcSlot@{slot};");
        StepUntil(() => peer.Hears(TimeSpan.Zero), "the answer");
        Assert.Equal($"slot@{slot};", peer.Read());
    }

    /// <summary>
    /// Each call loads the level afresh and gives its controller; a controller from an earlier call
    /// belongs to the level that was replaced.
    /// </summary>
    private static StructureController LoadHouses()
    {
        LoadWithoutItsGame("TestHouses");
        return StructureController.instance!;
    }

    [Fact]
    public void AStructureThatHasGoneIsRemovedFromTheSceneAndTheRegistry()
    {
        var client = CreateClient();
        LoadHouses();
        var gone = StructureController.structures[1];
        client.ProcessPacket($"strctDstryd@{gone.id};");
        Runtime.Step(Frame);
        Assert.True(gone.instance.IsDestroyed);
        Assert.Equal(2, StructureController.structures.Count);
        Assert.DoesNotContain(gone, StructureController.structures);
    }

    /// <summary>
    /// The same hit is sent in both cases, and the piece count tells whether it was applied: a
    /// broken piece gives way to several, so the count rises on a remote client and must not rise
    /// on the host's.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ARemoteClientAppliesAHitWhileTheHostsOwnClientLeavesTheEchoToTheServer(bool hostsClient, bool breaks)
    {
        var client = CreateClient();
        LoadHouses();
        if (hostsClient)
        {
            // A host in this process, which has applied the hit before echoing it.
            ServerProperties.ListenOn(0);
            Assert.True(NetworkManager.server!.StartServer());
        }
        Client.localClient = hostsClient;
        var house = StructureController.structures[0].instance;
        var before = CountPieces(house);
        client.ProcessPacket("structureDamage@-8@1.2@-2.1@0.35@5@0;");
        Runtime.RunFor(0.5f);
        Assert.Equal(breaks, CountPieces(house) > before);
    }

    private static int CountPieces(SceneObject root) =>
        root.GetComponentsInChildren<Rubble.Engine.Simulation.Collider>().Count(c => c.SceneObject.CompareTag(StructureController.PieceTag));

    /// <summary>
    /// The first field after map tells a custom map from a numbered one. A number that names no
    /// level, 99 or -1, is repeated at the end of the message shown.
    /// </summary>
    [Theory]
    [InlineData("map@1@5d41402a", Client.CustomMapMessage, new[] { Client.CustomMapWarning })]
    [InlineData("map@0@99", Client.UnknownMapMessage + "99", new string[0])]
    [InlineData("map@0@-1", Client.UnknownMapMessage + "-1", new string[0])]
    public void AMapThisDeviceCannotLoadEndsTheJoinWithTheMessageBox(string packet, string message, string[] warnings)
    {
        var client = CreateClient();
        CreateOverlay();
        var peer = Connect(client);
        LoadingManager.startConnecting();
        // The warnings are compared as a whole list, so those from setting up are dropped first.
        Warnings.Clear();
        peer.Send(packet + ";");
        StepUntil(() => LoadingManager.MessageShown, "the message box");

        Assert.Equal(message, LoadingManager.MessageText);
        Assert.Equal(warnings, Warnings);
        Assert.False(LoadingManager.IsLoading);
        Assert.False(LoadingManager.LoadingScreenShown);
        Assert.False(Levels.IsLoading);
        Assert.False(client.IsStarted);
        Assert.True(peer.Closes(RealTimeout), "the connection stayed open");
    }

    [Fact]
    public void ARemoteClientLoadsTheServersMapReportsItAndGivesUpTheMapsOwnNetworkObjects()
    {
        var client = CreateClient();
        CreateOverlay();
        var peer = Connect(client);
        LoadingManager.startConnecting();
        var level = LevelIndex("TestHouses");
        peer.Send($"map@0@{level};");
        StepUntil(() => Levels.ActiveLevel == level, "the map");
        // The map is in but the join is not over: the loading screen stays up for the network
        // objects that come next.
        Assert.Equal(LoadingManager.LoadingNetworkObjectsText, LoadingManager.LoadingText);
        Assert.False(LoadingManager.loadingServerMap);
        Assert.True(LoadingManager.IsLoading);
        Assert.True(LoadingManager.LoadingScreenShown);
        StepUntil(() => peer.Hears(TimeSpan.Zero), "mapLoaded");
        Assert.Equal("mapLoaded;", peer.Read());

        // The crate placed in the map gives way to the replica the server will send.
        Runtime.Step(Frame);
        Assert.Empty(SceneObject.FindObjectsOfType<NetworkObject>());
        Assert.Null(SceneObject.Find("Crate"));
        Assert.NotNull(StructureController.instance);
    }
    /// <summary>
    /// The whole join arrives in a single packet, so the client must hold back the texts and the
    /// end of loading until the hits before them are done. With 0 ms the work is spread over frames
    /// and the stages between can be seen; with 1000 ms much of it may fit in one frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1000f)]
    public void AJoinsReplayedHitsAreAppliedBehindTheLoadingScreenWhichShowsWhatHasBeenAppliedAndPlayStartsInTheFinishedWorld(float replayMs)
    {
        var client = CreateClient();
        CreateOverlay();
        var structures = LoadHouses();
        // No time: one step of damage work a frame.
        structures.ReplayMillisecondsPerFrame = replayMs;
        LoadingManager.startConnecting();
        // Spreads the hits over a grid: the remainder by 5 moves along x, the whole division moves
        // up. Hit 7 lands at x -7, y 1.2, and hit 10 at x -8, y 1.8.
        var hit = (int i) => Messages.Damage(new Vector3(-8 + i % 5 * 0.5f, 0.6f + i / 5 * 0.6f, -2.1f), 0.35f, 5, false) + ";";
        var transfer = "lScreenMsg@Loading Structures;" + string.Concat(Enumerable.Range(0, 5).Select(hit)) + "lScreenMsg@Loading Structures 50%;" +
                       string.Concat(Enumerable.Range(5, 5).Select(hit)) + "lScreenMsg@Done;netObjLoaded;" + hit(10);
        client.ProcessPacket(transfer);

        var shown = new List<(string Text, int Applied, bool Loading)>();
        // Sampling before the step catches the state the packet itself left. The cap of 10,000
        // frames turns a join that hangs into a failed assertion instead of an endless loop.
        while (LoadingManager.IsLoading && shown.Count < 10_000)
        {
            shown.Add((LoadingManager.LoadingText, structures.ReplaysApplied, LoadingManager.IsLoading));
            Runtime.Step(Frame);
        }
        Assert.False(LoadingManager.IsLoading);
        // Each text appears once the hits sent before it have been applied, and play starts in the finished world.
        Assert.All(shown.Where(s => s.Text.EndsWith("50%")), s => Assert.True(s.Applied >= 5, $"50% shown after {s.Applied}"));
        Assert.All(shown.Where(s => s.Text == Server.DoneText), s => Assert.Equal(10, s.Applied));
        Assert.Equal(10, structures.ReplaysApplied);
        Assert.Equal(Client.NetworkObjectsLoadedText, LoadingManager.LoadingText);
        // Assert.All passes on an empty selection, so this check makes sure that, with a budget of
        // 0, the 50% text was seen while hits were still waiting.
        if (replayMs == 0) Assert.Contains(shown, s => s.Text.EndsWith("50%") && s.Applied < 10);
        // The live hit after "netObjLoaded" runs behind the replay, as a live hit does.
        Assert.True(structures.IsDamaging);
        // Eleven hits were sent, but the one after netObjLoaded is not counted as a replay.
        Assert.Equal(10, structures.ReplaysQueued);
        Assert.True(Runtime.RunUntil(() => !structures.IsDamaging, 5));
    }

    /// <summary>
    /// Damages the level as a host would, captures the structures' states and sends them back as a
    /// join. Equal digests then show that the client has rebuilt the same damage.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void AJoinsStructureStatesAreAppliedASplitAStepBehindTheLoadingScreenWhichShowsWhatHasBeenAppliedAndEndWithTheHostsDigest(float replayMs)
    {
        var client = CreateClient();
        CreateOverlay();
        var structures = LoadHouses();
        foreach (var point in new[] { new Vector3(-8f, 1.2f, -2.1f), new Vector3(0.3f, 2f, -2.1f), new Vector3(7.6f, 1.4f, 2.1f) })
            structures.Damage(point, 0.5f, 5, false);
        Assert.True(Runtime.RunUntil(() => !structures.IsDamaging, 5));
        Runtime.Step(Frame);
        var host = StructureDigest.Compute();
        var parts = StructureController.structures
            .SelectMany(s => StructureController.CaptureState(s)!.Select(p => Messages.StructureState(s.id, p.Start, p.Code) + ";")).ToList();
        Assert.True(parts.Count >= 2, "the hits changed more than one structure");

        // The reload clears the damage, so the digest can match later through the sent states
        // alone.
        structures = LoadHouses();
        structures.ReplayMillisecondsPerFrame = replayMs;
        var peer = Connect(client);
        LoadingManager.startConnecting();
        // Whole division: with 5 parts, 2 go before the 50% text and 3 after it.
        var half = parts.Count / 2;
        peer.Send("lScreenMsg@Loading Structures;" + string.Concat(parts.Take(half)));
        peer.Send("lScreenMsg@Loading Structures 50%;" + string.Concat(parts.Skip(half)));
        peer.Send("lScreenMsg@Done;netObjLoaded;");

        var shown = new List<(string Text, int Applied, int Splits)>();
        while (LoadingManager.IsLoading && shown.Count < 10_000)
        {
            Runtime.Step(Frame);
            // Splits are summed over the structures after each step, so two neighbouring samples
            // differ by the work of one frame.
            shown.Add((LoadingManager.LoadingText, structures.ReplaysApplied, StructureController.structures.Sum(s => s.Splits.Count)));
        }
        Assert.False(LoadingManager.IsLoading);
        Assert.Equal(Client.NetworkObjectsLoadedText, LoadingManager.LoadingText);
        // Each text appears once the parts sent before it have been applied, and play starts in the finished world.
        Assert.All(shown.Where(s => s.Text.EndsWith("50%")), s => Assert.True(s.Applied >= half, $"50% shown after {s.Applied}"));
        Assert.All(shown.Where(s => s.Text == Server.DoneText), s => Assert.Equal(parts.Count, s.Applied));
        Assert.Equal(parts.Count, structures.ReplaysQueued);
        Runtime.Step(Frame);
        Assert.Equal(host, StructureDigest.Compute());
        Assert.DoesNotContain(Client.StructureStateRefusedWarning, Warnings);
        // Without time a frame makes one split: the work of a frame is bounded however much a packet tells.
        if (replayMs == 0) Assert.All(shown.Zip(shown.Skip(1)), f => Assert.InRange(f.Second.Splits - f.First.Splits, 0, 1));
        if (replayMs == 0) Assert.Contains(shown, s => s.Text.EndsWith("50%") && s.Applied < parts.Count);
    }

    [Fact]
    public void AJoinLoadsTheFirstMapItIsToldAndTheNextJoinItsOwn()
    {
        var client = CreateClient();
        CreateOverlay();
        var peer = Connect(client);
        var houses = LevelIndex("TestHouses");
        // Four map messages in one packet: the first wins, and the rest, even the repeat of the
        // same level, must load nothing.
        peer.Send($"map@0@{houses};map@0@0;map@0@{houses};map@0@0;");
        StepUntil(() => peer.Hears(TimeSpan.Zero), "mapLoaded");
        // Half a second of frames gives a wrongly accepted second map time to load or answer
        // before the checks.
        Runtime.RunFor(0.5f);

        Assert.Equal("mapLoaded;", peer.Read());
        Assert.False(peer.Hears(TimeSpan.Zero));
        Assert.Equal(houses, Levels.ActiveLevel);
        Assert.False(Levels.IsLoading);
        Assert.Contains(Client.SecondMapWarning, Warnings);

        // The same client joins again and level 0 is now accepted, so the limit of one map holds
        // per join.
        client.ShutDown();
        var next = Connect(client);
        next.Send("map@0@0;");
        StepUntil(() => next.Hears(TimeSpan.Zero), "mapLoaded");
        Assert.Equal(0, Levels.ActiveLevel);
    }

    /// <summary>
    /// A bare ::1 has several colons and is read whole as a host with the default port; brackets
    /// let a port follow such an address. 0 and 70000 lie outside the ports 1 to 65535 and are
    /// refused, as are an empty host and text after the bracket that is no port.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:26001", "127.0.0.1", 26001)]
    [InlineData("example.org", "example.org", Joining.DefaultPort)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("[::1]", "::1", Joining.DefaultPort)]
    [InlineData("::1", "::1", Joining.DefaultPort)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData("host:port", null, 0)]
    [InlineData(":26000", null, 0)]
    [InlineData("[::1]x", null, 0)]
    public void AServerAddressNamesAHostAndAPort(string text, string? host, int port)
    {
        var parsed = Joining.TryParseAddress(text, out var readHost, out var readPort);
        Assert.Equal(host != null, parsed);
        if (host == null) return;
        Assert.Equal(host, readHost);
        Assert.Equal(port, readPort);
    }
}
