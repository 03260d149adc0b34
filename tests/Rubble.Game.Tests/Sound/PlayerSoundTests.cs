/*
 * Hosts a single-player game and drives the local player through input, actions and inventory
 * changes. PlayTestHouses has to come first in each test: it loads the level, waits for the host's
 * player and empties the recording. What IsHeard reports afterwards therefore comes from the
 * test's own actions.
 */
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Player;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>The local player in the single-player game of the test houses: its hands and its feet are heard.</summary>
public sealed class PlayerSoundTests : PlayerTest
{
    private readonly SoundRig _rig;

    public PlayerSoundTests() => _rig = new SoundRig();

    private Server PlayTestHouses()
    {
        Levels.SetWaitForBackgroundLoad(true);
        // The level is looked up by name, so the test does not depend on its place in the list;
        // First throws if it is missing.
        Levels.Load(Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == "TestHouses"));
        StepUntil(() => NetworkManager.server is { localClient.loaded: true, serverLoaded: true }, "the host's own player");
        // Sounds made while the player appears and settles are let out and then cleared, or they
        // could pass for a step or a landing.
        Runtime.RunFor(1);
        _rig.Device.Clear();
        return Server = NetworkManager.server!;
    }

    /// <summary>
    /// Measures the whole recording since the last Clear, so a sound once heard stays heard. Checks
    /// that something is absent must come before the action that causes it.
    /// </summary>
    private bool IsHeard(string sound) => _rig.Heard(sound).Left > 0.01;

    [Fact]
    public void ASwingAtNothingIsTheHammersSwingAndAMiss()
    {
        PlayTestHouses();
        // Turned away from the houses: nothing within the hammer's reach.
        Eye.Transform.Parent!.EulerAngles = new System.Numerics.Vector3(0, 180, 0);
        PlayerActions.OnShoot();
        Runtime.RunFor(0.3f);
        Assert.True(IsHeard("swing_hammer"));
        Assert.False(IsHeard("miss"), "not before the impact");
        Runtime.RunFor(1);
        Assert.True(IsHeard("miss"));
    }

    [Fact]
    public void AWeaponTheServerAddsIsPickedUpAndOneItTakesIsDropped()
    {
        var server = PlayTestHouses();
        var self = server.localClient!;
        self.weapons.Add(new InventoryWeapon(SpawnMenu.GetItem("Axe", "")!, 0, 0));
        server.UpdatePlayerInventory(self);
        Runtime.RunFor(0.3f);
        Assert.True(IsHeard("pickup"));
        Assert.False(IsHeard("drop"));

        // Index 1 is the axe only while the player starts with a single weapon.
        self.weapons.RemoveAt(1);
        server.UpdatePlayerInventory(self);
        Runtime.RunFor(0.3f);
        Assert.True(IsHeard("drop"));
    }

    [Fact]
    public void WalkingStepsAndAJumpLeavesAndMeetsTheGround()
    {
        PlayTestHouses();
        Input.Feed(s => s.RecordKey(Key.S, true));
        Runtime.RunFor(1.5f);
        Input.Feed(s => s.RecordKey(Key.S, false));
        Runtime.RunFor(0.5f);
        // A step on any surface counts, so the test does not rest on the material of the ground.
        var walked = SoundRig.Names.Where(n => n.StartsWith("step_", StringComparison.Ordinal) && IsHeard(n)).ToList();
        Assert.NotEmpty(walked);
        Assert.False(IsHeard("jump") || IsHeard("land"), "walking on flat ground neither jumps nor lands");

        Input.Feed(s => s.RecordKey(Key.Space, true));
        // The key is held for one frame, a tap; the 1.5 s that follow leave time for both the leap
        // and the landing.
        Runtime.Step(Frame);
        Input.Feed(s => s.RecordKey(Key.Space, false));
        Runtime.RunFor(1.5f);
        Assert.True(IsHeard("jump"));
        Assert.True(IsHeard("land"));
    }
}
