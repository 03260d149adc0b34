using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// The player's rays and collisions on the layers <see cref="StaticVars"/> names: each side's rays leave out every
/// player body and avatar, and the local player walks through the server's copies.
/// </summary>
public static class PlayerLayers
{
    /// <summary>
    /// The local player walks in the world its own side shows: on the host the server's copies (layer 11) lie where
    /// the replicas are only after a delay, so they would block it where nothing is seen and be pushed by it where
    /// no other device's player pushes them. They and the player's layer pass through each other.
    /// </summary>
    public static void KeepOffServerCopies() => Physics.IgnoreLayerCollision(StaticVars.PlayerLayer, StaticVars.ServerPropLayer);

    /// <summary>
    /// The nearest hit on the layers that is no part of a player's body or avatar (whatever layer content puts them
    /// on), within the distance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float distance, int layers, out RaycastHit hit)
    {
        if (!Physics.Raycast(origin, direction, out hit, distance, layers)) return false;
        if (hit.Collider is not { } first || !IsPlayer(first)) return true;
        // Only past a player's collider do the rays need every hit along them.
        foreach (var h in Physics.RaycastAll(origin, direction, distance, layers))
        {
            if (h.Collider is { } c && IsPlayer(c)) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    private static bool IsPlayer(Collider collider) =>
        collider.GetComponentInParent<NetworkPlayerInstance>() != null || collider.GetComponentInParent<PlayerController>() != null;
}
