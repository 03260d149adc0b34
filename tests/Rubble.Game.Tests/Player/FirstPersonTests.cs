/*
 * A loaded host and its local player are set up in one process, so a key press or a call on Eye
 * can be followed from the player's own state to the message the server receives. Spy collects
 * those messages, and HandOver or some simulated time lets them arrive. Ray tests place box
 * colliders at measured distances from the eye and must step physics before asking for a point.
 * The tool tests feed keys and then check fires, view animations, messages and wall pieces.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.World;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The local player's eye: slots, the inventory mirror, the look-at probe, camera rays and the keyboard tools.</summary>
public sealed class FirstPersonTests : PlayerTest
{
    /// <summary>
    /// Writes the weapon list directly, without messages from the server, replacing what was there.
    /// </summary>
    private void Fill(params string[] items)
    {
        Eye.weapons.Clear();
        foreach (var name in items) Eye.weapons.Add(new InventoryWeapon(Item(name), 0, 0));
    }

    /// <summary>
    /// The columns are the number of weapons, the slot asked for, the index of the weapon shown and
    /// the message. With three weapons, slot 7 shows index 2 and slot -1 shows index 0, yet
    /// selectedSlot and the message keep 7 and -1. With no weapons nothing is shown, but the server
    /// is still told.
    /// </summary>
    [Theory]
    [InlineData(0, 2, null, "slot@2")]
    [InlineData(3, 7, 2, "slot@7")]
    [InlineData(3, -1, 0, "slot@-1")]
    [InlineData(3, 1, 1, "slot@1")]
    public void SelectingASlotKeepsTheNumberShowsTheClampedWeaponAndTellsTheServer(int count, int slot, int? shown, string message)
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var sent = Spy(Protocol.Slot);
        Fill(new[] { "Sledgehammer", "Crowbar", "Sledgehammer" }.Take(count).ToArray());

        Eye.SelectSlot(slot);
        HandOver();

        Assert.Equal(slot, Eye.selectedSlot);
        Assert.Equal(shown == null ? null : Eye.weapons[shown.Value], Eye.GetSelectedWeapon());
        var viewModel = ViewModelManager.instance!;
        Assert.Equal(shown != null, viewModel.SceneObject.ActiveSelf);
        // With no weapon selected the view model is inactive and its controller must be null too,
        // so nothing of an earlier weapon stays on it.
        Assert.Equal(shown == null ? null : Eye.weapons[shown.Value].WeaponObject!.ViewModel!.GetComponent<Engine.Animation.Animator>()!.Controller,
            viewModel.anim!.Controller);
        Assert.Equal(new[] { message }, sent);
    }

    [Fact]
    public void TheInventoryIsRebuiltInArrivalOrderFromTheServersMessagesAndItsSlotSelectedAndEchoed()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        // An old entry that the rebuild has to remove.
        Fill("Crowbar");
        var sent = Spy(Protocol.Slot);

        // Slot numbers come as 5, 0, 1, 2, and the list follows arrival, not those numbers. The
        // item "Nothing" and the Crowbar of "otherpack" leave no entry, so two weapons remain
        // although invLength says 3. The last two fields of inv are MagAmmo and Ammo, 3 and 4 for
        // the crowbar. slcSlot then selects index 1 in the rebuilt list, and the client answers
        // with slot@1.
        NetworkManager.client!.ProcessPacket("invLength@3;inv@5@Sledgehammer@basekit@0@0;inv@0@Crowbar@basekit@3@4;inv@1@Nothing@basekit@0@0;" +
                                             "inv@2@Crowbar@otherpack@0@0;slcSlot@1;");
        HandOver();

        Assert.Equal(new[] { "Sledgehammer", "Crowbar" }, Eye.weapons.Select(w => w.ItemObject.ItemName));
        Assert.Equal((3, 4), (Eye.weapons[1].MagAmmo, Eye.weapons[1].Ammo));
        Assert.Same(SpawnMenu.GetWeapon("Crowbar", ""), Eye.weapons[1].WeaponObject);
        Assert.Equal(1, Eye.selectedSlot);
        Assert.Equal(new[] { "slot@1" }, sent);
    }

    // ----- rays -----

    /// <summary>The loaded host's player standing on the ground at the origin, facing +z.</summary>
    private void Standing()
    {
        LoadedHost();
        Ground();
        LocalPlayer(Vector3.Zero);
        Runtime.RunFor(0.5f);
    }

    /// <summary>
    /// The box is centred on the position, so a ray along z meets it half its depth earlier: a wall
    /// 0.2 deep at 2.1 is hit at 2.0.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    [Fact]
    public void CameraRaysMeetTheWallAheadOrEndAtTheirLength()
    {
        Standing();
        var eye = Eye.Transform.Position;
        var wall = Box("Wall", eye + new Vector3(0, 0, 2.1f), new Vector3(4, 4, 0.2f));
        PhysicsStepOnce();

        Assert.Equal(eye + new Vector3(0, 0, 2f), Eye.GetCameraRayPoint(3), Near);
        // The normalized point stops 0.25 short of the wall's face at 2.0; with nothing in the way
        // both methods give the full length of 3.
        Assert.Equal(eye + new Vector3(0, 0, 1.75f), Eye.GetCameraRayPointNormalized(3), Near);
        SceneObject.Destroy(wall);
        PhysicsStepOnce();
        Assert.Equal(eye + new Vector3(0, 0, 3), Eye.GetCameraRayPoint(3), Near);
        Assert.Equal(eye + new Vector3(0, 0, 3), Eye.GetCameraRayPointNormalized(3), Near);
    }

    [Theory]
    [InlineData(StaticVars.ServerPropLayer)]
    [InlineData(StaticVars.PlayerLayer)]
    public void TheLocalPlayersRaysPassThroughTheServersCopiesAndThePlayers(int layer)
    {
        Standing();
        var eye = Eye.Transform.Position;
        // If this layer blocked the ray, the point would be at 0.9 instead of the wall's 2.0.
        Box("In between", eye + new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), layer);
        Box("Wall", eye + new Vector3(0, 0, 2.1f), new Vector3(4, 4, 0.2f));
        PhysicsStepOnce();

        Assert.Equal(eye + new Vector3(0, 0, 2f), Eye.GetCameraRayPoint(3), Near);
    }

    /// <summary>
    /// Colliders that were added, moved or destroyed count for rays after a physics step, so this
    /// comes between changing the scene and asking for a point.
    /// </summary>
    private static void PhysicsStepOnce() => Runtime.Step(Time.FixedDeltaTime);

    private static readonly IEqualityComparer<Vector3> Near = Within(1e-3f);

    [Theory]
    [InlineData(spawnMenuItemType.Weapon, 2f, true)]
    [InlineData(spawnMenuItemType.Weapon, 3.5f, false)]
    [InlineData(spawnMenuItemType.Prop, 2f, false)]
    [InlineData(spawnMenuItemType.Entity, 2f, false)]
    public void ThePickupIsOfferedOnlyForAWeaponUnderTheCrosshairWithinThreeUnits(spawnMenuItemType type, float distance, bool offered)
    {
        Standing();
        var crowbar = Item("Crowbar");
        // The same crowbar object under a different type, so the type alone makes the difference
        // between the cases at distance 2.
        var item = new ItemObject { ItemName = "Bar", Type = type, Object = crowbar.Object };
        var obj = SpawnMenu.SpawnItem(item, Eye.Transform.Position + new Vector3(0, 0, distance))!;
        obj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        var changes = new List<bool>();
        // Subscribed before the step in which the probe first sees the object, so the change is
        // not missed.
        Eye.PickupOfferChanged += changes.Add;
        PhysicsStepOnce();

        Assert.Equal(offered, Eye.PickupOffered);
        // An offer raises the event once with true; without an offer it is not raised at all.
        Assert.Equal(offered ? [true] : Array.Empty<bool>(), changes);
        // A prop or entity within three units is still what the player looks at, even though it is
        // not offered for pickup.
        Assert.Equal(distance < 3 ? obj : null, Eye.lookingAt);
    }

    // ----- keyboard tools -----

    private static void Press(Key key)
    {
        Input.Feed(s => s.RecordKey(key, true));
        Runtime.Step(Frame);
        Input.Feed(s => s.RecordKey(key, false));
        Runtime.Step(Frame);
    }

    [Fact]
    public void KeyFWithNothingWithinSixUnitsLightsNothingAndOtherwiseTheHostLightsAFireWhereTheViewMeetsTheWall()
    {
        Standing();
        // A fire lives only in a level that has structures to burn.
        WorldTest.AddController();
        // Its face is at 6.4, just beyond the reach of six units, so F must light nothing.
        Box("Far wall", Eye.Transform.Position + new Vector3(0, 0, 6.5f), new Vector3(4, 4, 0.2f));
        PhysicsStepOnce();
        Press(Key.F);
        Runtime.RunFor(0.2f);
        Assert.Empty(Rubble.Game.World.Fire.fireBalls);

        // Its face is at 4.9 and hides the far wall, so the fire has to appear between 4.5 and 5
        // from the eye.
        Box("Near wall", Eye.Transform.Position + new Vector3(0, 0, 5f), new Vector3(4, 4, 0.2f));
        PhysicsStepOnce();
        Press(Key.F);
        Runtime.RunFor(0.2f);
        Assert.True(Rubble.Game.World.Fire.fireBalls.Count == 1, string.Join(" | ", Warnings.Concat(Errors)));
        var fire = Rubble.Game.World.Fire.fireBalls[0];
        Assert.InRange(fire.Transform.Position.Z - Eye.Transform.Position.Z, 4.5f, 5f);
        Assert.DoesNotContain(Warnings, w => w.Contains(FirstPerson.FireBallPath));
    }

    /// <summary>
    /// The impact is watched at both ends: the server's handler must get one onDamage report, while
    /// the client must get no structureDamage back, the log stays empty and the wall keeps its
    /// pieces.
    /// </summary>
    [Fact]
    public void KeyCSwingsTheKeyboardHammerWhoseImpactReportsOnDamageWhichChangesNothingOnTheServer()
    {
        Standing();
        var eye = Eye.Transform.Position;
        var wall = WorldTest.BuildWall("Wall", eye + new Vector3(-1, -0.5f, 2), 3, 2);
        WorldTest.AddController();
        var pieces = WorldTest.Pieces(wall).Count;
        var reports = Spy(Protocol.OnDamage);
        var damages = new List<string>();
        NetworkManager.client!.Handlers.On(Protocol.StructureDamage, 1, (f, _) => damages.Add(string.Join("@", f)));

        Press(Key.C);
        // Long enough for the swing to reach its impact and for the report to arrive.
        Runtime.RunFor(1.5f);

        var report = Assert.Single(reports).Split('@');
        Assert.Equal(Protocol.OnDamage, report[0]);
        // The expected point is truncated the same way as the sent one, because a packet carries
        // fewer decimals than the scene. The wall's face is 1.9 ahead of the eye.
        Assert.Equal(NetworkManager.Truncate(eye + new Vector3(0, 0, 1.9f)), NetworkManager.Vector3FromPacket(report, 1));
        // Fields 0 to 3 are the keyword and the point, so the rest starts at 4 with the radius 0.2
        // and the depth 5.
        Assert.Equal(new[] { "0.2", "5", "0", "1" }, report[4..]);
        Assert.Empty(damages);
        Assert.Empty(Server.cachedDamages);
        Assert.Equal(pieces, WorldTest.Pieces(wall).Count);
    }

    [Fact]
    public void AnOpenSpawnWindowBlocksTheKeyboardHammer()
    {
        Standing();
        var menu = OpenSpawnWindow();
        Assert.True(FirstPerson.controlsBlocked());

        Press(Key.C);
        Assert.False(Eye.Sledge!.GetCurrentAnimatorStateInfo(0).IsTag(Sledgehammer.HitTag));
        // Closing the window and pressing C again shows that the window, and not a missing hammer,
        // held back the first swing.
        menu.Toggle();
        Press(Key.C);
        Assert.True(Eye.Sledge.GetCurrentAnimatorStateInfo(0).IsTag(Sledgehammer.HitTag));
    }
}
