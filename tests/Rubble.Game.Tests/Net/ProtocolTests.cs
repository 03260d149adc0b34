using System.Numerics;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The packet grammar, the message builders and the keyword dispatch.</summary>
public sealed class ProtocolTests : RuntimeTest
{
    [Theory]
    [InlineData("und;;slot@2;", "und|slot,2")]
    [InlineData("kickReason@;", "kickReason")]
    [InlineData("nickname@a@b;", "nickname,a,b")]
    [InlineData("@@;;;", "")]
    [InlineData("posNO@12@@2@0@-3@0", "posNO,12,2,0,-3,0")]
    [InlineData("", "")]
    [InlineData("a@1;b@2;c", "a,1|b,2|c")]
    public void Packets_split_into_messages_and_fields_without_empty_pieces(string packet, string expected)
    {
        var messages = Protocol.SplitPacket(packet).Select(fields => string.Join(",", fields));
        Assert.Equal(expected, string.Join("|", messages));
    }

    public static TheoryData<string, string> Examples => new()
    {
        { Messages.PosNO(12, new Vector3(2, 0, -3), 0), "posNO@12@2@0@-3@0" },
        { Messages.PosNO(3, new Vector3(1.23456f, -0.125f, 100), 0.1234f), "posNO@3@1.23@-0.12@100@0.12" },
        { Messages.Inv(0, "Sledgehammer", null, 0, 0), "inv@0@Sledgehammer@basekit@0@0" },
        { Messages.InitNO(7, "", "Barrel"), "initNO@7@null@Barrel" },
        { Messages.InitNO(7, "mypack", "Barrel"), "initNO@7@mypack@Barrel" },
        { Messages.IsAdmin(true), "prp@isAdmin@True" },
        { Messages.SpawnMenuAllowed(true), "prp@SpawnMenuAllowed@1" },
        { Messages.MapScene(2), "map@0@2" },
        { Messages.MapCustom("ab12"), "map@1@ab12" },
        { Messages.Damage(new Vector3(1.005f, 2, 3), 0.35f, 5, false), "structureDamage@1@2@3@0.35@5@0" },
        { Messages.PieceDetached(4, "p1"), "pDs@4@p1" },
        { Messages.PieceDetached(4, "p1", new Vector3(0, 1.5f, 0)), "pDs@4@p1@0@1.5@0" },
        { Messages.PlayerTransform(2, new Vector3(1, 2, 3), new Vector3(30, 90, 5), 0.1f), "pTransform@2@1@2@3@0@90@5@0.1" },
        { Messages.PlayerLeft(5), "playerLeft@5" },
        { Messages.Kick("Server is not yet started"), "kickReason@Server is not yet started" },
        { Messages.NetObjLoaded(), "netObjLoaded" },
        { Messages.Nickname("probe"), "nickname@probe" },
        { Messages.Transform(new Vector3(1, 2, 3), new Vector3(10, 20, 0)), "transform@1@2@3@10@20@0" },
        { Messages.Spawn("Barrel", "basekit", new Vector3(0.5f, 1, 2)), "spawn@Barrel@basekit@0.5@1@2" },
        { Messages.OnDamage(new Vector3(1, 1, 1), 0.35f, 5, true), "onDamage@1@1@1@0.35@5@0@1" },
        { Messages.PieceStack(4, "2", Vector3.One, Quaternion.Identity, 0.1f), "pps@4@2@1@1@1@0@0@0@1@0.1" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Messages_are_built_field_by_field(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void Sent_packets_end_with_the_terminator() => Assert.Equal("und;", Protocol.Terminate(Messages.Undo()));

    [Fact]
    public void The_dispatcher_skips_unknown_short_and_failing_messages_and_handles_the_rest()
    {
        var dispatcher = new PacketDispatcher<string>();
        var handled = new List<string>();
        dispatcher.On("slot", 2, (fields, sender) => handled.Add(sender + ":" + fields[1]));
        dispatcher.On("boom", 1, (_, _) => throw new InvalidOperationException("handler fault"));

        dispatcher.Dispatch("slot;transform@1@2@3;boom;slot@4;Slot@5;slot@6@7;", "p");

        Assert.Equal(new[] { "p:4", "p:6" }, handled);
        Assert.Contains(Errors, e => e.Contains("handler fault"));
    }
}
