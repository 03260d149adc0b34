using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// The layers of the player's objects and the layer sets its rays use. On the host the server's copies (layer 11)
/// and the local client's replicas (layer 10) share one scene, so each side's rays leave out the other side's copies
/// and every player body and avatar: a hit point always lies on that side's own world.
/// </summary>
public static class PlayerLayers
{
    /// <summary>The local player's body and the avatars other players are shown with.</summary>
    public const int Player = 8;

    /// <summary>The held tool in front of the camera, drawn by a camera of its own over the world.</summary>
    public const int ViewModel = 9;

    private const int NotPlayers = Physics.DefaultRaycastLayers & ~(1 << Player) & ~(1 << ViewModel);

    /// <summary>What the local player's rays meet: the default set without the server's copies and the players.</summary>
    public const int ClientRays = NotPlayers & ~(1 << StaticVars.ServerPropLayer);

    /// <summary>What the server's rays meet: the default set without the host's replicas and the players.</summary>
    public const int ServerRays = NotPlayers & ~(1 << StaticVars.ClientPropLayer);

    /// <summary>
    /// The local player walks in the world its own side shows: on the host the server's copies (layer 11) lie where
    /// the replicas are only after a delay, so they would block it where nothing is seen and be pushed by it where
    /// no other device's player pushes them. They and the player's layer pass through each other.
    /// </summary>
    public static void KeepOffServerCopies() => Physics.IgnoreLayerCollision(Player, StaticVars.ServerPropLayer);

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
