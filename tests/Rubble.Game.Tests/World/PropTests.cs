/*
 * Exercises props whose linked pieces can be knocked loose, regrouped into containers and
 * destroyed. A replication test first calls LoadedHost or WatchedHost, which sets the shared
 * server field, and then usually Pair, which needs that field to register the server's copy and
 * list a client copy under the same id. Changes to the server's copy travel as text messages that
 * the client copy replays, so time has to pass before the two are compared. Where the messages
 * themselves matter, a raw peer joined as second player collects them. Some tests start from
 * StructureController's damage instead of calling the prop directly.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>
/// Breakable props on a host: a server copy that decides, and a client copy (the host's own client, 0.04 s
/// behind) that repeats every disconnection it is told about and must end with the same groups.
/// </summary>
public sealed class PropTests : NetTest
{
    private const int PropId = 4242;

    private Server _server = null!;

    /// <summary>
    /// Marks the host's own client as loaded by hand, since no map is opened here and broadcasts
    /// about objects go to players whose map has loaded.
    /// </summary>
    private Server LoadedHost()
    {
        _server = Host();
        _server.localClient!.Name = "host";
        _server.localClient.loaded = true;
        return _server;
    }

    /// <summary>A prop of small cubes in a row along x at height 5 (nothing to fall onto), linked as given.</summary>
    private static BreakableProp BuildProp(string[] pieces, (string A, string B)[] links, string[]? anchors = null, bool isStatic = false)
    {
        var root = new SceneObject("Prop");
        root.Transform.Position = new Vector3(0, 5, 0);
        root.AddComponent<NetworkObject>();
        root.AddComponent<PhysicsBody>();
        var objects = new Dictionary<string, SceneObject>();
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = new SceneObject(pieces[i]) { Tag = BreakableProp.PieceTag };
            piece.Transform.SetParent(root.Transform, false);
            // Cubes of 0.2 spaced 0.3 apart leave gaps of 0.1, so neighbours are joined by their
            // links and not by touching colliders.
            piece.Transform.LocalPosition = new Vector3(i * 0.3f, 0, 0);
            piece.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            piece.AddComponent<MeshHolder>().Mesh = Primitives.Create("cube");
            piece.AddComponent<ConvexMeshCollider>();
            objects[pieces[i]] = piece;
        }
        // Added after the network object, because the prop looks for one as soon as it is added
        // and reports an error without it.
        var prop = root.AddComponent<BreakableProp>();
        prop.isStatic = isStatic;
        foreach (var name in pieces)
            prop.Pieces.Add(new PropPiece(objects[name]) { staticPiece = anchors?.Contains(name) == true });
        foreach (var (a, b) in links)
        {
            // A link is stored on each end separately, so that a group can be followed from either
            // piece.
            prop.getPiece(objects[a])!.connectedTo.Add(objects[b]);
            prop.getPiece(objects[b])!.connectedTo.Add(objects[a]);
        }
        return prop;
    }

    /// <summary>The same prop twice: the server's copy and a client copy listed as the host client's replica.</summary>
    private (BreakableProp Server, BreakableProp Client) Pair(string[] pieces, (string, string)[] links, string[]? anchors = null)
    {
        var server = BuildProp(pieces, links, anchors);
        // Marked as unregistered so that the registration on the next line gives it an id, which
        // the client copy then takes over.
        Net(server).NetworkId = NetworkObject.Unregistered;
        _server.InitializeNetworkObject(Net(server));
        var client = BuildProp(pieces, links, anchors);
        // Messages name a prop by this id, so sharing it is what lets the client copy receive the
        // server copy's changes.
        Net(client).NetworkId = Net(server).NetworkId;
        client.GetComponent<PhysicsBody>()!.IsKinematic = true;
        NetworkManager.client!.netObjects.Add(Net(client));
        return (server, client);
    }

    private static NetworkObject Net(BreakableProp prop) => prop.GetComponent<NetworkObject>()!;

    /// <summary>Each group as its container name and its pieces' names in order.</summary>
    private static List<string> Groups(BreakableProp prop) =>
        prop.pieceStacks.Where(s => s.instance.Transform.ChildCount > 0)
            .Select(s => s.instance.Name + ":" + string.Join(",", s.instance.Transform.Children.Select(c => c.SceneObject.Name))).ToList();

    /// <summary>
    /// A loose piece is a direct child of the prop with a body of its own. A grouped piece sits
    /// under a container, so the lookup by name finds nothing and the result is false.
    /// </summary>
    private static bool IsLoose(BreakableProp prop, string name) =>
        prop.Transform.Find(name)?.SceneObject.GetComponent<PhysicsBody>() != null;

    private static readonly string[] Halves = ["P1", "P2", "L", "P3", "P4"];
    /// <summary>
    /// A chain in which L is the only bridge: without it, P1-P2 and P3-P4 have no path to each
    /// other.
    /// </summary>
    private static readonly (string, string)[] HalvesLinks = [("P1", "P2"), ("P2", "L"), ("L", "P3"), ("P3", "P4")];

    /// <summary>A loaded host open to devices, with one connected raw peer that watches what it sends.</summary>
    private FramedPeer WatchedHost()
    {
        LoadedHost();
        var peer = Own(FramedPeer.Connect(_server.Port));
        _server.serverLoaded = true;
        StepUntil(() => _server.ConnectedPlayers.Count == 2, "the watching peer");
        // The peer joined after the host's own client and is therefore player 1. It is not marked
        // as loaded here; tests that expect broadcasts about objects do that themselves.
        return Echoing(peer, _server, _server.ConnectedPlayers[1]);
    }

    [Fact]
    public void KnockingLooseThePieceThatLinksTwoHalvesMakesGroupsOneAndTwoOnBothCopies()
    {
        LoadedHost();
        var (server, client) = Pair(Halves, HalvesLinks);
        server.DisconnectPieces(server.getPiece("L"), new Vector3(0, 0, 3.333f));
        // Far longer than the client's delay of 0.04 s, so its copy has replayed the message
        // before the two are compared.
        Runtime.RunFor(0.2f);

        Assert.Equal(new[] { "1:P1,P2", "2:P3,P4" }, Groups(server));
        Assert.Equal(Groups(server), Groups(client));
        Assert.True(IsLoose(client, "L"));
        Assert.Equal(new[] { "L" }, server.DisconnectedPieces);
        // Once there are groups, each container carries its own body and the root gives up the one
        // that moved the whole prop.
        Assert.Null(server.GetComponent<PhysicsBody>());
        Assert.Null(client.GetComponent<PhysicsBody>());
        // The server's groups fall on their own bodies and live on its layer; the client's follow its messages.
        Assert.False(server.pieceStacks[0].instance.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(client.pieceStacks[0].instance.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Equal(StaticVars.ServerPropLayer, server.pieceStacks[1].instance.Layer);
        Assert.Equal(StaticVars.ClientPropLayer, client.pieceStacks[1].instance.Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void InAChainKnockingTheSecondPieceLooseLeavesTheFirstAloneAndGroupsTheOtherTwo()
    {
        var peer = WatchedHost();
        // Broadcasts about objects reach players whose map has loaded: the watcher stands for a loaded one.
        _server.ConnectedPlayers[1].loaded = true;
        var (server, client) = Pair(["A", "B", "C", "D"], [("A", "B"), ("B", "C"), ("C", "D")]);
        // B's removal leaves A with no neighbour. A single piece gets no container but is knocked
        // loose in its turn, so C and D form group 1.
        server.DisconnectPieces(server.getPiece("B"), new Vector3(0, 1, 0));
        Runtime.RunFor(0.2f);

        Assert.Equal(new[] { "1:C,D" }, Groups(server));
        Assert.Equal(Groups(server), Groups(client));
        Assert.True(IsLoose(server, "A") && IsLoose(client, "A"));
        var detached = ReadMessages(peer).Where(m => m[0] == Protocol.PropPieceDetached).Select(m => string.Join("@", m));
        // The piece that was hit is announced with its force, 0, 1, 0; the one dropped by the
        // regrouping follows with none.
        Assert.Equal(new[] { $"pDs@{Net(server).NetworkId}@B@0@1@0", $"pDs@{Net(server).NetworkId}@A" }, detached);

        // Regrouping again finds the container holding exactly its group and makes none.
        server.ReassemblePieces();
        Assert.Single(server.pieceStacks);
    }

    [Fact]
    public void AGroupWithAnAnchoringPieceStaysInPlaceOnTheServer()
    {
        LoadedHost();
        // One anchoring piece holds its whole group: P3 and P4 stay, while P1 and P2 have no
        // anchor and fall.
        var (server, _) = Pair(Halves, HalvesLinks, anchors: ["P4"]);
        server.DisconnectPieces(server.getPiece("L"));
        Runtime.RunFor(0.5f);
        Assert.False(server.pieceStacks[0].instance.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(server.pieceStacks[1].instance.GetComponent<PhysicsBody>()!.IsKinematic);
        // The container still stands at the prop's own position, (0, 5, 0), and not at the middle
        // of its pieces, which lie further along x.
        Assert.Equal(new Vector3(0, 5, 0), server.pieceStacks[1].instance.Transform.Position);
        Assert.True(server.pieceStacks[0].instance.Transform.Position.Y < 4.5f, "the free group falls");
    }

    [Fact]
    public void ATwoPiecePropHitOnOnePieceLosesBothAndKeepsNoGroup()
    {
        LoadedHost();
        var (server, client) = Pair(["A", "B"], [("A", "B")]);
        // With A gone, B has no partner left and follows, so nothing remains to make a container
        // from.
        server.DisconnectPieces(server.getPiece("A"), Vector3.UnitX);
        Runtime.RunFor(0.2f);
        Assert.Equal(new[] { "A", "B" }, server.DisconnectedPieces);
        Assert.True(IsLoose(client, "A") && IsLoose(client, "B"));
        Assert.Empty(server.pieceStacks);
        Assert.Empty(client.pieceStacks);
    }

    [Fact]
    public void ADetachmentOfAPieceTheClientAlreadyKnockedLooseOnlyDropsItsRecord()
    {
        LoadedHost();
        var (_, client) = Pair(["A", "B"], [("A", "B")]);
        // Called on the client's copy alone, which knocks B loose in its own regrouping without
        // any word from the server.
        client.DisconnectPieces(client.getPiece("A"));
        Runtime.RunFor(0.1f);
        Assert.True(IsLoose(client, "B"));
        var count = client.Pieces.Count;
        // The server's word on B arrives late. The piece is already loose, so all that is left to
        // do is take its entry off the list.
        NetworkManager.client!.ProcessPacket($"pDs@{Net(client).NetworkId}@B;");
        Assert.Equal(count - 1, client.Pieces.Count);
        Assert.Null(client.getPiece("B"));
    }

    [Fact]
    public void ADestroyedPiecePlaysTheEffectOnlyOnTheClientAndIsRecordedOnlyOnTheServer()
    {
        LoadedHost();
        var effects = new SceneObject("Effects");
        // Inactive while the effect list is filled, so that the pools are built from it when the
        // object is switched on.
        effects.SetActive(false);
        var pool = effects.AddComponent<EffectPool>();
        pool.effects.Add(Assets.Load<SceneObject>("Effects/Glass"));
        effects.SetActive(true);
        var (server, client) = Pair(["A", "B", "C"], [("A", "B"), ("B", "C")]);
        server.destroyEffect = client.destroyEffect = DestroyEffects.Glass;
        var glass = pool.pools[0];

        // The server records the piece by name and plays nothing; the effect is left to the client
        // copy.
        server.DestroyPiece(server.Transform.Find("A")!.SceneObject);
        Assert.Equal(new[] { "A" }, server.destroyedPieces);
        Assert.All(glass, e => Assert.False(e.IsPlaying));
        var piece = client.Transform.Find("A")!.SceneObject;
        // Handing the message over directly makes the client act at once. The piece itself goes at
        // the end of the frame, so its position can still be read below.
        NetworkManager.client!.ProcessPacket($"bpDestroy@{Net(client).NetworkId}@A;");
        Assert.Empty(client.destroyedPieces);
        Assert.Single(glass, e => e.IsPlaying);
        Assert.Equal(piece.Transform.Position, glass.Single(e => e.IsPlaying).Transform.Position);
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(piece));
        Assert.Null(client.getPiece("A"));
    }

    [Fact]
    public void APropWhosePiecesAllCameLooseHasNoBodyAndKeepsItsEarlierContainers()
    {
        LoadedHost();
        var (server, _) = Pair(Halves, HalvesLinks);
        server.DisconnectPieces(server.getPiece("L"));
        Runtime.RunFor(0.1f);
        // Each group has two pieces, so knocking out one leaves the other alone and it comes loose
        // as well: P2 follows P1, and P4 follows P3.
        server.DisconnectPieces(server.Pieces.Find(p => p.instance!.Name == "P1"));
        server.DisconnectPieces(server.Pieces.Find(p => p.instance!.Name == "P3"));
        Runtime.RunFor(0.1f);
        Assert.All(server.Pieces, p => Assert.NotNull(p.instance!.GetComponent<PhysicsBody>()));
        Assert.Null(server.GetComponent<PhysicsBody>());
        // The emptied containers stay in the list. Groups leaves out those without children, which
        // is why it returns nothing on the next line.
        Assert.Equal(2, server.pieceStacks.Count);
        Assert.Empty(Groups(server));
    }

    [Fact]
    public void TheWatchSendsTheMovingGroupsPoseAndNothingForAnEmptiedContainer()
    {
        var peer = WatchedHost();
        _server.ConnectedPlayers[1].loaded = true;
        var (server, client) = Pair(Halves, HalvesLinks, anchors: ["P4"]);
        server.DisconnectPieces(server.getPiece("L"));
        Runtime.RunFor(0.6f);

        var poses = ReadMessages(peer).Where(m => m[0] == Protocol.PieceStackPose).ToList();
        Assert.True(poses.Count >= 3, $"{poses.Count} poses of the falling group");
        // Field 2 is the container's name; group 2 is anchored, so no pose of it is sent.
        Assert.All(poses, m => Assert.Equal("1", m[2]));
        // Once the group stops, the client's copy ends where the server last said; the anchored group never moved.
        var falling = server.pieceStacks[0];
        // Making the body kinematic halts the fall, so that the last pose sent is also the final
        // one and the client can catch up with it.
        falling.instance.GetComponent<PhysicsBody>()!.IsKinematic = true;
        Runtime.RunFor(0.5f);
        Assert.True(Vector3.Distance(falling.pos, client.pieceStacks[0].instance.Transform.Position) < 0.011f);
        Assert.Equal(client.pieceStacks[1].instance.Transform.Position, server.pieceStacks[1].instance.Transform.Position);

        foreach (var child in falling.instance.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        Runtime.Step(Frame);
        // Reads away what was sent so far, so that a pose found later could come only from moving
        // the empty container.
        ReadMessages(peer);
        falling.instance.Transform.Position += Vector3.UnitY;
        Runtime.RunFor(0.3f);
        Assert.DoesNotContain(ReadMessages(peer), m => m[0] == Protocol.PieceStackPose);
    }

    [Fact]
    public void AHammerHitOnASpawnedChairBreaksTheHostsCopyAndTheClientCopyIntoTheSameGroupsAtTheSamePlaces()
    {
        LoadedHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        var chair = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Chair", ""), new Vector3(0, 0.01f, 0), init: true)!;
        Runtime.RunFor(1f);
        var server = chair.GetComponent<BreakableProp>()!;
        var replica = NetworkManager.client!.GetNetworkObject(Net(server).NetworkId)!.GetComponent<BreakableProp>()!;

        // At the foot of a leg: the sphere reaches that leg and nothing else.
        var foot = chair.Transform.Find("LegFL")!.Position - new Vector3(0, 0.19f, 0);
        controller.Damage(foot, 0.35f, 5, false, Vector3.UnitZ);
        // With a leg gone the rest can tip over; it gets time to come to rest before the places of
        // the two copies are compared.
        Runtime.RunFor(3f);

        Assert.Equal(new[] { "LegFL" }, server.DisconnectedPieces);
        Assert.Equal(new[] { "1:Seat,LegFR,LegBL,LegBR,PostL,Rail,PostR" }, Groups(server));
        Assert.Equal(Groups(server), Groups(replica));
        var (hostGroup, clientGroup) = (server.pieceStacks[0].instance.Transform, replica.pieceStacks[0].instance.Transform);
        Assert.True(Vector3.Distance(hostGroup.Position, clientGroup.Position) < 0.011f, $"{hostGroup.Position} and {clientGroup.Position}");
        // For unit quaternions a dot product of 1 means the same rotation; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(hostGroup.Rotation, clientGroup.Rotation) > 0.9999f);
        Assert.True(IsLoose(replica, "LegFL"));
    }

    [Fact]
    public void DamageSwapsAnIntactPropForItsBreakableVersionAndDestroysALoosePieceWithAMessage()
    {
        var peer = WatchedHost();
        // Broadcasts about objects reach players whose map has loaded: the watcher stands for a loaded one.
        _server.ConnectedPlayers[1].loaded = true;
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        var intact = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Intact Chair", ""), new Vector3(0, 3, 0), init: true)!;
        intact.GetComponent<PhysicsBody>()!.IsKinematic = true;
        // A turn of 30 degrees shows that the breakable version takes over the rotation of the
        // prop it replaces.
        intact.Transform.Rotation = Euler.ToQuaternion(0, 30, 0);
        Runtime.Step(Frame);

        controller.Damage(new Vector3(0, 3.45f, 0), 0.2f, 0, false);
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(intact));
        var broken = _server.netObjects.Select(o => o.GetComponent<BreakableProp>()).Single(p => p != null)!;
        Assert.True(Net(broken).Server);
        Assert.True(Quaternion.Dot(broken.Transform.Rotation, Euler.ToQuaternion(0, 30, 0)) > 0.9999f);

        // The swap's pieces were not hit by the damage that made them; a second hit knocks the seat loose, a third destroys it.
        controller.Damage(broken.Transform.Find("Seat")!.Position, 0.01f, 0, false);
        Runtime.RunFor(0.1f);
        // The legs, each linked only to the seat, are knocked loose in turn by the regrouping.
        Assert.Equal(new[] { "Seat", "LegFL", "LegFR", "LegBL", "LegBR" }, broken.DisconnectedPieces);
        Assert.Equal(new[] { "1:PostL,Rail,PostR" }, Groups(broken));
        var seat = broken.Transform.Find("Seat")!.SceneObject;
        seat.GetComponent<PhysicsBody>()!.IsKinematic = false;
        // The same kind of hit as before has another result because the seat is loose now: an
        // attached piece is detached, a loose one destroyed.
        controller.Damage(seat.Transform.Position, 0.01f, 0, false);
        Runtime.RunFor(0.1f);
        Assert.Equal(new[] { "Seat" }, broken.destroyedPieces);
        var keywords = ReadMessages(peer).Select(m => m[0] + (m[0] is "bpDestroy" or "pDs" ? "@" + m[2] : "")).ToList();
        Assert.Contains("destroyNO", keywords);
        Assert.Contains("initNO", keywords);
        Assert.Contains("pDs@Seat", keywords);
        Assert.Contains("bpDestroy@Seat", keywords);
        // Clients must hear of the detachment first, in the order in which the server acted.
        Assert.True(keywords.IndexOf("pDs@Seat") < keywords.IndexOf("bpDestroy@Seat"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtCreationTheRootBodyIsKinematicExactlyWhenThePropIsStatic(bool isStatic)
    {
        CreateNetworkObject();
        var template = new SceneObject("Template");
        // An inactive template delays the prop's start-up until the copy is switched on, so
        // isStatic is already set when the body is made kinematic or left free.
        template.SetActive(false);
        template.AddComponent<NetworkObject>();
        template.AddComponent<PhysicsBody>();
        template.AddComponent<BreakableProp>().isStatic = isStatic;
        var prop = SceneObject.Instantiate(template);
        prop.SetActive(true);
        Assert.Equal(isStatic, prop.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Same(prop.GetComponent<NetworkObject>(), prop.GetComponent<BreakableProp>()!.shared);
    }

    [Fact]
    public void APropWithoutANetworkObjectReportsIt()
    {
        CreateNetworkObject();
        // Adding the component starts it at once, with no network object beside it to find, so the
        // error is there by the next line.
        new SceneObject("Bare").AddComponent<BreakableProp>();
        Assert.Contains(BreakableProp.NoNetworkObjectError, Errors);
    }

    [Fact]
    public void DamageWithoutADirectionStillKnocksAttachedPiecesLooseWithAZeroForce()
    {
        var peer = WatchedHost();
        // Broadcasts about objects reach players whose map has loaded: the watcher stands for a loaded one.
        _server.ConnectedPlayers[1].loaded = true;
        var controller = new SceneObject("Structures").AddComponent<StructureController>();
        var (server, _) = Pair(["A", "B", "C"], [("A", "B"), ("B", "C")]);
        // Keeps the prop from falling, so that A is still where the hit is aimed.
        server.GetComponent<PhysicsBody>()!.IsKinematic = true;
        Runtime.Step(Frame);
        // A blast's kind of damage: no direction, a depth of 4.
        controller.Damage(server.Transform.Find("A")!.Position, 0.05f, 4, false);
        Runtime.RunFor(0.2f);
        Assert.Equal(new[] { "A" }, server.DisconnectedPieces);
        // A missing direction is sent as three zeros, unlike a detachment by regrouping, which
        // carries no force fields.
        Assert.Contains($"pDs@{Net(server).NetworkId}@A@0@0@0", ReadMessages(peer).Select(m => string.Join("@", m)));
    }
}
