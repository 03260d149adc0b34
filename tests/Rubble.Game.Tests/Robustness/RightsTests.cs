/*
 * Drives a loaded host with protocol text from joined peers and judges the outcome by the server's
 * own records: undo lists, inventories, logged damage and warnings. LoadedHost must run first,
 * because it fills _server, which Player then joins. Player returns both ends of a connection, so
 * a test sends through the peer and reads or prepares the matching record directly.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>What a remote player can do to others through well-formed messages: only what its own rights allow.</summary>
public sealed class RightsTests : NetTest
{
    private Server _server = null!;

    private void LoadedHost()
    {
        _server = MarkLoaded(Host());
    }

    /// <summary>
    /// Position and weapon are written straight into the server's record, so reach is measured from
    /// a known point before any message is sent. The hammer gives dropHeld something to drop.
    /// </summary>
    private (FramedPeer Peer, NetworkPlayer Record) Player(string name, Vector3 position)
    {
        var (peer, record) = Join(_server, name);
        record.Position = position;
        record.weapons.Add(new InventoryWeapon(SpawnMenu.GetItem("Sledgehammer", "")!, 0, 0));
        return (peer, record);
    }

    /// <summary>
    /// Text, not a reference: the record keeps changing, while a string taken earlier stays as it
    /// was. The undo list is not in it, so spawned objects need their own assertion.
    /// </summary>
    private static string State(NetworkPlayer p) =>
        $"{p.Position} {p.Rotation} slot {p.selectedSlot} weapons {string.Join(',', p.weapons.Select(w => w.ItemObject.ItemName))}";

    [Fact]
    public void NoMessageOfOnePlayerMovesUndoesPicksUpOrDropsForAnother()
    {
        LoadedHost();
        var (alice, _) = Player("alice", Vector3.Zero);
        var (bobPeer, bob) = Player("bob", new Vector3(4, 0, 0));
        Deliver(_server, bobPeer, "spawn@Chair@basekit@4@1@1;spawn@Crowbar@basekit@1@1@-1;");
        var (chair, crowbar) = (bob.undoList[0], bob.undoList[1]);
        // A kinematic body does not fall, so the crowbar stays at (1, 1, -1), about 1.41 from
        // where Alice moves to.
        crowbar.GetComponent<PhysicsBody>()!.IsKinematic = true;
        bob.weapons.Add(new InventoryWeapon(SpawnMenu.GetItem("Crowbar", "")!, 0, 0));
        // Slot 1 differs from the slot@0 Alice sends, so a message applied to the wrong player
        // would show in State.
        bob.selectedSlot = 1;
        var before = State(bob);

        var id = crowbar.GetComponent<NetworkObject>()!.NetworkId;
        Deliver(_server, alice, $"transform@1@0@0@0@90@0;und;und;dropHeld;slot@0;pickup@{id};butnShoot;");
        Runtime.RunFor(0.3f);

        // Alice moved, dropped her own hammer and took the crowbar bob had put within her reach, into her own
        // inventory; bob's chair stays.
        Assert.Equal(before, State(bob));
        Assert.True(SceneObject.IsAlive(chair) && !chair.IsDestroyPending);
        var aliceRecord = _server.ConnectedPlayers.Single(p => p.Name == "alice");
        Assert.Equal(new Vector3(1, 0, 0), aliceRecord.Position);
        Assert.Equal(["Crowbar"], aliceRecord.weapons.Select(w => w.ItemObject.ItemName));
    }

    /// <summary>
    /// The rows give the three settings: 0 refuses even an admin, 2 lets only admins spawn, and 1
    /// lets a player without admin rights spawn.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(2, false, 0)]
    [InlineData(2, true, 1)]
    [InlineData(1, false, 1)]
    public void SpawningNeedsThePermission(int allowed, bool admin, int spawned)
    {
        LoadedHost();
        ServerProperties.AllowSpawning(allowed);
        var (peer, record) = Player("alice", Vector3.Zero);
        record.IsAdmin = admin;
        Deliver(_server, peer, "spawn@Chair@basekit@1@1@0;");
        Assert.Equal(spawned, record.undoList.Count);
    }

    /// <summary>
    /// The spawn point differs from the player's position in x alone, so distance is the straight
    /// line between them: 8.9 gives x = 18.9 and is accepted, 9.5 gives 19.5 and is refused.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(8.9f, 1)]
    [InlineData(9.5f, 0)]
    [InlineData(40, 0)]
    public void APlayerSpawnsOnlyWithinItsReach(float distance, int spawned)
    {
        LoadedHost();
        var (peer, record) = Player("alice", new Vector3(10, 0, 10));
        Deliver(_server, peer, $"spawn@Dynamite@basekit@{10 + distance}@0@10;");
        Assert.Equal(spawned, record.undoList.Count);
        Assert.Equal(spawned == 0, Warnings.Any(w => w.EndsWith("asked to spawn Dynamite out of its reach", StringComparison.Ordinal)));
    }

    [Fact]
    public void AReportedHitFarFromThePlayerChangesNothingAndIsReported()
    {
        LoadedHost();
        var (peer, _) = Player("alice", Vector3.Zero);
        // Only the first report, 30 away, may warn; the second is about 1.41 away, and a warning
        // for it too would fail Assert.Single.
        Deliver(_server, peer, "onDamage@30@1@0;onDamage@1@1@0;");
        Runtime.RunFor(0.2f);
        Assert.Empty(_server.cachedDamages);
        Assert.Single(Warnings, w => w.EndsWith("reported damage out of its reach", StringComparison.Ordinal));
    }

    [Fact]
    public void ASpawnAndUndoFloodMakesABoundedNumberOfObjectsInEveryFrameAndOverTime()
    {
        LoadedHost();
        var (flooder, record) = Player("flooder", Vector3.Zero);
        var (witness, _) = Player("witness", new Vector3(50, 0, 0));
        var pairs = string.Concat(Enumerable.Repeat("spawn@Crate@basekit@1@1@0;und;", 500));
        // 20 packets of 500 pairs ask for 10,000 crates, all sent before the loop below steps a
        // frame.
        for (var i = 0; i < 20; i++) flooder.Send(pairs);
        var start = _server.netObjects.Count;
        var made = 0;
        var worstFrame = 0;
        var seconds = 0f;
        StepUntil(() =>
        {
            // Growth since the last evaluation: with start 10, made 12 and a count of 25, this
            // frame made 3. It holds only while undone objects keep their entry in netObjects.
            var frame = _server.netObjects.Count - start - made;
            made += frame;
            worstFrame = Math.Max(worstFrame, frame);
            seconds += Frame;
            return _server.server.ReadArrived() == 0 && seconds > 1;
        }, "the flood");

        Assert.InRange(worstFrame, 1, SenderLimits.SpawnBurst);
        // The lower bound shows that the whole burst was used; the upper adds the steady rate over
        // the time run, with 0.1 seconds of slack.
        Assert.InRange(made, SenderLimits.SpawnBurst, SenderLimits.SpawnBurst + SenderLimits.SpawnsPerSecond * (seconds + 0.1f));
        Assert.Contains(record, _server.ConnectedPlayers);
        // The witness is told of every object made, and nothing more.
        var told = ReadMessages(witness).Count(m => m[0] == Protocol.InitNetworkObject);
        Assert.Equal(made, told);
    }
}
