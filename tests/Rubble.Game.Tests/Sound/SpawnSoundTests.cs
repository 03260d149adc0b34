using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Game.Net;
using Rubble.Game.Sound;
using Rubble.Game.Tests.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>Spawned items appearing and undone props going are heard where they are, from the objects this device
/// is told of: the test is the server, over a real loopback connection, and the client's listener faces +Z with
/// its right ear towards +X, so an object to its right is louder in the right ear.</summary>
public sealed class SpawnSoundTests : ClientTest
{
    private static readonly Vector3 Ear = new(-6, 1.6f, -5);
    private static readonly Vector3 ToTheRight = Ear + new Vector3(6, -1, 0);

    private readonly SoundRig _rig;

    public SpawnSoundTests() => _rig = new SoundRig();

    [Theory]
    [InlineData("Crate")]
    [InlineData("Sledgehammer")]
    public void AnItemSpawnedAfterTheJoinIsHeardWhereItAppears(string item)
    {
        var peer = Joined(loaded: true);
        Show(peer, 7, item, ToTheRight);

        var (left, right) = HeardUntil("spawn");
        Assert.True(right > 1.5 * left, $"left {left}, right {right}");
    }

    [Fact]
    public void APropTheServerRemovesIsHeardUndoneWhereItWas()
    {
        var peer = Joined(loaded: true);
        Show(peer, 7, "Crate", ToTheRight);
        Runtime.RunFor(0.5f);
        var removed = _rig.Device.Frames;
        Assert.True(Heard("undo") < Audible, "the undo before the removal");

        peer.Send(Messages.DestroyNO(7) + ";");
        var (left, right) = HeardUntil("undo", removed);
        Assert.True(right > 1.5 * left, $"left {left}, right {right}");
    }

    [Theory]
    [InlineData("Dynamite", true)]
    [InlineData("Fire", true)]
    [InlineData("Crate", false)]
    public void ExplosivesFiresAndTheJoinsOwnObjectsComeAndGoWithoutThem(string item, bool loaded)
    {
        var peer = Joined(loaded);
        Show(peer, 7, item, ToTheRight);
        StepUntil(() => Shown(7), "the replica");
        peer.Send(Messages.DestroyNO(7) + ";");
        StepUntil(() => !Shown(7), "the replica's removal");
        Runtime.RunFor(1);

        Assert.True(Heard("spawn") < Audible, $"spawn {Heard("spawn")}");
        Assert.True(Heard("undo") < Audible, $"undo {Heard("undo")}");
    }

    [Fact]
    public void AnIntactPropThatBreaksIsSwappedForItsBrokenVersionWithoutThem()
    {
        var peer = Joined(loaded: true);
        Show(peer, 7, "Intact Chair", ToTheRight);
        HeardUntil("spawn");
        Runtime.RunFor(0.5f);
        var swapped = _rig.Device.Frames;

        Show(peer, 8, "Chair", ToTheRight, then: Messages.DestroyNO(7));
        StepUntil(() => Shown(8) && !Shown(7), "the swap");
        Runtime.RunFor(1);

        Assert.True(Heard("spawn", swapped) < Audible, $"spawn {Heard("spawn", swapped)}");
        Assert.True(Heard("undo") < Audible, $"undo {Heard("undo")}");
    }

    /// <summary>The client in the test houses with its camera at <see cref="Ear"/>, connected to the test; with the
    /// world handed over when <paramref name="loaded"/>.</summary>
    private FramedPeer Joined(bool loaded)
    {
        var client = CreateClient();
        LoadWithoutItsGame("TestHouses");
        var camera = Camera.Main ?? SoundRig.Listener(Vector3.Zero);
        camera.Transform.Position = Ear;
        camera.Transform.Rotation = Quaternion.Identity;
        var peer = Connect(client);
        if (loaded) peer.Send(Protocol.NetworkObjectsLoaded + ";");
        return peer;
    }

    /// <summary>Tells the client of the item as the server does when it spawns one, in one packet.</summary>
    private static void Show(FramedPeer peer, int id, string item, Vector3 at, string? then = null)
    {
        var messages = new List<string> { Messages.InitNO(id, null, item), Messages.PosNO(id, at, 0) };
        if (then != null) messages.Add(then);
        peer.Send(string.Join(";", messages) + ";");
    }

    private static bool Shown(int id) => NetworkManager.client!.GetNetworkObject(id) is { SceneObject.ActiveSelf: true };

    /// <summary>The level at which a sound counts as heard, as the other sound tests count it.</summary>
    private const double Audible = 0.02;

    private (double Left, double Right) HeardUntil(string sound, int from = 0)
    {
        StepUntil(() => Heard(sound, from) > Audible, "the " + sound + " to be heard");
        return _rig.Heard(sound, from);
    }

    private double Heard(string sound, int from = 0)
    {
        var (left, right) = _rig.Heard(sound, from);
        return Math.Max(left, right);
    }
}
