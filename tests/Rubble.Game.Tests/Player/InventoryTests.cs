/*
 * Sends the server pickup, dropHeld and slot messages as a connected peer and checks both ends:
 * the NetworkPlayer record on the server and the messages that come back. A test starts the host
 * with LoadedHost, joins through Player or Join, sends with Deliver, and then compares weapons,
 * selectedSlot and the view model of the server's avatar. Reading a peer uses up what it was sent,
 * so tests that check replies first read away the setup traffic. The position in the weapons list
 * is the slot number, which is why many expectations are written as an ordered list of names.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The server's inventories: pickup, drop and slots, with the test as raw TCP peers of an in-process host.</summary>
public sealed class InventoryTests : PlayerTest
{
    /// <summary>
    /// The messages that make up an inventory reply. Filtering by them lets a test compare the
    /// reply exactly, including that no slot message came, whatever else the server sends
    /// meanwhile.
    /// </summary>
    private static readonly string[] InventoryKeywords = [Protocol.InventoryLength, Protocol.InventoryEntry, Protocol.SelectSlot];

    /// <summary>
    /// Joins the split fields with @ again, so that a message compares as one text, in order of
    /// arrival. Messages with other keywords are read and lost as well, so a test that needs
    /// several kinds must ask for them in a single call.
    /// </summary>
    private static List<string> Texts(FramedPeer peer, params string[] keywords) =>
        ReadMessages(peer).Where(m => keywords.Contains(m[0])).Select(m => string.Join("@", m)).ToList();

    /// <summary>A loaded remote player holding these catalogue items, with what it was sent so far read away.</summary>
    private (FramedPeer Peer, NetworkPlayer Record) Player(string name, params string[] items)
    {
        var (peer, record) = Join(Server, name);
        // Weapons go straight into the server's record, in slot order, without passing through a
        // pickup, so reach and duplicates play no part in the setup.
        foreach (var item in items) record.weapons.Add(new InventoryWeapon(Item(item), 0, 0));
        ReadMessages(peer);
        return (peer, record);
    }

    private static SceneObject Spawn(string item, Vector3 at)
    {
        var obj = SpawnMenu.SpawnItem(Item(item), at, init: true)!;
        // A kinematic body does not fall, so the object is still at the given position when the
        // server measures the player's reach.
        obj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        return obj;
    }

    private static int Id(SceneObject obj) => obj.GetComponent<NetworkObject>()!.NetworkId;

    /// <summary>
    /// Goes from the record to its avatar and on to the view model the server keeps for it. It
    /// throws if the player has no avatar, so it is for joined players only.
    /// </summary>
    private static ViewModelManager ViewModelOf(NetworkPlayer record) =>
        record.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.GetComponent<ViewModelManager>()!;

    /// <summary>
    /// The names in slot order, which lets one comparison check both the contents and the order.
    /// </summary>
    private static string Names(NetworkPlayer record) => string.Join(",", record.weapons.Select(w => w.ItemObject.ItemName));

    // ----- pickup -----

    [Fact]
    public void PickingUpAWeaponTakesItOutOfTheWorldForEveryoneAndResendsTheInventory()
    {
        LoadedHost();
        var (taker, record) = Player("taker", "Sledgehammer");
        var (witness, _) = Player("witness");
        var crowbar = Spawn("Crowbar", new Vector3(1, 0.5f, 1));
        var id = Id(crowbar);
        // Both peers are read empty only after the spawn, so the messages checked below come from
        // the pickup.
        ReadMessages(witness);
        ReadMessages(taker);

        Deliver(Server, taker, $"pickup@{id};");
        Runtime.Step(Frame);

        Assert.True(crowbar.IsDestroyed);
        Assert.Equal("Sledgehammer,Crowbar", Names(record));
        // Read once into a list and then checked twice, because a second read would no longer find
        // these messages.
        var told = ReadMessages(taker).Select(m => string.Join("@", m)).ToList();
        // The reply gives the new length first and then one entry per slot, counted from 0. There
        // is no slcSlot among them: a pickup leaves the selected slot alone.
        Assert.Equal(new[] { "invLength@2", "inv@0@Sledgehammer@basekit@0@0", "inv@1@Crowbar@basekit@0@0" },
            told.Where(t => InventoryKeywords.Contains(t.Split('@')[0])));
        Assert.Contains($"destroyNO@{id}", told);
        Assert.Contains($"destroyNO@{id}", Texts(witness, Protocol.DestroyNetworkObject));
    }

    [Fact]
    public void PickingUpAWeaponAlreadyCarriedLeavesItInTheWorldAndResendsTheSameInventory()
    {
        LoadedHost();
        var (taker, record) = Player("taker", "Crowbar");
        var crowbar = Spawn("Crowbar", new Vector3(1, 0.5f, 1));
        ReadMessages(taker);

        Deliver(Server, taker, $"pickup@{Id(crowbar)};");
        Runtime.Step(Frame);

        Assert.False(crowbar.IsDestroyed);
        Assert.Equal("Crowbar", Names(record));
        // The refusal is still answered with the full inventory, length and entry, so the peer's
        // list again matches the server's.
        Assert.Equal(new[] { "invLength@1", "inv@0@Crowbar@basekit@0@0" }, Texts(taker, InventoryKeywords));
    }

    [Theory]
    [InlineData("no such id", "Tried picking up invalid or unexisting item")]
    [InlineData("destroyed", "Tried picking up invalid or unexisting item")]
    [InlineData("a prop", "Tried picking up invalid or unexisting item")]
    [InlineData("out of reach", "out of reach")]
    public void APickupThatIsNoWeaponOrOutOfReachIsRefusedAndChangesNothing(string what, string warning)
    {
        LoadedHost();
        var (taker, record) = Player("taker", "Sledgehammer");
        // The last arm serves both "no such id" and "destroyed": a proper weapon within reach, so
        // that only the id can be the reason for the refusal. The far crowbar lies half a unit
        // beyond ReachTolerance along z, measured from the origin.
        var target = what switch
        {
            "a prop" => Spawn("Chair", new Vector3(1, 0.5f, 1)),
            "out of reach" => Spawn("Crowbar", new Vector3(0, 0.5f, Server.ReachTolerance + 0.5f)),
            _ => Spawn("Crowbar", new Vector3(1, 0.5f, 1)),
        };
        // The id is taken while the object still exists, before it may be destroyed below. The
        // number after it stands for an unknown id, which holds only while no other object has
        // that number.
        var id = what == "no such id" ? Id(target) + 1 : Id(target);
        if (what == "destroyed") SceneObject.Destroy(target);
        Runtime.Step(Frame);
        ReadMessages(taker);
        // Setup may have warned too; clearing the list ties the warning found below to this
        // pickup.
        Warnings.Clear();

        Deliver(Server, taker, $"pickup@{id};");
        Runtime.Step(Frame);

        Assert.Equal("Sledgehammer", Names(record));
        Assert.Empty(Texts(taker, InventoryKeywords));
        Assert.Contains(Warnings, w => w.Contains(warning));
        if (what != "destroyed") Assert.False(target.IsDestroyed);
    }

    [Fact]
    public void AFarPlayerCanPickUpOnceItHasWalkedNear()
    {
        LoadedHost();
        var (taker, record) = Player("taker");
        var crowbar = Spawn("Crowbar", new Vector3(0, 0.5f, 10));
        Deliver(Server, taker, $"pickup@{Id(crowbar)};");
        Assert.Empty(record.weapons);
        // Both messages travel in one delivery and are handled in order: the player is moved to z
        // = 8 first, so the crowbar at z = 10 is only about 2 units away when the reach is
        // measured. The weapon is in the record as soon as Deliver returns, without a further
        // frame.
        Deliver(Server, taker, $"transform@0@0@8@0@0@0;pickup@{Id(crowbar)};");
        Assert.Equal("Crowbar", Names(record));
    }

    [Fact]
    public void TwoPickupsOfOneObjectInOneFrameGiveOneWeapon()
    {
        LoadedHost();
        var (first, a) = Player("first");
        var (second, b) = Player("second");
        var crowbar = Spawn("Crowbar", new Vector3(1, 0.5f, 1));
        // The peers send directly and the test waits until the arrival count has risen by two, so
        // that both pickups are waiting when the single step below handles them.
        var pending = Server.server.ReadArrived();
        first.Send($"pickup@{Id(crowbar)};");
        second.Send($"pickup@{Id(crowbar)};");
        Assert.True(SpinWait.SpinUntil(() => Server.server.ReadArrived() >= pending + 2, RealTimeout));
        Runtime.Step(Frame);

        // Which of the two wins is left open; only the sum is fixed, and the loser's pickup meets
        // an object that is already taken.
        Assert.Equal(1, a.weapons.Count + b.weapons.Count);
        Assert.Contains(Warnings, w => w.Contains("Tried picking up invalid or unexisting item"));
    }

    // ----- drop -----

    /// <summary>A third weapon for the drop cases, with an animation set of its own so the server's view model shows which it holds.</summary>
    private static void Wrench()
    {
        var item = ExtraWeapon("Wrench");
        var template = new SceneObject("WrenchViewModel");
        template.AddComponent<Animator>().Controller = Assets.Load<AnimatorController>("Demo/Limb");
        SpawnMenu.GetWeapon(item.ItemName, "")!.ViewModel = template;
    }

    /// <summary>
    /// Reads the controller from the weapon's template. The view model must carry this same
    /// instance, so Assert.Same tells which weapon it shows.
    /// </summary>
    private static AnimatorController? ControllerOf(string weapon) => SpawnMenu.GetWeapon(weapon, "")!.ViewModel!.GetComponent<Animator>()!.Controller;

    // Inventory [Crowbar, Wrench, Sledgehammer] with a slot held, dropped: the dropped weapon lies one unit ahead, the
    // server moves to the slot before it and, recording that slot, shows its weapon at once.
    [Theory]
    [InlineData(2, "Sledgehammer", "Crowbar,Wrench", 1, "Wrench")]
    [InlineData(1, "Wrench", "Crowbar,Sledgehammer", 0, "Crowbar")]
    [InlineData(0, "Crowbar", "Wrench,Sledgehammer", 0, "Wrench")]
    public void DroppingPutsTheHeldWeaponAheadAndSelectsTheSlotBeforeIt(int held, string dropped, string left, int selected, string shown)
    {
        LoadedHost();
        Wrench();
        var (peer, record) = Player("dropper", "Crowbar", "Wrench", "Sledgehammer");
        // The position and yaw decide where the weapon lands and the slot decides which one it is,
        // so both are set before the drop, and the replies to them are read away.
        Deliver(Server, peer, $"transform@2@0@3@0@90@0;slot@{held};");
        ReadMessages(peer);

        Deliver(Server, peer, "dropHeld;");

        Assert.Equal(left, Names(record));
        var messages = Texts(peer, Protocol.InventoryLength, Protocol.InventoryEntry, Protocol.SelectSlot, Protocol.InitNetworkObject);
        // The slot comes after the length and the entries, so the peer already has the shortened
        // list when it is told which slot to select.
        Assert.Equal($"slcSlot@{selected}", messages[^1]);
        Assert.Equal("invLength@2", messages.Single(m => m.StartsWith("invLength")));
        var init = messages.Single(m => m.StartsWith("initNO")).Split('@');
        // In the split initNO message, field 1 is the network id and field 3 the item's name.
        Assert.Equal(dropped, init[3]);
        var spawned = Server.GetNetworkObject(NetworkManager.stringToInt(init[1]))!;
        // The avatar turned to yaw 90 faces +x: one unit ahead of (2, 0, 3).
        Assert.Equal(new Vector3(3, 0, 3), spawned.Transform.Position, Within(0.05f));
        // Holding slot 2 gives 2 - 1 = 1, the Wrench. Holding slot 0 stays at 0, since there is no
        // slot before it, and the Wrench has moved up into that place.
        Assert.Equal(selected, record.selectedSlot);
        Assert.Same(ControllerOf(shown), ViewModelOf(record).anim!.Controller);
        Assert.DoesNotContain(spawned.SceneObject, record.undoList);
    }

    [Fact]
    public void TwoQuickDropsDropWhatThePlayerHolds()
    {
        LoadedHost();
        Wrench();
        var (peer, record) = Player("dropper", "Crowbar", "Wrench", "Sledgehammer");
        Deliver(Server, peer, "slot@1;");
        // The first drop takes the Wrench from slot 1 and selects slot 0; the second then takes
        // the Crowbar there, leaving the Sledgehammer. Had the selection stayed at 1, the second
        // drop would have taken the Sledgehammer and left the Crowbar.
        Deliver(Server, peer, "dropHeld;dropHeld;");
        Assert.Equal("Sledgehammer", Names(record));
    }

    [Fact]
    public void DroppingTheLastWeaponSendsAnEmptyInventoryAndSlotZeroAndShowsNothing()
    {
        LoadedHost();
        var (peer, record) = Player("dropper", "Sledgehammer");
        // Selecting the slot makes the view model visible first, so that finding it inactive after
        // the drop shows a change.
        Deliver(Server, peer, "slot@0;");
        Assert.True(ViewModelOf(record).SceneObject.ActiveSelf);
        ReadMessages(peer);
        Deliver(Server, peer, "dropHeld;");

        Assert.Equal(new[] { "invLength@0", "slcSlot@0" }, Texts(peer, InventoryKeywords));
        Assert.False(ViewModelOf(record).SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, -1)]
    public void ADropWithNothingHeldSendsNothing(int weapons, int selected)
    {
        LoadedHost();
        var (peer, record) = Player("dropper", new[] { "Sledgehammer", "Crowbar" }.Take(weapons).ToArray());
        // Written into the record directly, because with two weapons a slot message cannot lead to
        // -1: the lower bound turns negative slots into 0.
        record.selectedSlot = selected;
        var objects = Server.netObjects.Count;
        Deliver(Server, peer, "dropHeld;");
        Assert.Empty(Texts(peer, InventoryKeywords));
        Assert.Equal(objects, Server.netObjects.Count);
        Assert.Equal(weapons, record.weapons.Count);
    }

    // ----- slots -----

    [Theory]
    [InlineData(2, 9, 1)]
    [InlineData(2, -3, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(0, 5, -1)]
    [InlineData(0, -2, 0)]
    public void ASlotFromThePlayerIsClampedIntoTheInventoryLowerBoundFirst(int weapons, int slot, int selected)
    {
        LoadedHost();
        var (peer, record) = Player("chooser", new[] { "Sledgehammer", "Crowbar" }.Take(weapons).ToArray());
        // The bounds are 0 and the weapon count less one, and only one of them is applied. With
        // two weapons 9 becomes 1 and -3 becomes 0. With none the upper bound is -1, so 5 becomes
        // -1, while -2 is caught by the lower bound and stays at 0.
        Deliver(Server, peer, $"slot@{slot};");
        Assert.Equal(selected, record.selectedSlot);
        // The server does not answer a slot message, not even when it had to change the number.
        Assert.Empty(Texts(peer, InventoryKeywords));
    }

    [Fact]
    public void TheServersViewModelFollowsTheSelectedSlot()
    {
        LoadedHost();
        var (peer, record) = Player("chooser", "Sledgehammer", "Crowbar");
        Deliver(Server, peer, "slot@1;");
        Assert.Same(ControllerOf("Crowbar"), ViewModelOf(record).anim!.Controller);
        // The weapon's behaviour is swapped along with its animations: the crowbar runs on
        // CustomWeapon, the hammer on its own Sledgehammer component.
        Assert.IsType<CustomWeapon>(ViewModelOf(record).GetComponent<CustomWeapon>());
        Deliver(Server, peer, "slot@0;");
        Assert.NotNull(ViewModelOf(record).GetComponent<Sledgehammer>());
    }

    [Fact]
    public void TheStartingInventoryIsTheSledgehammerInSlotZero()
    {
        LoadedHost();
        var (peer, record) = Player("joiner");
        Server.GiveStartingInventory(record);
        Runtime.Step(Frame);
        // Unlike a pickup, the starting inventory ends with a slot message, so the peer holds the
        // hammer without choosing it.
        Assert.Equal(new[] { "invLength@1", "inv@0@Sledgehammer@basekit@0@0", "slcSlot@0" }, Texts(peer, InventoryKeywords));
        Assert.NotNull(ViewModelOf(record).GetComponent<Sledgehammer>());
    }

    // ----- who may act -----

    [Theory]
    [InlineData("", true)]
    [InlineData("joiner", false)]
    [InlineData("kicked", true)]
    public void InventoryActionsOfAPlayerThatIsNamelessLoadingOrKickedAreIgnored(string name, bool loaded)
    {
        LoadedHost();
        var (peer, record) = Join(Server, name, loaded);
        record.weapons.Add(new InventoryWeapon(Item("Sledgehammer"), 0, 0));
        record.Kicked = name == "kicked";
        var crowbar = Spawn("Crowbar", new Vector3(1, 0.5f, 1));
        Deliver(Server, peer, $"pickup@{Id(crowbar)};slot@3;dropHeld;");
        // The same messages go in once over the connection and once straight into ProcessPacket,
        // so the refusal is also checked in the packet handling itself. An accepted pickup would
        // add the Crowbar to the names below, and an accepted drop would take the Sledgehammer
        // away.
        Server.ProcessPacket($"pickup@{Id(crowbar)};slot@3;dropHeld;", record);
        Runtime.Step(Frame);

        Assert.Equal("Sledgehammer", Names(record));
        Assert.Equal(0, record.selectedSlot);
        Assert.False(crowbar.IsDestroyed);
    }
}
