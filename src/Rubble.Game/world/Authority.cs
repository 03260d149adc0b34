using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.World;

/// <summary>
/// Explosives and fire are decided by the host: its copy of such an object deals the damage, through the server's
/// damage authority, and creates what follows from it as network objects, so every device shows the same flames and
/// blasts while clients' replicas show effects only. A level played without a game decides on its own. The game
/// that shares the world is the one <see cref="GameState"/> supplies.
/// </summary>
internal static class Authority
{
    private static IGameAuthority Game => GameState.Current.World.Authority;

    /// <summary>No other device sees this world: no game runs, or this device hosts one for its own player alone.</summary>
    public static bool Alone => !Game.Shared;

    /// <summary>This device hosts the running game: it decides for every device.</summary>
    public static bool Decides => Game.HostRuns;

    /// <summary>A client's copy of one of the server's network objects: it shows effects and decides nothing.</summary>
    public static bool IsReplica(SceneObject obj) => obj.GetComponent<IReplicated>() is { IsReplica: true };

    /// <summary>Deals a damage without a direction: through the damage authority while the server runs (applied,
    /// logged, sent to every player), else on this device's structures.</summary>
    public static void Damage(Vector3 point, float radius, int depth, bool flameableOnly)
    {
        if (Game.HostRuns) Game.Damage(point, radius, depth, flameableOnly);
        else StructureController.instance?.Damage(point, radius, depth, flameableOnly);
    }

    /// <summary>A copy of the template at the position: a network object every player is told of when the catalogue
    /// holds the template and the server runs, else a copy on this device alone.</summary>
    public static SceneObject Spawn(string templatePath, Vector3 position)
    {
        var template = Assets.Load<SceneObject>(templatePath);
        if (SpawnMenu.GetItem(template) is { } item && SpawnMenu.SpawnItem(item, position, init: Game.HostRuns) is { } spawned) return spawned;
        return SceneObject.Instantiate(template, position, template.Transform.LocalRotation);
    }

    /// <summary>
    /// A player's request for the template's catalogue item at the position: while a game runs, the host is asked
    /// with "spawn" and places it (null here); without a game it is created on this device at once.
    /// </summary>
    public static SceneObject? Request(string templatePath, Vector3 position)
    {
        if (!Game.InGame) return Spawn(templatePath, position);
        if (ItemOf(templatePath) is { } item) Game.RequestSpawn(item.ItemName, position);
        return null;
    }

    /// <summary>
    /// A player's throw of the template's catalogue item from the eye along the view: while a game runs, the host is
    /// asked with "throw" and throws its copy along that player's view (null here); without a game it is thrown on
    /// this device at once.
    /// </summary>
    public static SceneObject? RequestThrow(string templatePath, Vector3 eye, Vector3 direction)
    {
        if (!Game.InGame)
        {
            var local = Spawn(templatePath, eye);
            local.GetComponent<Throwable>()?.Throw(direction);
            return local;
        }
        if (ItemOf(templatePath) is { } item) Game.RequestThrow(item.ItemName, eye);
        return null;
    }

    private static ItemObject? ItemOf(string templatePath)
    {
        var item = SpawnMenu.GetItem(Assets.Load<SceneObject>(templatePath));
        if (item == null) GameState.Current.Reports.Warning("The catalogue has no item made from " + templatePath);
        return item;
    }
}
