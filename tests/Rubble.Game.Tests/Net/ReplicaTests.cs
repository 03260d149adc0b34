/*
 * Checks how a client turns protocol text into replicas, which it looks up by network id, and into
 * the avatars of remote players. Most tests hand a packet straight to ProcessPacket, without a
 * socket, and then step the virtual clock to watch blends, fades and removals at chosen moments.
 * The last two tests go the other way: they host a game and register handlers on its server to
 * record what the local client reports. Positions in a packet are x, y, z after the id, and a last
 * field gives the blend time in seconds.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The client's replicas and remote avatars, fed the server's messages directly.</summary>
public sealed class ReplicaTests : NetTest
{
    /// <summary>
    /// Steps one frame after creating the object, so its components have been through a frame
    /// before the first packet. The test opens no connection of its own.
    /// </summary>
    private static Client CreateClient()
    {
        CreateNetworkObject();
        Runtime.Step(Frame);
        return NetworkManager.client!;
    }

    /// <summary>
    /// Returns a replica that is already visible at the origin: initNO alone would leave it hidden,
    /// and the posNO behind it has a blend time of 0, so it applies at once. The item must exist,
    /// or there is no replica to return.
    /// </summary>
    private static NetworkObject Replica(Client client, int id, string item = "Chair")
    {
        client.ProcessPacket($"initNO@{id}@null@{item};posNO@{id}@0@0@0@0;");
        return client.GetNetworkObject(id)!;
    }

    [Fact]
    public void InitNOMakesAHiddenKinematicReplicaOnTheReplicaLayerThatItsFirstPoseShows()
    {
        var client = CreateClient();
        client.ProcessPacket("initNO@41@null@Chair;");
        var replica = Assert.Single(client.netObjects);
        Assert.Equal(41, replica.NetworkId);
        Assert.False(replica.Server);
        Assert.False(replica.SceneObject.ActiveSelf);
        // A kinematic body is not moved by gravity or contacts, so the replica's pose stays the
        // one the server sent.
        Assert.True(replica.GetComponent<PhysicsBody>()!.IsKinematic);
        // The layer is read from a child, which shows that it is set below the root as well.
        Assert.Equal(StaticVars.ClientPropLayer, replica.Transform.Find("Seat")!.SceneObject.Layer);

        // The blend time is left out here, and the position is still taken at once.
        client.ProcessPacket("posNO@41@2@0@-3;");
        Assert.True(replica.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, -3), replica.Transform.Position);
    }

    [Fact]
    public void InitNOForAnIdAlreadyKnownOrAnUnknownPackMakesNoReplica()
    {
        var client = CreateClient();
        // The first message makes the chair, the second reuses id 41 and must not turn it into a
        // table, and the third names a pack that is not there. One replica remains.
        client.ProcessPacket("initNO@41@null@Chair;initNO@41@null@Table;initNO@42@mypack@Chair;");
        Assert.Single(client.netObjects);
        Assert.Equal("Chair", client.netObjects[0].SceneObject.Name);
        Assert.Contains("Trying to spawn null item", Warnings);
        Assert.Contains("Item Chair:mypack was not found", Errors);
    }

    [Fact]
    public void APositionWithALerpTimeIsReachedOverThatTimeAndASecondOneRestartsFromWhereTheReplicaIs()
    {
        var client = CreateClient();
        var replica = Replica(client, 7);
        client.ProcessPacket("posNO@7@10@0@0@0.1;");
        Runtime.RunFor(0.05f);
        // Half of the 0.1 seconds has passed, so X is near 5 of 10.
        Assert.InRange(replica.Transform.Position.X, 4.5f, 5.5f);

        // The second blend has to start from this point and not from the first target. From about
        // (5, 0, 0) towards (10, 4, 0), half of its 0.2 seconds gives about (7.5, 2, 0).
        var midway = replica.Transform.Position;
        client.ProcessPacket("posNO@7@10@4@0@0.2;");
        Runtime.RunFor(0.1f);
        var expected = Vector3.Lerp(midway, new Vector3(10, 4, 0), 0.5f);
        Assert.True(Vector3.Distance(expected, replica.Transform.Position) < 0.2f, $"at {replica.Transform.Position}, expected about {expected}");
        // Together 0.3 seconds of a 0.2 second blend have now run, so the replica must sit exactly
        // on the target with its blend flag cleared.
        Runtime.RunFor(0.2f);
        Assert.Equal(new Vector3(10, 4, 0), replica.Transform.Position);
        Assert.False(replica.lerpPos);
    }

    [Fact]
    public void RotationBlendsAndScaleBlendsFollowTheirOwnLerpTimes()
    {
        var client = CreateClient();
        var replica = Replica(client, 7);
        // The two blends run side by side with different lengths: after 0.1 seconds the turn is
        // half done, near 45 degrees, while the scale has already arrived at 3.
        client.ProcessPacket("rotNO@7@0@90@0@0.2;sclNO@7@3@3@3@0.1;");
        Runtime.RunFor(0.1f);
        Assert.InRange(replica.Transform.EulerAngles.Y, 35, 55);
        Assert.Equal(new Vector3(3, 3, 3), replica.Transform.LocalScale);
        Runtime.RunFor(0.15f);
        Assert.InRange(replica.Transform.EulerAngles.Y, 89.9f, 90.1f);
    }

    [Fact]
    public void ALerpTimeOfZeroEndsABlendInProgressForReplicasAndAvatars()
    {
        var client = CreateClient();
        var replica = Replica(client, 7);
        client.initPlayer(3, "other");
        var avatar = client.clientPlayers[0].PlayerInstance!;
        // Starts a blend of one second towards +10 for the replica and for the avatar alike.
        client.ProcessPacket("posNO@7@10@0@0@1;pTransform@3@10@0@0@0@0@0@1;");
        Runtime.RunFor(0.2f);
        client.ProcessPacket("posNO@7@-5@0@0@0;pTransform@3@-5@0@0@0@0@0@0;");
        // Runs past the end of the first blend, so one that had survived the zero time would have
        // carried the objects on to +10 by now.
        Runtime.RunFor(1.2f);
        Assert.Equal(new Vector3(-5, 0, 0), replica.Transform.Position);
        Assert.Equal(new Vector3(-5, 0, 0), avatar.Transform.Position);
    }

    [Fact]
    public void AnObjectWithoutAnIdNeverBlendsButIsRemovedBelowTheWorld()
    {
        CreateClient();
        // The component is added by hand to a bare object and no id is given to it, so the blend
        // asked for next must leave it at the origin.
        var o = new SceneObject("Loose").AddComponent<NetworkObject>();
        o.SetPos(new Vector3(0, -999, 0), 1, true);
        Runtime.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.True(SceneObject.IsAlive(o.SceneObject));
        o.Transform.Position = new Vector3(0, -1000, 0);
        Runtime.Step(Frame);
        Assert.True(SceneObject.IsAlive(o.SceneObject), "-1000 itself is not below the limit");
        // The limit is strict: at -1000 the object lives, at -1000.5 the next frame removes it.
        o.Transform.Position = new Vector3(0, -1000.5f, 0);
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(o.SceneObject));
    }

    [Fact]
    public void RemotePlayersAreCreatedOnceMovedWithoutPitchAnimatedAndRemoved()
    {
        var client = CreateClient();
        // The second message reuses id 3, so it is refused with an error and the player keeps the
        // name alice.
        client.ProcessPacket("playerInit@3@alice;playerInit@3@bob;");
        var alice = Assert.Single(client.clientPlayers);
        Assert.Equal("alice", alice.Name);
        Assert.Contains("Trying to init existing player 3 alice bob", Errors);
        var instance = alice.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!;
        Assert.Same(alice, instance.reference);
        Assert.Equal("alice", instance.nickText!.Value);

        // The angles sent are 30, 90 and 5; the avatar takes the turn and the roll but drops the
        // pitch, so it stays upright when a player looks up or down.
        client.ProcessPacket("pTransform@3@1@2@3@30@90@5@0;anm@3@1;");
        Assert.Equal(new Vector3(1, 2, 3), alice.PlayerInstance.Transform.Position);
        var euler = alice.PlayerInstance.Transform.EulerAngles;
        Assert.True(Math.Abs(euler.X) < 0.01f && Math.Abs(euler.Y - 90) < 0.01f && Math.Abs(euler.Z - 5) < 0.01f, $"turned to {euler}");
        Assert.Equal(1, instance.AnimId);

        // Id 9 is unknown. Its two messages lead to the three differently worded warnings below,
        // and the packet still goes on to remove player 3.
        client.ProcessPacket("pTransform@9@1@2@3@0@0@0@0;playerLeft@9;playerLeft@3;");
        Assert.Contains("player 9 missing", Warnings);
        Assert.Contains("Player9 is missing", Warnings);
        Assert.Contains("Player 9 is missing", Warnings);
        Assert.Empty(client.clientPlayers);
        // The record has left the list by now, but the avatar is only checked after a frame, when
        // its destruction is complete.
        Runtime.Step(Frame);
        Assert.False(SceneObject.IsAlive(alice.PlayerInstance));
    }

    /// <summary>
    /// The expected alpha is 1 - distance / 7, held at 0 from there on: 3.5 gives 0.5, and 12 gives
    /// 0 instead of a negative value.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(7, 0f)]
    [InlineData(12, 0f)]
    public void TheNicknamePlateFacesTheCameraAndFadesOutOverSevenUnits(float distance, float alpha)
    {
        var client = CreateClient();
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        client.initPlayer(3, "alice");
        var avatar = client.clientPlayers[0].PlayerInstance!;
        var plate = avatar.GetComponent<NetworkPlayerInstance>()!.nickPlate!;
        // The camera is moved along X only, so a plate that faces it must point along +X.
        camera.Transform.Position = plate.Transform.Position + new Vector3(distance, 0, 0);
        Runtime.Step(Frame);

        Assert.InRange(avatar.GetComponent<NetworkPlayerInstance>()!.nickText!.Color.A, alpha - 0.01f, alpha + 0.01f);
        // At distance 0 there is no direction from plate to camera, so the facing is left
        // unchecked.
        if (distance > 0) Assert.True(Vector3.Dot(plate.Transform.Forward, Vector3.UnitX) > 0.999f, $"the plate faces {plate.Transform.Forward}");
    }

    /// <summary>
    /// A missing camera is a normal state, for instance while a level changes, so the avatar must
    /// not write a line about it in any frame.
    /// </summary>
    [Fact]
    public void WithoutAMainCameraTheAvatarHidesItsLabelQuietlyUntilACameraComes()
    {
        var client = CreateClient();
        client.initPlayer(3, "alice");
        var avatar = client.clientPlayers[0].PlayerInstance!.GetComponent<NetworkPlayerInstance>()!;
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        Assert.False(avatar.nickText!.Enabled);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);

        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // Three units is within the seven over which the label fades, and one frame is enough to
        // bring it back.
        camera.Transform.Position = avatar.nickPlate!.Transform.Position - new Vector3(0, 0, 3);
        Runtime.Step(Frame);
        Assert.True(avatar.nickText.Enabled);
    }

    [Fact]
    public void PositionReportsGoEveryTenthOfASecondWithThePitchOfThePivotAndEndWhenTheClientStops()
    {
        var server = Host();
        var got = new List<(float, string)>();
        // The 7 counts the keyword, three position fields and three angles.
        server.Handlers.On(Protocol.Transform, 7, (f, _) => got.Add((Time.Now, string.Join("@", f))));
        var body = new SceneObject("Body") { Tag = Client.PlayerTag };
        body.Transform.Position = new Vector3(1, 2, 3);
        body.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        var pivot = new SceneObject("Pivot");
        pivot.Transform.SetParent(body.Transform, false);
        // The pitch is set on the child and the turn on the body, so the expected "20@90@0" proves
        // that the report combines the two.
        pivot.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        var client = NetworkManager.client!;
        client.StartRoutine(client.sendPosition());

        // The run covers five whole intervals of 0.1 seconds and ends midway to the next, so a
        // small drift of the clock cannot change the count.
        Runtime.RunFor(0.55f);
        Assert.Equal(5, got.Count);
        Assert.All(got, g => Assert.Equal("transform@1@2@3@20@90@0", g.Item2));
        client.ShutDown();
        // Without the shutdown this stretch would bring about five more reports.
        Runtime.RunFor(0.5f);
        Assert.Equal(5, got.Count);
    }

    [Fact]
    public void TheMapLoadedReportAndTheLoadedPlayerBracketTheTransferWithTheLocalCamera()
    {
        var server = Host();
        var heard = new List<string>();
        server.Handlers.On(Protocol.MapLoaded, 1, (f, _) => heard.Add(f[0]));
        server.Handlers.On(Protocol.Slot, 2, (f, _) => heard.Add(f[0] + f[1]));
        var body = new SceneObject("Body") { Tag = Client.PlayerTag };
        // The camera hangs on a child of the tagged body, so the client has to search below the
        // player to switch it.
        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(body.Transform, false);
        var camera = eye.AddComponent<Camera>();
        var client = NetworkManager.client!;
        var shown = new List<bool>();
        client.SpawnMenuButtonShown += shown.Add;

        // The camera goes off when the map is loaded and comes back only with the loaded player,
        // so nothing is drawn through it during the transfer.
        client.OnServerMapLoaded();
        Assert.False(camera.Enabled);
        // The permission is set before the player counts as loaded, and the event must then have
        // been raised exactly once, with true.
        ClientProperties.AllowSpawnMenu(true);
        client.OnPlayerLoaded();
        Assert.True(camera.Enabled);
        // Gives the messages time to reach the server's handlers, whose shared list also proves
        // their order.
        Runtime.RunFor(0.1f);
        Assert.Equal(new[] { "mapLoaded", "slot0" }, heard);
        Assert.Equal(new[] { true }, shown);
    }
}
