using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>
/// The structure test level played as a person plays it, with keys and clicks fed through the input layer: opened
/// directly it hosts a single-player game, and the host's own player walks up to a house and knocks a hole in it
/// with the hammer or the axe, which a remote peer that has loaded hears of; a remote player's axe does the same.
/// </summary>
public sealed class HammerGameTests : PlayerTest
{
    private static void Feed(Action<InputState> write)
    {
        Input.Feed(write);
        Runtime.Step(Frame);
    }

    private static void Click()
    {
        var middle = new Vector2(640, 400);
        Feed(s => s.RecordButton(MouseButton.Left, true, middle));
        Feed(s => s.RecordButton(MouseButton.Left, false, middle));
    }

    private static SceneObject Body => SceneObject.FindWithTag(Client.PlayerTag)!;

    /// <summary>The structure test level, its single-player game started and the host's own player loaded with the hammer drawn.</summary>
    private Server PlayTestHouses()
    {
        Levels.SetWaitForBackgroundLoad(true);
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        Server = null!;
        StepUntil(() => NetworkManager.server is { localClient.loaded: true, serverLoaded: true }, "the host's own player");
        Server = NetworkManager.server!;
        // Opened directly the level is a single-player game; the peers of these tests join it all the same.
        ServerProperties.LimitPlayers(Rubble.Game.Ui.MainMenu.DefaultMaxPlayers);
        Runtime.RunFor(1);
        Assert.Equal(Server.StartingWeapon, Assert.Single(FirstPerson.instance!.weapons).ItemObject.ItemName);
        Assert.NotNull(ViewModelManager.instance!.GetComponent<Sledgehammer>());
        return Server;
    }

    /// <summary>The server hands the host's own player the tool (the hammer it has, or a second slot) and waits out the draw.</summary>
    private void Hold(string tool)
    {
        var self = Server.localClient!;
        if (tool != Server.StartingWeapon)
        {
            self.weapons.Add(new InventoryWeapon(SpawnMenu.GetItem(tool, "")!, 0, 0));
            Server.UpdatePlayerInventory(self);
            Server.SelectPlayerSlot(self, 1);
        }
        Runtime.RunFor(0.6f);
        Assert.Equal(tool, FirstPerson.instance!.weapons[FirstPerson.instance.selectedSlot].ItemObject.ItemName);
    }

    [Theory]
    [InlineData("Sledgehammer", "0.35", "5")]
    [InlineData("Axe", "0.25", "6")]
    public void TheHostsPlayerWalksUpToAHouseAndItsSwingBreaksTheWallAndReachesALoadedPeer(string tool, string radius, string depth)
    {
        PlayTestHouses();
        Hold(tool);
        var (peer, _) = Join(Server, "witness");
        var (joining, _) = Join(Server, "joining", loaded: false);
        // Each spawn point faces a house: the one the player stands in front of.
        var house = StructureController.structures.MinBy(s => MathF.Abs(s.instance.Transform.Position.X - Body.Transform.Position.X))!.instance;
        var pieces = WorldTest.Pieces(house).Count;
        var start = Body.Transform.Position;

        Feed(s => s.RecordKey(Key.W, true));
        Runtime.RunFor(0.45f);
        Feed(s => s.RecordKey(Key.W, false));
        Runtime.RunFor(0.5f);
        Assert.InRange(Body.Transform.Position.Z - start.Z, 2.4f, 3.2f);
        Click();
        Assert.True(Input.CursorLocked, "a click in the game captures the cursor");
        Click();
        Runtime.RunFor(1.5f);

        var damage = Assert.Single(ReadMessages(peer), m => m[0] == Protocol.StructureDamage);
        Assert.Equal(7, damage.Length);
        Assert.Equal(new[] { radius, depth, "0" }, damage[4..]);
        var point = NetworkManager.Vector3FromPacket(damage, 1);
        // On the house's front wall, straight ahead of the eye.
        Assert.Equal(-2.1f, point.Z, 2);
        Assert.Equal(Body.Transform.Position.X, point.X, 1);
        Assert.DoesNotContain(ReadMessages(joining), m => m[0] == Protocol.StructureDamage);
        Assert.Single(Server.cachedDamages);
        Assert.True(WorldTest.Pieces(house).Count > pieces, "the wall was not broken up");
    }

    [Theory]
    [InlineData("Sledgehammer")]
    [InlineData("Axe")]
    public void TheSwingAnimatesTheToolInFrontOfTheCamera(string tool)
    {
        PlayTestHouses();
        Hold(tool);
        var grip = ViewModelManager.instance!.Transform.Find("Rig/Grip")!;
        var rest = grip.LocalPosition;
        Click();
        Click();
        Runtime.RunFor(0.3f);
        Assert.True(ViewModelManager.instance.anim!.GetCurrentAnimatorStateInfo(0).IsTag(Sledgehammer.HitTag));
        Assert.True(Vector3.Distance(rest, grip.LocalPosition) > 0.05f, "the tool did not move");
        Runtime.RunFor(1.5f);
        Assert.Equal(rest, grip.LocalPosition, Within(0.02f));
    }

    [Fact]
    public void ARemotePlayersAxeBreaksTheWallAheadAndTheHitIsSentAndLoggedWithTheAxesNumbers()
    {
        PlayTestHouses();
        var (witness, _) = Join(Server, "witness");
        var (peer, remote) = Join(Server, "remote");
        remote.weapons.Add(new InventoryWeapon(SpawnMenu.GetItem("Axe", "")!, 0, 0));
        Server.UpdatePlayerInventory(remote);
        Server.SelectPlayerSlot(remote, 0);
        // Two units in front of the middle house's front wall, looking at it.
        Deliver(Server, peer, "transform@0@0.05@-4.1@0@0@0;");
        var house = StructureController.structures.MinBy(s => MathF.Abs(s.instance.Transform.Position.X))!.instance;
        var pieces = WorldTest.Pieces(house).Count;
        Runtime.RunFor(0.6f);
        ReadMessages(witness);

        Deliver(Server, peer, "butnShoot;");
        Runtime.RunFor(1);

        var damage = Assert.Single(ReadMessages(witness), m => m[0] == Protocol.StructureDamage);
        Assert.Equal(new[] { "0.25", "6", "0" }, damage[4..]);
        Assert.Equal(-2.1f, NetworkManager.Vector3FromPacket(damage, 1).Z, 2);
        var logged = Assert.Single(Server.cachedDamages);
        Assert.Equal((0.25f, 6), (logged.radius, logged.depth));
        Assert.True(WorldTest.Pieces(house).Count > pieces, "the wall was not broken up");
    }
}
