using System.Globalization;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>A group the server says fell that does not fit this device's structures is refused whole: no piece
/// leaves, no body is made, and the refusal is reported.</summary>
public sealed class ClientCollapseTests : ClientTest
{
    [Theory]
    [InlineData("{0}@99999@1")] // beyond the structure's pieces
    [InlineData("{0}@0@70000")] // more pieces than a group may name
    [InlineData("{0}@0@x")]
    [InlineData("{0}@-4@1")]
    [InlineData("{0}@0@2@{0}@1@1")] // a piece named twice
    [InlineData("{0}@0@1@77")] // a run cut short
    public void AGroupThatDoesNotFitIsRefusedWhole(string runs)
    {
        var client = CreateClient();
        LoadWithoutItsGame("TestHouses");
        var controller = StructureController.instance!;
        var before = StructureDigest.Compute();
        var id = StructureController.structures[0].id;
        var peer = Connect(client);
        peer.Send("netObjLoaded;fell@1@0@" + string.Format(CultureInfo.InvariantCulture, runs, id) + ";");
        Assert.True(Runtime.RunUntil(() => Warnings.Contains(Client.FellRefusedWarning), 5, Frame));
        Assert.True(Runtime.RunUntil(() => !controller.IsDamaging, 5, Frame));
        Runtime.Step(Frame);
        Assert.Empty(controller.Collapse.Bodies);
        Assert.Equal(before, StructureDigest.Compute());
    }
}
