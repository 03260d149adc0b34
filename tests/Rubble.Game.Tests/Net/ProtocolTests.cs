/*
 * Pins the text protocol at three points: how a packet splits into messages and fields, the exact
 * text the builders in Messages make, and how PacketDispatcher chooses a handler by keyword and
 * field count. A message ends with ";" and its fields are parted by "@". The Examples table feeds
 * one theory and is also compared by reflection with the public static methods of Messages, so a
 * new builder name without a row fails a test. Both ends of a connection rely on field positions,
 * so a change of order or number format here is a change of the protocol.
 */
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
        // Commas join fields and bars join messages, so one string shows both levels of the split:
        // "a@1;b@2;c" becomes "a,1|b,2|c".
        var messages = Protocol.SplitPacket(packet).Select(fields => string.Join(",", fields));
        Assert.Equal(expected, string.Join("|", messages));
    }

    /// <summary>The exact wire text of every message builder (the keyword and fields in order, without the ";").</summary>
    public static TheoryData<string, string, string> Examples => new()
    {
        { nameof(Messages.PosNO), Messages.PosNO(12, new Vector3(2, 0, -3), 0), "posNO@12@2@0@-3@0" },
        { nameof(Messages.PosNO), Messages.PosNO(3, new Vector3(1.23456f, -0.125f, 100), 0.1234f), "posNO@3@1.23@-0.12@100@0.12" },
        { nameof(Messages.Inv), Messages.Inv(0, "Sledgehammer", null, 0, 0), "inv@0@Sledgehammer@basekit@0@0" },
        { nameof(Messages.InitNO), Messages.InitNO(7, "", "Barrel"), "initNO@7@null@Barrel" },
        { nameof(Messages.InitNO), Messages.InitNO(7, "mypack", "Barrel"), "initNO@7@mypack@Barrel" },
        { nameof(Messages.IsAdmin), Messages.IsAdmin(true), "prp@isAdmin@True" },
        { nameof(Messages.SpawnMenuAllowed), Messages.SpawnMenuAllowed(true), "prp@SpawnMenuAllowed@1" },
        { nameof(Messages.MapScene), Messages.MapScene(2), "map@0@2" },
        { nameof(Messages.MapCustom), Messages.MapCustom("ab12"), "map@1@ab12" },
        { nameof(Messages.Damage), Messages.Damage(new Vector3(1.005f, 2, 3), 0.35f, 5, false), "structureDamage@1@2@3@0.35@5@0" },
        { nameof(Messages.PieceDetached), Messages.PieceDetached(4, "p1"), "pDs@4@p1" },
        { nameof(Messages.PieceDetached), Messages.PieceDetached(4, "p1", new Vector3(0, 1.5f, 0)), "pDs@4@p1@0@1.5@0" },
        { nameof(Messages.PlayerTransform), Messages.PlayerTransform(2, new Vector3(1, 2, 3), new Vector3(30, 90, 5), 0.1f), "pTransform@2@1@2@3@0@90@5@0.1" },
        { nameof(Messages.PlayerLeft), Messages.PlayerLeft(5), "playerLeft@5" },
        { nameof(Messages.Kick), Messages.Kick("Server is not yet started"), "kickReason@Server is not yet started" },
        { nameof(Messages.NetObjLoaded), Messages.NetObjLoaded(), "netObjLoaded" },
        { nameof(Messages.Nickname), Messages.Nickname("probe"), "nickname@probe" },
        { nameof(Messages.Capabilities), Messages.Capabilities("structureState", "other"), "caps@structureState@other" },
        { nameof(Messages.StructureState), Messages.StructureState(77, 120, "12k3x(4k)"), "strState@77@120@12k3x(4k)" },
        { nameof(Messages.Fell), Messages.Fell(true, false, [(77, 4, 3), (78, 0, 1)]), "fell@1@0@77@4@3@78@0@1" },
        { nameof(Messages.BodyPose), Messages.BodyPose(81, true, new Vector3(0.1f, -1.0335487f, 2), new Quaternion(0, 0.70710677f, 0, 0.70710677f)),
            "bodyPose@81@1@0.100000001@-1.03354871@2@0@0.707106769@0@0.707106769" },
        { nameof(Messages.Transform), Messages.Transform(new Vector3(1, 2, 3), new Vector3(10, 20, 0)), "transform@1@2@3@10@20@0" },
        { nameof(Messages.Spawn), Messages.Spawn("Barrel", "basekit", new Vector3(0.5f, 1, 2)), "spawn@Barrel@basekit@0.5@1@2" },
        { nameof(Messages.Throw), Messages.Throw("Dynamite", "basekit", new Vector3(0.5f, 1.6f, 2)), "throw@Dynamite@basekit@0.5@1.6@2" },
        { nameof(Messages.OnDamage), Messages.OnDamage(new Vector3(1, 1, 1), 0.35f, 5, true), "onDamage@1@1@1@0.35@5@0@1" },
        { nameof(Messages.PieceStack), Messages.PieceStack(4, "2", Vector3.One, Quaternion.Identity, 0.1f), "pps@4@2@1@1@1@0@0@0@1@0.1" },
        { nameof(Messages.LoadingText), Messages.LoadingText("Loading Players"), "lScreenMsg@Loading Players" },
        { nameof(Messages.StructureGone), Messages.StructureGone(17), "strctDstryd@17" },
        { nameof(Messages.RotNO), Messages.RotNO(9, new Vector3(0, 270.004f, 45), 0.126f), "rotNO@9@0@270@45@0.13" },
        { nameof(Messages.SclNO), Messages.SclNO(9, new Vector3(1, 2.5f, 1), 0.1f), "sclNO@9@1@2.5@1@0.1" },
        { nameof(Messages.DestroyNO), Messages.DestroyNO(9), "destroyNO@9" },
        { nameof(Messages.PieceDestroyed), Messages.PieceDestroyed(4, "Seat"), "bpDestroy@4@Seat" },
        { nameof(Messages.IsAdmin), Messages.IsAdmin(false), "prp@isAdmin@False" },
        { nameof(Messages.SpawnMenuAllowed), Messages.SpawnMenuAllowed(false), "prp@SpawnMenuAllowed@0" },
        { nameof(Messages.PlayerInit), Messages.PlayerInit(3, "alice"), "playerInit@3@alice" },
        { nameof(Messages.PlayerAnimation), Messages.PlayerAnimation(7, 1), "anm@7@1" },
        { nameof(Messages.Warp), Messages.Warp(new Vector3(0, 1.5f, -20)), "warp@0@1.5@-20" },
        { nameof(Messages.InvLength), Messages.InvLength(2), "invLength@2" },
        { nameof(Messages.Inv), Messages.Inv(1, "Pistol", "mypack", 12, 48), "inv@1@Pistol@mypack@12@48" },
        { nameof(Messages.SlcSlot), Messages.SlcSlot(1), "slcSlot@1" },
        { nameof(Messages.MapLoaded), Messages.MapLoaded(), "mapLoaded" },
        { nameof(Messages.Animation), Messages.Animation(0), "anm@0" },
        { nameof(Messages.Undo), Messages.Undo(), "und" },
        { nameof(Messages.Pickup), Messages.Pickup(123456), "pickup@123456" },
        { nameof(Messages.Slot), Messages.Slot(2), "slot@2" },
        { nameof(Messages.DropHeld), Messages.DropHeld(), "dropHeld" },
        { nameof(Messages.Shoot), Messages.Shoot(), "butnShoot" },
        { nameof(Messages.ShootEnd), Messages.ShootEnd(), "butnShootEnd" },
        { nameof(Messages.Aim), Messages.Aim(), "butnAim" },
        { nameof(Messages.Reload), Messages.Reload(), "butnReload" },
    };

    /// <summary>
    /// The rows also pin the number formats. PosNO writes at most two decimals and drops trailing
    /// zeros: 1.23456 becomes 1.23 and 100 stays 100. Damage turns 1.005f into 1, as the nearest
    /// float lies just below 1.005. BodyPose keeps nine significant digits instead, so 0.70710677
    /// is written as 0.707106769. PlayerTransform replaces the pitch by 0: the angles (30, 90, 5)
    /// go out as 0@90@5. The assertion is a plain comparison so that a failure can name the builder
    /// beside the text it made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Examples))]
    public void MessagesAreBuiltFieldByFieldInTheirOrder(string builder, string built, string expected) => Assert.True(expected == built, $"{builder}: {built}");

    /// <summary>
    /// Fails when Messages gains a public static method that has no row in Examples. The comparison
    /// goes by name, so the overloads of PieceDetached count as one, and a row for a further
    /// overload has to be added by hand.
    /// </summary>
    [Fact]
    public void EveryMessageBuilderHasItsTextPinned()
    {
        var pinned = Examples.Select(row => (string)row[0]).ToHashSet();
        // Reflection finds the builders, so no second list has to be kept in step with the class.
        var builders = typeof(Messages).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Select(m => m.Name).ToHashSet();
        // The difference is taken one way only; a row for a removed builder would already fail to
        // compile, because the rows use nameof.
        Assert.Empty(builders.Except(pinned));
    }

    /// <summary>
    /// The builders return a message without its ";", as the table shows; Terminate adds it, so
    /// text that skips this step would run into the message after it.
    /// </summary>
    [Fact]
    public void Sent_packets_end_with_the_terminator() => Assert.Equal("und;", Protocol.Terminate(Messages.Undo()));

    [Fact]
    public void The_dispatcher_skips_unknown_short_and_failing_messages_and_handles_the_rest()
    {
        var dispatcher = new PacketDispatcher<string>();
        var handled = new List<string>();
        // The number is the least count of fields, the keyword included: 2 refuses a bare "slot"
        // but accepts "slot@6@7", whose extra field the handler ignores.
        dispatcher.On("slot", 2, (fields, sender) => handled.Add(sender + ":" + fields[1]));
        // Stands in the middle of the packet to show that an exception from one handler does not
        // cost the messages behind it.
        dispatcher.On("boom", 1, (_, _) => throw new InvalidOperationException("handler fault"));

        // Traced in order: "slot" has one field of the two needed, "transform" has no handler,
        // "boom" throws, "slot@4" is handled, "Slot@5" differs in case and finds no handler, and
        // "slot@6@7" is handled. That leaves p:4 and p:6, with the sender passed through to the
        // handler.
        dispatcher.Dispatch("slot;transform@1@2@3;boom;slot@4;Slot@5;slot@6@7;", "p");

        Assert.Equal(new[] { "p:4", "p:6" }, handled);
        // The fault is swallowed by the dispatcher but its text must reach the error log,
        // otherwise a broken handler would go unnoticed.
        Assert.Contains(Errors, e => e.Contains("handler fault"));
    }
}
