/*
 * Checks how a view model takes on a weapon, and when and where the server's copy of a hammer
 * strikes. The swapping tests call SetViewmodel on the local player's manager, mostly with a
 * previous weapon in hand, and inspect what the swap left. The swing tests go through
 * HammerBeforeAWall, which hosts a game, builds a wall and arms the server-side manager of the
 * host's avatar; they then send presses as packets, advance game time and read the hits from
 * Server.cachedDamages. LoadedHost has to run first in each test, since Server and the avatar
 * behind Self exist only after it.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.World;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>View models: swapping the tool, and the hammer's swing whose server copy damages at the impact.</summary>
public sealed class ViewModelTests : PlayerTest
{
    private static WeaponObject Weapon(string name) => SpawnMenu.GetWeapon(name, "")!;

    /// <summary>
    /// Filters the manager's own components down to the three tool behaviours. A behaviour left
    /// over from the previous weapon would show up beside the new one, so callers assert a single
    /// entry rather than look for the expected type.
    /// </summary>
    private static List<Component> ToolBehaviours(ViewModelManager vm) =>
        vm.SceneObject.Components.Where(c => c is Sledgehammer or CustomWeapon or ThrowingWeapon).ToList();

    // ----- swapping -----

    [Theory]
    [InlineData("Sledgehammer", typeof(Sledgehammer), "Tools/Sledgehammer", new[] { "Wood", "Metal" })]
    [InlineData("Axe", typeof(Sledgehammer), "Tools/Axe", new[] { "Wood", "Metal" })]
    [InlineData("Crowbar", typeof(CustomWeapon), "Tools/Crowbar", new[] { "Metal" })]
    [InlineData("Dynamite Pack", typeof(ThrowingWeapon), "Tools/Dynamite", new[] { "Dynamite", "Paint", "Fuse" })]
    [InlineData("Grenades", typeof(ThrowingWeapon), "Tools/Grenade", new[] { "Grenade", "Metal" })]
    public void AWeaponBringsItsModelItsAnimationSetAndItsToolBehaviour(string weapon, Type behaviour, string mesh, string[] materials)
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        // The crowbar goes first so that the second call is a real swap with something to replace.
        // In the Crowbar row the same weapon is set twice and must still end with one behaviour.
        vm.SetViewmodel(Weapon("Crowbar"));
        vm.SetViewmodel(Weapon(weapon));

        Assert.True(vm.SceneObject.ActiveSelf);
        Assert.Equal(behaviour, Assert.Single(ToolBehaviours(vm)).GetType());
        Assert.Equal(mesh, vm.weaponModel!.SharedMesh!.Name);
        Assert.Equal(materials, vm.weaponModel.Materials.Select(m => m.Name));
        // The animation set is compared by reference: the manager shares the controller of the
        // weapon's template. The hands are checked next, because a swap must leave handsModel on
        // the renderer of the manager's first child.
        Assert.Same(Weapon(weapon).ViewModel!.GetComponent<Animator>()!.Controller, vm.anim!.Controller);
        Assert.Same(vm.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>(), vm.handsModel);
    }

    [Fact]
    public void NoWeaponLeavesTheViewModelInactiveWithoutAnimationSetOrToolBehaviour()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        vm.SetViewmodel(Weapon("Sledgehammer"));
        vm.SetViewmodel(null);

        Assert.False(vm.SceneObject.ActiveSelf);
        Assert.Null(vm.anim!.Controller);
        Assert.Empty(ToolBehaviours(vm));
    }

    [Fact]
    public void AWeaponNamedInLowerCaseGetsTheBehaviourOfEveryOtherWeapon()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        // Only the case of the name differs from the real hammer, and HitDepth stays 0, so neither
        // the name nor a blow of its own selects the swing.
        vm.SetViewmodel(new WeaponObject { WeaponName = "sledgehammer", ViewModel = Weapon("Sledgehammer").ViewModel });
        Assert.IsType<CustomWeapon>(Assert.Single(ToolBehaviours(vm)));
    }

    [Fact]
    public void ATemplateWithoutAnimatorIsReportedAndAddsNoBehaviour()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        vm.SetViewmodel(Weapon("Crowbar"));
        // Kept to show that a failed swap leaves the crowbar's animation set in place although the
        // crowbar's behaviour is already gone.
        var controller = vm.anim!.Controller;
        vm.SetViewmodel(new WeaponObject { WeaponName = "Sledgehammer", ViewModel = new SceneObject("Bare") });

        Assert.Contains("Viewmodel 'Bare' has no animator!", Warnings);
        Assert.True(vm.SceneObject.ActiveSelf);
        Assert.Empty(ToolBehaviours(vm));
        Assert.Same(controller, vm.anim.Controller);
    }

    [Fact]
    public void ATemplateWithoutAModelChildClearsTheToolMeshButStillAnimatesAndBehaves()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        vm.SetViewmodel(Weapon("Crowbar"));
        var template = new SceneObject("Modelless");
        template.AddComponent<Animator>().Controller = Assets.Load<AnimatorController>("Tools/Sledgehammer");
        // The child has the name "model" but no renderer and no children, so it offers no mesh.
        // The crowbar set beforehand makes the null mesh below proof of clearing, not of a manager
        // that never had one.
        new SceneObject("model").Transform.SetParent(template.Transform);
        vm.SetViewmodel(new WeaponObject { WeaponName = "Sledgehammer", ViewModel = template });

        Assert.Null(vm.weaponModel!.SharedMesh);
        Assert.Empty(vm.weaponModel.Materials);
        Assert.Equal("Tools/Sledgehammer", vm.anim!.Controller!.Path);
        Assert.IsType<Sledgehammer>(Assert.Single(ToolBehaviours(vm)));
    }

    [Fact]
    public void ASecondLocalViewModelRemovesItselfAndTheServersOnesDoNot()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var first = ViewModelManager.instance!;
        var second = SceneObject.Instantiate(Assets.Load<SceneObject>("Player/ViewModel"));
        // This avatar brings a view model manager for another player. It must survive the same
        // frame in which the second local one removes itself, so the rule of one instance covers
        // local view models only.
        var avatar = Avatar(new NetworkPlayer(3, "other"));
        Runtime.Step(Frame);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, ViewModelManager.instance);
        Assert.True(SceneObject.IsAlive(avatar.GetComponent<NetworkPlayerInstance>()!.ViewModelManager));
    }

    [Fact]
    public void EveryOtherWeaponsBehaviourWritesOneLogLinePerEvent()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        vm.SetViewmodel(Weapon("Crowbar"));
        // Drops whatever the set-up reported, because the comparison below covers the whole list:
        // six handlers sent by name, six lines in the same order.
        Reports.Clear();
        foreach (var handler in new[] { "OnWeaponTaken", "OnShoot", "OnShootEnd", "OnAim", "OnReload", "OnWeaponHolstered" })
            vm.SendMessage(handler);
        Assert.Equal(new[] { "WepTaken", "WepShoot", "ShootEnd", "Aim", "Reload", "holster" }, Reports);
    }

    // ----- the swing on the server -----

    private NetworkPlayer Self => Server.localClient!;

    /// <summary>
    /// Looked up anew on each use, through the record's avatar to the object it refers to and then
    /// to that object's component. It is a different manager from ViewModelManager.instance, which
    /// belongs to the local player.
    /// </summary>
    private ViewModelManager ServerViewModel => Self.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.GetComponent<ViewModelManager>()!;

    /// <summary>The host's player holding the hammer (drawn), facing a wall two units ahead of its eye.</summary>
    private SceneObject HammerBeforeAWall(WeaponObject? weapon = null, float wait = 0.6f)
    {
        LoadedHost();
        var wall = WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, 2), 3, 2);
        WorldTest.AddController();
        // Without a weapon the hammer arrives through the inventory, which the slot test relies
        // on; a given weapon is put straight on the server's view model and leaves the inventory
        // alone. The wait then lets the tool be drawn, and a caller that tests the drawing passes
        // 0.
        if (weapon == null) Server.GiveStartingInventory(Self);
        else ServerViewModel.SetViewmodel(weapon);
        Runtime.RunFor(wait);
        return wall;
    }

    /// <summary>
    /// Takes the route of a client's message, attributed to the host's own player. No game time
    /// passes here, so the caller must run the game before expecting a hit.
    /// </summary>
    private void Shoot() => Server.ProcessPacket("butnShoot;", Self);

    // The hammer (the starting weapon) lands 0.64 s after the press with radius 0.35 and depth 5; the axe, lighter,
    // lands at 0.39 s with its own blow: radius 0.25, depth 6.
    [Theory]
    [InlineData("Sledgehammer", 0.6f, 0.35f, 5)]
    [InlineData("Axe", 0.35f, 0.25f, 6)]
    public void TheServersToolHitsAtItsImpactWithItsOwnRadiusAndDepth(string tool, float notYet, float radius, int depth)
    {
        var wall = HammerBeforeAWall(tool == Server.StartingWeapon ? null : Weapon(tool));
        var pieces = WorldTest.Pieces(wall).Count;
        Shoot();
        // The two runs bracket the impact: the hammer must not have hit at 0.6 s and must have by
        // 0.7 s, the axe likewise between 0.35 s and 0.45 s.
        Runtime.RunFor(notYet);
        Assert.Empty(Server.cachedDamages);
        Runtime.RunFor(0.1f);

        var hit = Assert.Single(Server.cachedDamages);
        // Equality of the whole value is exact, so the measured point is truncated first; radius,
        // depth and the flag are compared as they are.
        Assert.Equal(new cachedDamage(new Vector3(0, 1.6f, 1.9f), radius, depth, false), hit with
        {
            point = NetworkManager.Truncate(hit.point),
        });
        // The hit is recorded before the wall has finished breaking, so the pieces are counted
        // only after a further half second.
        Runtime.RunFor(0.5f);
        Assert.True(WorldTest.Pieces(wall).Count > pieces, "the wall was not broken up");
    }

    [Fact]
    public void PressingTwiceDuringOneSwingStartsOneSwingAndDamagesOnce()
    {
        // Two presses fall in the same frame and a third comes 0.3 s later, still before the
        // impact at 0.64 s. The final 2 s would be long enough for a second swing to land, so a
        // press that was stored for later would show as another hit.
        HammerBeforeAWall();
        Shoot();
        Shoot();
        Runtime.RunFor(0.3f);
        Shoot();
        Runtime.RunFor(2);
        Assert.Single(Server.cachedDamages);
    }

    // The tool is drawn for 0.5 s in a state tagged Holster that the trigger leaves for the swing.
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.8f, true)]
    public void PressingWhileTheToolIsBeingDrawnDoesNothingAndOnceDrawnSwings(float pressedAt, bool swings)
    {
        HammerBeforeAWall(HammerWithSwing(1, 1, drawn: 0.5f), wait: 0);
        Runtime.RunFor(pressedAt);
        var state = ServerViewModel.anim!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsTag(Sledgehammer.HolsterTag));
        // Normalised time is time over length and runs on past 1, since only the trigger leaves
        // this state: 0.25 s gives 0.5, 0.45 s gives 0.9 and 0.8 s gives 1.6. The tag is still
        // Holster at 1.6, so the tag alone cannot decide whether a press counts; the time has to
        // have reached 1 as well.
        Assert.Equal(pressedAt / 0.5f, state.normalizedTime, 1);
        Shoot();
        Runtime.RunFor(2);
        Assert.Equal(swings ? 1 : 0, Server.cachedDamages.Count);
    }

    [Theory]
    [InlineData("Crowbar")]
    [InlineData("Sledgehammer")]
    public void ChangingTheWeaponDuringASwingCancelsItsDamage(string next)
    {
        HammerBeforeAWall();
        Shoot();
        Runtime.RunFor(0.3f);
        Self.weapons.Add(new InventoryWeapon(Item("Crowbar"), 0, 0));
        // Slot 1 is the crowbar added behind the starting hammer; slot 0 selects the hammer
        // already held. Selecting the same weapon again must therefore cancel the swing too, here
        // 0.3 s into it.
        Server.ProcessPacket("slot@" + (next == "Crowbar" ? 1 : 0) + ";", Self);
        Runtime.RunFor(2);
        Assert.Empty(Server.cachedDamages);
    }

    /// <summary>A hammer whose swing state lasts <paramref name="length"/> s (no clip) at the speed; it starts at rest,
    /// or in a state tagged Holster that lasts <paramref name="drawn"/> s and stays until the trigger.</summary>
    private static WeaponObject HammerWithSwing(float length, float speed, float? drawn = null)
    {
        var hit = new AnimatorCondition { Parameter = Sledgehammer.HitTrigger };
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = Sledgehammer.HitTrigger, Type = AnimatorParameterType.Trigger } },
            States =
            {
                new AnimatorState
                {
                    // Without a drawing time this state has an empty tag and no length, so a press
                    // is not held back. The Swing state has no way out, which lets its normalised
                    // time pass 1, as a 0.8 s swing needs for its impact at 1.25.
                    Name = "Idle",
                    Tag = drawn == null ? "" : Sledgehammer.HolsterTag,
                    Length = drawn,
                    Transitions = { new AnimatorTransition { To = "Swing", Conditions = { hit } } },
                },
                new AnimatorState { Name = "Swing", Tag = Sledgehammer.HitTag, Length = length, Speed = speed },
            },
        };
        var template = new SceneObject("Test hammer");
        template.AddComponent<Animator>().Controller = controller;
        return new WeaponObject { WeaponName = Sledgehammer.WeaponName, ViewModel = template };
    }

    // A definition's blow: one named "Sledgehammer" without numbers keeps the hammer's, a depth above 0 gives any
    // weapon the swing with its own numbers.
    [Theory]
    [InlineData("Sledgehammer", 0f, 0, 0.35f, 5)]
    [InlineData("Sledgehammer", 0.2f, 3, 0.2f, 3)]
    [InlineData("Pickaxe", 0.3f, 7, 0.3f, 7)]
    [InlineData("Pickaxe", 0.5f, 4, 0.5f, 4)]
    public void ASwingDealsTheBlowItsDefinitionNamesOrElseTheHammers(string name, float radius, int depth, float dealtRadius, int dealtDepth)
    {
        var weapon = HammerWithSwing(0.8f, 1);
        // The name and the blow are set before the weapon is handed over, because taking the
        // weapon is what chooses its behaviour.
        weapon.WeaponName = name;
        weapon.HitRadius = radius;
        weapon.HitDepth = depth;
        HammerBeforeAWall(weapon);
        Shoot();
        Runtime.RunFor(2);

        var hit = Assert.Single(Server.cachedDamages);
        Assert.Equal((dealtRadius, dealtDepth), (hit.radius, hit.depth));
    }

    [Fact]
    public void AWeaponWithARadiusButNoDepthGetsTheBehaviourOfEveryOtherWeapon()
    {
        LoadedHost();
        LocalPlayer(Vector3.Zero);
        var vm = ViewModelManager.instance!;
        // The axe's own template is used and a radius is given, yet HitDepth stays 0: neither the
        // model nor a radius is enough to get the swing.
        vm.SetViewmodel(new WeaponObject { WeaponName = "Pickaxe", HitRadius = 0.3f, ViewModel = Weapon("Axe").ViewModel });
        Assert.IsType<CustomWeapon>(Assert.Single(ToolBehaviours(vm)));
    }

    // The impact comes when length × normalised time × speed reaches 1: normalised time 0.5 for 2 s at speed 1, 1.25
    // for 0.8 s at speed 1, 0.5 for 1 s at speed 2, 0.5 for 4 s at speed 0.5.
    [Theory]
    [InlineData(2f, 1f, 0.5f, 1 / 60f)]
    [InlineData(0.8f, 1f, 1.25f, 1 / 60f)]
    [InlineData(1f, 2f, 0.5f, 1 / 60f)]
    [InlineData(4f, 0.5f, 0.5f, 1 / 60f)]
    [InlineData(2f, 1f, 0.5f, 1 / 20f)]
    [InlineData(0.8f, 1f, 1.25f, 1 / 20f)]
    public void TheImpactComesWhenLengthTimesNormalisedTimeTimesSpeedReachesOne(float length, float speed, float impactTime, float frame)
    {
        HammerBeforeAWall(HammerWithSwing(length, speed));
        Shoot();
        // Lets the animator take up the press, so that the loop reads the swing's time and not
        // that of the resting state.
        Runtime.Step(frame);
        // One frame of normalised time: the impact is seen in the frame after the animation reached it.
        var step = frame * speed / length;
        // Leaves room for the slowest row: 4 s at speed 0.5 gains 0.125 of normalised time a
        // second and reaches 0.5 after 4 s.
        var end = Time.Now + 10;
        while (Time.Now < end)
        {
            // Read before the step, so it is the time the animation had already reached when the
            // frame that produced the hit began.
            var before = ServerViewModel.anim!.GetCurrentAnimatorStateInfo(0).normalizedTime;
            Runtime.Step(frame);
            if (Server.cachedDamages.Count > 0)
            {
                // For 2 s at speed 1 and 1/20 s frames a step is 0.025, so the reading must lie
                // between 0.5 and about 0.525. The small margins absorb rounding; a hit one frame
                // early falls below the range.
                Assert.InRange(before, impactTime - 1e-4f, impactTime + 1.01f * step);
                return;
            }
            Assert.True(before < impactTime + 2 * step, $"no impact by normalised time {before} (expected at {impactTime})");
        }
        Assert.Fail("no impact within 10 s");
    }

    // ----- where the server's hammer aims -----

    [Fact]
    public void TheServersHammerAimsWithThePitchOfTheLatestReportEvenWhenOnlyThePitchChanged()
    {
        HammerBeforeAWall();
        // The first report sets a baseline, so that the second differs from it in the pitch alone.
        Server.ProcessPacket("transform@0@0@0@0@0@0;", Self);
        Server.ProcessPacket("transform@0@0@0@20@0@0;", Self);
        Shoot();
        Runtime.RunFor(1);

        // Looking 20 degrees down from an eye at 1.6 onto a wall whose face is 1.9 ahead.
        var hit = Assert.Single(Server.cachedDamages);
        // The tangent drops the aim by about 0.69 over the 1.9 units, so the hit is expected at a
        // height of about 0.91.
        Assert.Equal(1.6f - 1.9f * MathF.Tan(20 * MathF.PI / 180), hit.point.Y, 2);
    }

    [Fact]
    public void TheServersHammerPassesThroughTheHostsReplicasAndThePlayers()
    {
        HammerBeforeAWall();
        var replica = new SceneObject("Replica") { Layer = StaticVars.ClientPropLayer };
        replica.Transform.Position = new Vector3(0, 1.6f, 0.8f);
        replica.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        var remote = SceneObject.Instantiate(Assets.Load<SceneObject>(Client.ClientPlayerPath), new Vector3(0, 0, 1.3f), Quaternion.Identity);
        remote.AddComponent<CapsuleCollider>();
        LocalPlayer(new Vector3(0, 0, 0.4f));
        // One physics step with the obstacles in place before the press. The local player, the
        // replica and the remote player stand at 0.4, 0.8 and 1.3 along the line to the wall.
        Runtime.Step(Time.FixedDeltaTime);
        Shoot();
        Runtime.RunFor(1);

        // The wall's face is at 1.9. Had the replica stopped the blow, the hit would be at its
        // front, 0.7.
        Assert.Equal(1.9f, Assert.Single(Server.cachedDamages).point.Z, 2);
    }
}
