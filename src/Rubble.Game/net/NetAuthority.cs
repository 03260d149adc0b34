/*
 * Reads the current server and client on each call and keeps no state; damage goes straight to the
 * server, while spawns and throws travel as client messages, even on the host.
 */
using System.Numerics;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>The world's authority in a game over the network: the host's server decides, a client asks it.</summary>
internal sealed class NetAuthority : IGameAuthority
{
    public bool HostRuns => NetworkManager.server is { IsStarted: true };

    public bool InGame => NetworkManager.client is { IsStarted: true };

    /// <summary>
    /// A joined client without a started server counts as shared; a host needs a limit above one,
    /// so StartSinglePlayer's limit of 1 gives false.
    /// </summary>
    public bool Shared => (InGame && !HostRuns) || (HostRuns && ServerProperties.MaxPlayers > 1);

    public void Damage(Vector3 point, float radius, int depth, bool flameableOnly) =>
        NetworkManager.server?.DamageStructure(point, radius, depth, flameableOnly, Vector3.Zero);

    public void RequestSpawn(string itemName, Vector3 position) =>
        NetworkManager.client?.SendPacketToServer(Messages.Spawn(itemName, SpawnMenu.BaseKit, position));

    public void RequestThrow(string itemName, Vector3 eye) =>
        NetworkManager.client?.SendPacketToServer(Messages.Throw(itemName, SpawnMenu.BaseKit, eye));
}
