/*
 * Hits enter by three ways: a direct call to the server's DamageStructure, a structureDamage
 * packet handed to the local client, and an onDamage packet delivered to the server from a joined
 * peer. The outcome is read from the server's cachedDamages, the messages a peer has received and
 * the pieces left of a wall. Piece counts or sets are taken before the hit, and the simulation is
 * run on before they are compared. Tests of the server call LoadedHost first, as joining a peer
 * needs it; the test of a client on its own calls CreateNetworkObject instead.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The server's structure damage authority and its log, and the clients applying the hits they are sent.</summary>
public sealed class DamageAuthorityTests : PlayerTest
{
    private static List<string> Damages(FramedPeer peer) =>
        ReadMessages(peer).Where(m => m[0] == Protocol.StructureDamage).Select(m => string.Join("@", m)).ToList();

    [Fact]
    public void AHitOnAStructureIsLoggedAndSentToEveryLoadedPlayerButNotToOnesStillJoining()
    {
        LoadedHost();
        var wall = WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, 2), 3, 2);
        WorldTest.AddController();
        var (loaded, _) = Join(Server, "loaded");
        var (joining, _) = Join(Server, "joining", loaded: false);
        var pieces = WorldTest.Pieces(wall).Count;

        Server.DamageStructure(new Vector3(0.123f, 1.456f, 1.9f), 0.345678f, 5, false, Vector3.UnitZ);
        Runtime.RunFor(0.3f);

        // The log keeps the point unrounded (1.456), while the message below carries 1.46.
        Assert.Equal(new cachedDamage(new Vector3(0.123f, 1.456f, 1.9f), 0.345678f, 5, false), Assert.Single(Server.cachedDamages));
        // The point with two decimals, the radius as it is, then the depth and the flammable flag.
        Assert.Equal(new[] { "structureDamage@0.12@1.46@1.9@0.345678@5@0" }, Damages(loaded));
        Assert.Empty(Damages(joining));
        Assert.NotEqual(pieces, WorldTest.Pieces(wall).Count);
    }

    /// <summary>
    /// The server applies the hit to the prop, which the peer learns of through PropPieceDetached,
    /// but the structure log and message stay out of it.
    /// </summary>
    [Fact]
    public void AHitThatTouchesOnlyAPropIsAppliedButNeitherLoggedNorSent()
    {
        LoadedHost();
        WorldTest.AddController();
        var (peer, _) = Join(Server, "witness");
        var chair = SpawnMenu.SpawnItem(Item("Chair"), new Vector3(0, 0, 2), init: true)!;
        Runtime.Step(Frame);
        // Reads away what joining and spawning the chair sent, so that the later read holds the
        // messages of the hit.
        ReadMessages(peer);

        Server.DamageStructure(chair.Transform.Position + new Vector3(0, 0.5f, 0), 0.35f, 5, false, Vector3.UnitZ);
        Runtime.RunFor(0.3f);

        Assert.Empty(Server.cachedDamages);
        // Read once into a list because both checks below look at the same messages.
        var messages = ReadMessages(peer).Select(m => m[0]).ToList();
        Assert.DoesNotContain(Protocol.StructureDamage, messages);
        Assert.Contains(Protocol.PropPieceDetached, messages);
    }

    [Fact]
    public void AClientAppliesTheHitItIsSentToItsOwnCopyOfTheMap()
    {
        CreateNetworkObject();
        var wall = WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, 2), 3, 2);
        WorldTest.AddController();
        var pieces = WorldTest.PieceSet();

        // The fields are the point (0, 1.6, 1.9), the radius 0.35, the depth 5 and the flammable
        // flag 0. The wall stands at z 2, so the point is 0.1 in front of it.
        NetworkManager.client!.ProcessPacket("structureDamage@0@1.6@1.9@0.35@5@0;");
        WorldTest.RunDamage(5);

        Assert.NotEqual(pieces, WorldTest.PieceSet());
        Assert.True(WorldTest.Pieces(wall).Count > 6);
    }

    /// <summary>
    /// The same packet and wall as in the test above, but with a loaded server in the process.
    /// Client and server share one scene here, so applying the packet as well would break the wall
    /// twice for one hit.
    /// </summary>
    [Fact]
    public void OnTheHostItsOwnClientLeavesTheHitToTheServerThatAlreadyAppliedItToTheSameScene()
    {
        LoadedHost();
        WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, 2), 3, 2);
        WorldTest.AddController();
        var pieces = WorldTest.PieceSet();

        NetworkManager.client!.ProcessPacket("structureDamage@0@1.6@1.9@0.35@5@0;");
        WorldTest.RunDamage(5);

        Assert.Equal(pieces, WorldTest.PieceSet());
    }

    /// <summary>
    /// The wall and the reported point move together: at distance 1 the point is at z 0.9 and no
    /// warning is expected, at distance 9 it is at z 8.9 and the warning must appear. In both cases
    /// the wall, the log and the peer's messages stay untouched.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(9, true)]
    public void AReportedKeyboardHammerHitChangesNothingAndOneFarFromThePlayerIsReported(float distance, bool reported)
    {
        LoadedHost();
        var wall = WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, distance), 3, 2);
        WorldTest.AddController();
        var (peer, _) = Join(Server, "reporter");
        var pieces = WorldTest.PieceSet();
        // Drops warnings from the setup, so that a match below comes from the report.
        Warnings.Clear();

        Deliver(Server, peer, $"onDamage@0@1.6@{distance - 0.1f}@0.2@5@0@1;");
        Runtime.RunFor(0.3f);

        Assert.Equal(reported, Warnings.Any(w => w.Contains("out of its reach")));
        Assert.Empty(Server.cachedDamages);
        Assert.Empty(Damages(peer));
        Assert.Equal(pieces, WorldTest.PieceSet());
        Assert.True(SceneObject.IsAlive(wall));
    }

    // The pieces' face area left of a 3 by 2 wall and the depth (name length) of its finest pieces.
    private static (float Area, int Finest) WallLeft(SceneObject wall)
    {
        // The area is X times Y because these walls face along z; thickness does not count.
        var pieces = WorldTest.Pieces(wall);
        return (pieces.Sum(p => p.Transform.LossyScale.X * p.Transform.LossyScale.Y), pieces.Max(p => p.Name.Length));
    }

    [Fact]
    public void TheAxesBlowCutsASmallerHoleThanTheHammersOutOfFinerPieces()
    {
        LoadedHost();
        var hammered = WorldTest.BuildWall("Hammered", new Vector3(-1, 1.1f, 2), 3, 2);
        // Twenty units along x from the first wall, far beyond either blow.
        var chopped = WorldTest.BuildWall("Chopped", new Vector3(19, 1.1f, 2), 3, 2);
        WorldTest.AddController();
        // Measured on one wall but used for both, as they are built to the same size.
        var (whole, _) = WallLeft(hammered);
        foreach (var (wall, tool) in new[] { (hammered, "Sledgehammer"), (chopped, "Axe") })
        {
            var blow = SpawnMenu.GetWeapon(tool, "")!;
            Server.DamageStructure(wall.Transform.Position + new Vector3(1, 0.5f, -0.1f), blow.HitRadius, blow.HitDepth, false, Vector3.UnitZ);
            WorldTest.RunDamage(blow.HitDepth);
        }

        var hammer = WallLeft(hammered);
        var axe = WallLeft(chopped);
        Assert.Equal((5, 6), (hammer.Finest, axe.Finest));
        // The axe must remove something, but at most 80% of what the hammer removes: if the hammer
        // takes 0.5, the axe may take up to 0.4.
        Assert.InRange(whole - axe.Area, 0.01f, 0.8f * (whole - hammer.Area));
        Assert.Equal(2, Server.cachedDamages.Count);
    }
}
