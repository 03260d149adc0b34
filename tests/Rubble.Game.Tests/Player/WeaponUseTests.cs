using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>
/// Every weapon of the catalogue, picked up from the world by the host's own player, selected and shot through the
/// server's relays: the hammer and the axe break the wall ahead with their own blows, a thrower's shot spawns its
/// item for the player and throws it along the view, every other weapon logs its shot.
/// </summary>
public sealed class WeaponUseTests : PlayerTest
{
    public static TheoryData<string> Weapons => new(Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Weapons.Select(w => w.WeaponName));

    private NetworkPlayer Self => Server.localClient!;

    private ViewModelManager ServerViewModel => Self.PlayerInstance!.GetComponent<NetworkPlayerInstance>()!.ViewModelManager!.GetComponent<ViewModelManager>()!;

    // The host's player picks the weapon up where it lies at its feet and selects it; a wall stands two units ahead
    // of a hand tool, and a thrower has the way clear.
    private SceneObject? Holding(WeaponObject weapon)
    {
        LoadedHost();
        var wall = weapon.Throws == null ? WorldTest.BuildWall("Wall", new Vector3(-1, 1.1f, 2), 3, 2) : null;
        WorldTest.AddController();
        var lying = SpawnMenu.SpawnItem(weapon.Item, new Vector3(0, 0.3f, 0), init: true)!;
        lying.GetComponent<PhysicsBody>()!.IsKinematic = true;
        Runtime.Step(Frame);
        Server.ProcessPacket($"pickup@{lying.GetComponent<NetworkObject>()!.NetworkId};slot@0;", Self);
        Runtime.RunFor(0.8f);
        return wall;
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void EachWeaponIsHeldAndItsShotDoesWhatTheWeaponDoes(string name)
    {
        var weapon = SpawnMenu.GetWeapon(name, "")!;
        var wall = Holding(weapon);
        var pieces = wall == null ? 0 : WorldTest.Pieces(wall).Count;
        Assert.Equal(name, Assert.Single(Self.weapons).ItemObject.ItemName);
        Assert.True(ServerViewModel.SceneObject.ActiveSelf);
        Reports.Clear();

        Server.ProcessPacket("butnShoot;", Self);
        Runtime.RunFor(0.7f);

        var thrown = Self.undoList.Where(SceneObject.IsAlive).ToList();
        if (weapon.WeaponName == Sledgehammer.WeaponName || weapon.HitDepth > 0)
        {
            var hit = Assert.Single(Server.cachedDamages);
            Assert.Equal((weapon.HitRadius, weapon.HitDepth), (hit.radius, hit.depth));
            Runtime.RunFor(0.5f);
            Assert.True(WorldTest.Pieces(wall!).Count > pieces);
        }
        else if (weapon.Throws is { } item)
        {
            var spawned = Assert.Single(thrown);
            Assert.Same(item, spawned.GetComponent<ItemObjInstance>()!.itemObject);
            Assert.True(spawned.GetComponent<NetworkObject>()!.NetworkId >= 0);
            Assert.True(spawned.GetComponent<PhysicsBody>()!.Velocity.Z > 2, $"{spawned.GetComponent<PhysicsBody>()!.Velocity}");
        }
        else
        {
            Assert.Contains("WepShoot", Reports);
            Assert.Empty(thrown);
            Assert.Empty(Server.cachedDamages);
        }
    }

    [Fact]
    public void ThePlayersOwnThrowerOnlyAnimatesAndAThrowInProgressIgnoresFurtherShots()
    {
        Holding(SpawnMenu.GetWeapon("Dynamite Pack", "")!);
        var own = ViewModelManager.instance;
        own?.SetViewmodel(SpawnMenu.GetWeapon("Dynamite Pack", "")!);

        Server.ProcessPacket("butnShoot;butnShoot;", Self);
        own?.SendMessage("OnShoot");
        Runtime.RunFor(0.2f);
        Server.ProcessPacket("butnShoot;", Self);
        Runtime.RunFor(0.8f);

        Assert.Single(Self.undoList, SceneObject.IsAlive);
        Assert.IsType<ThrowingWeapon>(ServerViewModel.GetComponent<ThrowingWeapon>());
    }

    [Fact]
    public void AThrowerAtTheSpawnLimitThrowsNothingAndTheFaultIsReported()
    {
        ServerProperties.LimitSpawnedObjects(0);
        Holding(SpawnMenu.GetWeapon("Grenades", "")!);

        Server.ProcessPacket("butnShoot;", Self);
        Runtime.RunFor(0.7f);

        Assert.Empty(Self.undoList);
        Assert.Contains(Warnings, w => w.Contains("spawned objects, the most allowed"));
    }
}
