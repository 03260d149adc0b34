using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>
/// A stick of dynamite thrown on the suburb's grass lies where it lands until its fuse ends, and blows up there: the
/// host's copy, the replica its player sees and the explosion every device is told of are at the same spot.
/// </summary>
public sealed class ThrownDynamiteTests : NetTest
{
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(10f, 30f)]
    [InlineData(-10f, -30f)]
    [InlineData(30f, 90f)]
    public void TheBlastIsWhereTheStickLiesOnTheHostAndAsItsReplicaShowsIt(float pitch, float yaw)
    {
        CreateNetworkObject();
        Runtime.Step(Frame);
        LoadWithoutItsGame("Suburb");
        Hosting.Start(0, "host");
        MarkLoaded(NetworkManager.server!);
        var stick = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Dynamite", ""), new Vector3(-20, 1.6f, 5.5f), init: true)!;
        stick.GetComponent<Throwable>()!.Throw(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(pitch, yaw, 0)));

        // A frame before the fuse ends: where the host's copy lies and where the replica shows it.
        Runtime.RunFor(stick.GetComponent<Explosive>()!.DetonationTime - 2 * Frame);
        var lies = stick.Transform.Position;
        var shown = NetworkManager.client!.netObjects.Single(o => Component.IsAlive(o) && o.GetComponent<Explosive>() != null).Transform.Position;
        Runtime.RunFor(0.5f);

        // On the grass or the pavement (0.16 high), never below them.
        Assert.True(lies.Y is > 0 and < 0.25f, $"the stick lies at {lies}");
        Assert.True(Vector3.Distance(lies, shown) < 0.05f, $"the host's stick lies at {lies}, its replica shows it at {shown}");
        var blast = SceneObject.FindObjectsOfType<TimedEffect>().Select(e => e.Transform.Position).ToList();
        Assert.NotEmpty(blast);
        Assert.All(blast, p => Assert.True(Vector3.Distance(p, lies) < 0.05f, $"the blast at {p}, the stick at {lies}"));
    }
}
