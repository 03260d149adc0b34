using System.Numerics;

namespace Rubble.Game.World;

/// <summary>
/// The game that shares this world between devices, as <see cref="Authority"/> needs it: who decides, and how a
/// decision or a request reaches the host. The network supplies it (<see cref="GameState"/>), so that the world
/// names none of the network.
/// </summary>
public interface IGameAuthority
{
    /// <summary>This device hosts a running game: its server decides.</summary>
    bool HostRuns { get; }

    /// <summary>This device plays in a running game: its requests go to the host.</summary>
    bool InGame { get; }

    /// <summary>Another device may see this world: this device plays in another's game, or hosts one that takes more
    /// players than its own.</summary>
    bool Shared { get; }

    /// <summary>Deals a damage without a direction through the host's damage authority (applied, logged, sent to
    /// every player).</summary>
    void Damage(Vector3 point, float radius, int depth, bool flameableOnly);

    /// <summary>Asks the host to place the catalogue item at the position ("spawn").</summary>
    void RequestSpawn(string itemName, Vector3 position);

    /// <summary>Asks the host to throw the catalogue item from the eye along this player's view ("throw").</summary>
    void RequestThrow(string itemName, Vector3 eye);
}
