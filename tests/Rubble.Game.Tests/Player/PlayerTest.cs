using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.Tests.Net;

namespace Rubble.Game.Tests.Player;

/// <summary>
/// Base of the player tests: a hosted game whose own player has joined (named, loaded, with its avatar), the local
/// player from its template standing on a ground, and spies on what the local client sends the server.
/// </summary>
public abstract class PlayerTest : NetTest
{
    protected Server Server = null!;

    /// <summary>A hosted game whose own player is named and loaded with its avatar, as a finished join leaves it.</summary>
    protected Server LoadedHost()
    {
        Server = MarkLoaded(Host());
        var self = Server.localClient!;
        self.PlayerInstance = Avatar(self);
        return Server;
    }

    /// <summary>A server-side avatar for the record.</summary>
    protected static SceneObject Avatar(NetworkPlayer record)
    {
        var avatar = SceneObject.Instantiate(Assets.Load<SceneObject>(Server.PlayerServerInstancePath));
        avatar.GetComponent<NetworkPlayerInstance>()!.reference = record;
        return avatar;
    }

    /// <summary>A static floor whose top is at height 0.</summary>
    protected static SceneObject Ground()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 0.2f, 60);
        return ground;
    }

    /// <summary>The local player from its template, standing at the position and facing along +z turned by the yaw.</summary>
    protected static SceneObject LocalPlayer(Vector3 position, float yaw = 0)
    {
        var player = SceneObject.Instantiate(Assets.Load<SceneObject>("Player/LocalPlayer"), position, Euler.ToQuaternion(0, yaw, 0));
        Runtime.Step(Frame);
        return player;
    }

    protected static FirstPerson Eye => FirstPerson.instance!;

    /// <summary>Records every message of the keyword that the local client sends (in place of the server's handler).</summary>
    protected List<string> Spy(string keyword)
    {
        var sent = new List<string>();
        Server.Handlers.On(keyword, 1, (fields, _) => sent.Add(string.Join("@", fields)));
        return sent;
    }

    /// <summary>Lets the in-process hand-over (0.04 s each way) deliver what was sent.</summary>
    protected static void HandOver() => Runtime.RunFor(StaticVars.internalDelay + 2 * Frame);

    /// <summary>The spawn window from its template, opened: it blocks the player's controls.</summary>
    protected static SpawnMenu OpenSpawnWindow()
    {
        var menu = SceneObject.Instantiate(Assets.Load<SceneObject>(SpawnMenu.WindowPath)).GetComponent<SpawnMenu>()!;
        Runtime.Step(Frame);
        menu.Toggle();
        return menu;
    }

    protected static ItemObject Item(string name) => SpawnMenu.GetItem(name, "")!;

    /// <summary>A weapon entry of the catalogue for tests that need more weapons than the content has; it shows the crowbar.</summary>
    protected static ItemObject ExtraWeapon(string name)
    {
        var crowbar = Item("Crowbar");
        var item = new ItemObject { ItemName = name, Category = crowbar.Category, Type = spawnMenuItemType.Weapon, Object = crowbar.Object };
        var weapon = SpawnMenu.GetWeapon("Crowbar", "")!;
        SpawnMenu.dataBase!.Items.Add(item);
        SpawnMenu.dataBase.Weapons.Add(new WeaponObject { WeaponName = name, Item = item, ViewModel = weapon.ViewModel });
        return item;
    }

    /// <summary>Vectors compared within a distance.</summary>
    protected static IEqualityComparer<Vector3> Within(float tolerance) => new VectorTolerance(tolerance);

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
