using Rubble.Engine;

namespace Rubble.Game.Net;

/// <summary>The settings of the game this device hosts.</summary>
public static class ServerProperties
{
    /// <summary>The port <see cref="Server.StartServer()"/> listens on; 0 lets the system choose (single player).</summary>
    public static int port
    {
        get => Net.Port;
        set => Net.Port = value;
    }

    /// <summary>The map announced to every joining player; null until the menu or the host's start chooses one.</summary>
    public static Map? serverMap
    {
        get => Net.ServerMap;
        set => Net.ServerMap = value;
    }

    /// <summary>Who may spawn: 0 nobody, 1 everybody, 2 administrators only; any other value counts as 0.</summary>
    public static int SpawnMenuAllowed
    {
        get => Net.SpawnMenuAllowed;
        set => Net.SpawnMenuAllowed = value;
    }

    /// <summary>
    /// Players the game takes, the host's own one included: a connection beyond it is refused with "Server is
    /// full". Set to 1 for single player, whose server then listens on the loopback address only.
    /// </summary>
    public static int MaxPlayers
    {
        get => Net.MaxPlayers;
        set => Net.MaxPlayers = value;
    }

    /// <summary>How many spawned objects one player may have alive at once; a spawn beyond it is refused.</summary>
    public static int MaxSpawnedObjects
    {
        get => Net.MaxSpawnedObjects;
        set => Net.MaxSpawnedObjects = value;
    }

    public const int DefaultMaxSpawnedObjects = 200;

    /// <summary>
    /// Whether a joining player's world-state transfer waits 0.1 s after each step, for links too slow for the
    /// transfer paced by the connection (the default); the host's "PacedJoin" setting or --paced-join sets it.
    /// </summary>
    public static bool PacedJoin
    {
        get => Net.PacedJoin;
        set => Net.PacedJoin = value;
    }

    private static NetState Net => GameState.Current.Net;
}
