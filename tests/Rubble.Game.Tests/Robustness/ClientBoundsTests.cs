/*
 * Sends a remote client messages as a server would, with values at and beyond its limits, and
 * checks that a refused one leaves a warning and no effect while the game runs on.
 * RemoteClientOnHouses supplies the client; the tests then alternate ProcessPacket with game time,
 * because damage is worked off over later frames. Effects on buildings are found by comparing
 * structure digests taken before and after.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.Game.World;
using Rubble.Game.Tests.Net;
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>Values of a server's that the client's physics could not hold are refused where they arrive.</summary>
public sealed class ClientBoundsTests : NetTest
{
    /// <summary>The test level with a remote player's client (connecting to a listener that never answers), so the
    /// level's own game stands aside and the client applies what it is told.</summary>
    private Client RemoteClientOnHouses()
    {
        var listener = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
        // Port 0 lets the system choose a free port, which is read back below. Listening is enough
        // for a connection to be established without an accept, so the client hears only what a
        // test feeds it.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        // The connect is passed as a callback, so NetworkManager.client is looked up only when
        // LoadHouses invokes it.
        FuzzRig.LoadHouses(() => NetworkManager.client!.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port));
        return NetworkManager.client!;
    }

    [Theory]
    [InlineData("0@1@1", true)]
    [InlineData("1000@-1000@1000", true)]
    [InlineData("1001@1@1", false)]
    [InlineData("1@1@-485077", false)]
    [InlineData("2147483648@75.73@83.8", false)]
    [InlineData("3.4028235E+38@1@1", false)]
    public void AReplicaTakesAScaleOnlyWithinRangeAndThePhysicsGoesOn(string scale, bool taken)
    {
        var client = RemoteClientOnHouses();
        // A scale of 2 is set first, so a refusal shows as the replica keeping it; no row sends 2
        // on all axes. The limit of 1000 is inclusive for both signs, zero is allowed, and one
        // axis out of range refuses the whole scale.
        client.ProcessPacket("initNO@1003@null@Crowbar;posNO@1003@3@0.5@-5@0;sclNO@1003@2@2@2@0;");
        Runtime.RunFor(0.1f);
        client.ProcessPacket($"sclNO@1003@{scale}@0;");
        Runtime.RunFor(0.2f);

        var replica = client.GetNetworkObject(1003)!;
        Assert.Equal(taken, replica.Transform.LocalScale != new Vector3(2));
        Assert.Equal(!taken, Warnings.Contains(Client.ScaleOutOfRangeWarning));
        // The local player's body and every replica keep moving through the physics without a fault.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A radius of 0.004 is refused although it is positive, so a check against zero alone would
    /// not do; 1e39 is beyond what a float can hold.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("0.004", false)]
    [InlineData("-1", false)]
    [InlineData("1e39", false)]
    [InlineData("0.35", true)]
    public void AStructureDamageIsAppliedOnlyWithARadius(string radius, bool applied)
    {
        var client = RemoteClientOnHouses();
        // A replica at the point: the damage's sphere query meets its collider.
        client.ProcessPacket("initNO@1001@null@Crate;posNO@1001@0@1@-2.3@0;");
        Runtime.RunFor(0.1f);
        var before = StructureDigest.Compute();
        client.ProcessPacket($"structureDamage@0@1@-2.1@{radius}@5@0;");
        Runtime.RunFor(0.5f);

        Assert.Equal(applied, StructureDigest.Compute() != before);
        Assert.Equal(!applied, Warnings.Contains(Client.NoDamageRadiusWarning));
        Assert.DoesNotContain(Errors, e => e.Contains(" failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows mark the edges: depth 8 passes and 9 does not, radius 10 passes and 10.01 does not.
    /// Either value out of bounds is enough to refuse the damage.
    /// </summary>
    [Theory]
    [InlineData("0.35", "5", true)]
    [InlineData("0.25", "8", true)]
    [InlineData("10", "1", true)]
    [InlineData("0.35", "9", false)]
    [InlineData("0.35", "16", false)]
    [InlineData("0.35", "2147483647", false)]
    [InlineData("10.01", "4", false)]
    [InlineData("3.4028235E+38", "4", false)]
    public void AStructureDamageDeeperOrWiderThanTheGamesOwnIsRefusedAndHoldsBackNoLaterHit(string radius, string depth, bool applied)
    {
        var client = RemoteClientOnHouses();
        var before = StructureDigest.Compute();
        client.ProcessPacket($"structureDamage@-7.5@1@-2.1@{radius}@{depth}@0;");
        Runtime.RunFor(0.5f);
        // Serves two comparisons: against the digest before it, whether the first damage was
        // applied, and against the last one, that the later hit still got through.
        var afterFirst = StructureDigest.Compute();
        // A hammer's hit on another house comes after it.
        client.ProcessPacket("structureDamage@7.5@1@-2.1@0.35@5@0;");
        Runtime.RunFor(0.5f);

        Assert.Equal(applied, afterFirst != before);
        Assert.Equal(!applied, Warnings.Contains(Client.DamageOutOfBoundsWarning));
        Assert.NotEqual(afterFirst, StructureDigest.Compute());
        // The controller must be idle again after the half second, so a refused depth has left no
        // work queued.
        Assert.False(StructureController.instance!.IsDamaging);
    }

    [Fact]
    public void AFloodOfRefusedDamagesWarnsAFewTimesASecond()
    {
        var client = RemoteClientOnHouses();
        for (var i = 0; i < 50; i++) client.ProcessPacket("structureDamage@0@1@-2.1@0.35@2147483647@0;");
        Runtime.RunFor(0.5f);
        // At least one warning must appear, but the 50 refusals arrive together and may not
        // produce more than the limit for a second.
        Assert.InRange(Warnings.Count(w => w == Client.DamageOutOfBoundsWarning), 1, Client.ServerReportsPerSecond);
        Assert.False(StructureController.instance!.IsDamaging);
    }

    [Fact]
    public void AClientKeepsAtMostItsReplicaCapAndADestroyedOneMakesRoom()
    {
        var client = RemoteClientOnHouses();
        var flood = new System.Text.StringBuilder();
        // Identifiers run from 1 to 20 beyond the cap, all in one packet. The first ones are kept
        // and the later ones refused, so a flood does not push out existing replicas.
        for (var id = 1; id <= Client.MaxReplicas + 20; id++) flood.Append($"initNO@{id}@null@Crowbar;");
        client.ProcessPacket(flood.ToString());
        Runtime.Step(Frame);

        Assert.Equal(Client.MaxReplicas, LiveReplicas(client));
        Assert.Null(client.GetNetworkObject(Client.MaxReplicas + 1));
        Assert.InRange(Warnings.Count(w => w == Client.TooManyReplicasWarning), 1, Client.ServerReportsPerSecond);
        client.ProcessPacket("destroyNO@5;");
        Runtime.Step(Frame);
        // This identifier was refused above; a refusal must not bar it from being used once there
        // is room.
        client.ProcessPacket($"initNO@{Client.MaxReplicas + 1}@null@Crowbar;");
        Assert.NotNull(client.GetNetworkObject(Client.MaxReplicas + 1));
        Assert.Equal(Client.MaxReplicas, LiveReplicas(client));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Destroyed replicas and those waiting for destruction are left out, since the list may still
    /// hold them.
    /// </summary>
    private static int LiveReplicas(Client client) =>
        client.netObjects.Count(o => Rubble.Engine.Scene.Component.IsAlive(o) && !o.SceneObject.IsDestroyPending);
}
