using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Player;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// Spawns for players: "spawn" places an item where asked, clear of what is there; thrown items (dynamite, grenades)
// are asked for with "throw" at the eye or by a shot of a weapon that throws, and the host throws its copy along that
// player's view.
public sealed partial class Server
{
    /// <summary>A shot of a throwing weapon: the item is spawned for the player at its avatar's eye and thrown along
    /// its view, counted as that player's spawn (its undo list and its limit).</summary>
    public void ThrowFor(NetworkPlayer player, ItemObject item)
    {
        if (!SceneObject.IsAlive(player.PlayerInstance)) return;
        var body = player.PlayerInstance!.Transform;
        SpawnFor(player, item, body.ChildCount > 0 ? body.GetChild(0).Position : body.Position, thrown: true);
    }

    /// <summary>Spawns the item for the player unless it spawns faster than its allowance or already has the most
    /// spawned objects allowed: thrown along the player's view, or placed clear of the colliders at the point.</summary>
    private void SpawnFor(NetworkPlayer player, ItemObject? item, Vector3 position, bool thrown)
    {
        if (!LimitsOf(player).MaySpawn(Time.Now))
        {
            ReportSenderFault(player, "asked for more spawns than " + SenderLimits.SpawnsPerSecond + " a second");
            return;
        }
        PruneUndoList(player);
        if (player.undoList.Count >= ServerProperties.MaxSpawnedObjects)
        {
            ReportSenderFault(player, "has " + player.undoList.Count + " spawned objects, the most allowed");
            return;
        }
        if (SpawnMenu.SpawnItem(item, position, init: true) is not { } spawned) return;
        player.undoList.Add(spawned);
        if (thrown) ThrowAlongView(spawned, player);
        else SpawnPlacement.MoveClear(spawned, PlayerLayers.ServerRays);
    }

    private static void ThrowAlongView(SceneObject spawned, NetworkPlayer player) =>
        spawned.GetComponent<Throwable>()?.Throw(ViewDirection(player));

    /// <summary>Where the player looks: the forward of its avatar's camera pivot, which carries the pitch of its
    /// reports; without an avatar, the facing of its reported body rotation.</summary>
    public static Vector3 ViewDirection(NetworkPlayer player)
    {
        if (SceneObject.IsAlive(player.PlayerInstance) && player.PlayerInstance!.Transform is var body)
            return body.ChildCount > 0 ? body.GetChild(0).Forward : body.Forward;
        return Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(player.Rotation));
    }
}
