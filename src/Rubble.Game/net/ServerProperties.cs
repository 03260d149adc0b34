using Rubble.Engine;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>The settings of the game this device hosts, read by their names and changed through the commands below
/// (the host panel, the host's start, the command line).</summary>
public static class ServerProperties
{
    /// <summary>The port <see cref="Server.StartServer()"/> listens on; 0 lets the system choose (single player).</summary>
    public static int port => Net.Port;

    /// <summary>The map announced to every joining player; null until the menu or the host's start chooses one.</summary>
    public static Map? serverMap => Net.ServerMap;

    /// <summary>Who may spawn: 0 nobody, 1 everybody, 2 administrators only; any other value counts as 0.</summary>
    public static int SpawnMenuAllowed => Net.SpawnMenuAllowed;

    /// <summary>
    /// Players the game takes, the host's own one included: a connection beyond it is refused with "Server is
    /// full". 1 for single player, whose server then listens on the loopback address only.
    /// </summary>
    public static int MaxPlayers => Net.MaxPlayers;

    /// <summary>How many spawned objects one player may have alive at once; a spawn beyond it is refused.</summary>
    public static int MaxSpawnedObjects => Net.MaxSpawnedObjects;

    public const int DefaultMaxSpawnedObjects = 200;

    /// <summary>
    /// Whether a joining player's world-state transfer waits 0.1 s after each step, for links too slow for the
    /// transfer paced by the connection (the default); the host's "PacedJoin" setting or --paced-join sets it.
    /// </summary>
    public static bool PacedJoin => Net.PacedJoin;

    /// <summary>The next start listens on the port (0: the system chooses).</summary>
    public static void ListenOn(int port) => Net.Port = port;

    /// <summary>Hosts the map: it is announced to every player who joins from now on.</summary>
    public static void UseMap(Map? map) => Net.ServerMap = map;

    /// <summary>Who may spawn from now on (<see cref="SpawnMenuAllowed"/>).</summary>
    public static void AllowSpawning(int who) => Net.SpawnMenuAllowed = who;

    /// <summary>The game takes this many players, the host's own one included (<see cref="MaxPlayers"/>).</summary>
    public static void LimitPlayers(int players) => Net.MaxPlayers = players;

    /// <summary>Each player may have this many spawned objects alive at once (<see cref="MaxSpawnedObjects"/>).</summary>
    public static void LimitSpawnedObjects(int perPlayer) => Net.MaxSpawnedObjects = perPlayer;

    /// <summary>Joins are paced at 0.1 s a step, or paced by the connection (<see cref="PacedJoin"/>).</summary>
    public static void PaceJoins(bool paced) => Net.PacedJoin = paced;

    /// <summary>"Structural collapse": what loses its support after damage comes down (on), or stays where it was.</summary>
    public static bool StructuralCollapse => StructureController.StructuralCollapse;

    /// <summary>Switches <see cref="StructuralCollapse"/>.</summary>
    public static void CollapseStructures(bool on) => StructureController.StructuralCollapse = on;

    private static NetState Net => GameState.Current.Net;
}
