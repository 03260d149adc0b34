/*
 * Plays the server's part by sending protocol messages to a real client and listening to what the
 * client makes of them. Joined prepares the level, camera and connection but leaves the world
 * handover unfinished; a test that wants live events sends NetworkObjectsLoaded itself. Messages
 * arrive over loopback after an unknown number of frames, so the tests step until an effect shows
 * rather than for a fixed time.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Sound;
using Rubble.Game.Tests.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>Another player's actions are heard from what this device receives: the test is the server, over a real
/// loopback connection, and tells this client of a remote player's hit.</summary>
public sealed class RemoteSoundTests : ClientTest
{
    private readonly SoundRig _rig;

    public RemoteSoundTests() => _rig = new SoundRig();

    /// <summary>
    /// Two tests send this same hit and differ in whether NetworkObjectsLoaded went before it, so
    /// that message alone decides between a heard hit and a silent replay.
    /// </summary>
    private const string Hit = "structureDamage@-8@1.2@-2.1@0.35@5@0;";

    [Fact]
    public void ARemotePlayersHitIsHeardAsTheMaterialItStrikes()
    {
        var (peer, expected) = Joined();
        // Must precede the hit: it ends the join, and a hit received earlier is applied as a
        // replay without sound.
        peer.Send(Protocol.NetworkObjectsLoaded + ";");
        peer.Send(Hit);
        StepUntil(() => _rig.Heard(expected).Left > 0.02, "the hit to be heard");

        Assert.DoesNotContain(SoundRig.Names.Where(n => n.StartsWith("hit_", StringComparison.Ordinal) && n != expected),
            n => _rig.Heard(n).Left > 0.02);
    }

    [Fact]
    public void TheHitsAJoinReplaysBreakTheWallSilently()
    {
        var (peer, expected) = Joined();
        var house = StructureController.structures[0];
        var before = house.instance.GetComponentsInChildren<Rubble.Engine.Simulation.Collider>().Count;
        peer.Send(Hit);
        StepUntil(() => StructureController.instance!.ReplaysApplied == 1, "the replayed hit");
        Runtime.RunFor(0.3f);

        // The changed collider count proves that the replay did break the wall, so the silence
        // checked next is not that of a hit that never arrived.
        Assert.NotEqual(before, house.instance.GetComponentsInChildren<Rubble.Engine.Simulation.Collider>().Count);
        Assert.Equal(0, _rig.Heard(expected).Left);
        Assert.Equal(0, _rig.Heard("crumble_small").Left);
    }

    [Fact]
    public void ARemotePlayersAvatarWalkingIsHeardStepByStep()
    {
        Joined();
        var avatar = SceneObject.Instantiate(Assets.Load<SceneObject>("Client/ClientPlayer"), new Vector3(-8, 0.05f, -6), Quaternion.Identity);
        for (var i = 0; i < 120; i++)
        {
            // Moving 3 * Frame per frame is a walk of 3 m/s whatever the frame's length.
            avatar.Transform.Position += new Vector3(3 * Frame, 0, 0);
            Runtime.Step(Frame);
        }

        Assert.Contains(SoundRig.Names.Where(n => n.StartsWith("step_", StringComparison.Ordinal)), n => _rig.Heard(n).Left > 0.005);
    }

    [Fact]
    public void APieceKnockedLooseOnTheClientsCopyOfAPropKnocksWhereItLands()
    {
        var (peer, _) = Joined();
        // The order within the packet matters: the handover ends first, then the chair is created
        // under id 7, and only then can it be given a position.
        peer.Send(string.Join(";", Protocol.NetworkObjectsLoaded, Messages.InitNO(7, null, "Chair"), Messages.PosNO(7, new Vector3(-6, 0, -3), 0)) + ";");
        StepUntil(() => NetworkManager.client!.GetNetworkObject(7) is { SceneObject.ActiveSelf: true }, "the chair");
        Runtime.RunFor(0.5f);
        peer.Send(Messages.PieceDetached(7, "Rail") + ";");
        StepUntil(() => _rig.Heard("prop_loose").Left > 0.02, "the piece knocked loose");
        // Landings are measured from this frame on, so a knock from the chair settling after it
        // appeared does not count.
        var loosened = _rig.Device.Frames;
        Assert.True(_rig.Heard("debris_land", loosened).Left < 0.02, "not before it lands");

        Runtime.RunFor(1.5f);
        Assert.True(_rig.Heard("debris_land", loosened).Left > 0.02, $"it lands: {_rig.Heard("debris_land", loosened).Left}");
    }

    /// <summary>The client connected to the test over loopback, in the test houses with a drawn camera near the first
    /// house; and the hit its wall makes.</summary>
    private (Rubble.TestSupport.FramedPeer Peer, string Expected) Joined()
    {
        var client = CreateClient();
        LoadWithoutItsGame("TestHouses");
        // The level's own camera is used when it has one; otherwise the rig makes a listener.
        var camera = Camera.Main ?? SoundRig.Listener(Vector3.Zero);
        camera.Transform.Position = new Vector3(-6, 1.6f, -5);
        var expected = SoundNames.StructureHit(StructureController.structures[0].material);
        // The connection comes last, so the level, its structures and the camera exist before the
        // first message can arrive.
        return (Connect(client), expected);
    }
}
