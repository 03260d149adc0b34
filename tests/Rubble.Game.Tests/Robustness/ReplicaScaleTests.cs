using System.Numerics;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>A server's scale for a replica is taken only while its colliders' physics can hold it.</summary>
public sealed class ReplicaScaleTests : NetTest
{
    [Theory]
    [InlineData("0@1@1", true)]
    [InlineData("1000@-1000@1000", true)]
    [InlineData("1001@1@1", false)]
    [InlineData("1@1@-485077", false)]
    [InlineData("2147483648@75.73@83.8", false)]
    [InlineData("3.4028235E+38@1@1", false)]
    public void AReplicaTakesAScaleOnlyWithinRangeAndThePhysicsGoesOn(string scale, bool taken)
    {
        FuzzRig.LoadHouses(() => { });
        var client = NetworkManager.client!;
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
}
