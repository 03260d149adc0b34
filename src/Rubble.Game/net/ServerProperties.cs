using Rubble.Engine;

namespace Rubble.Game.Net;

/// <summary>The settings of the game this device hosts.</summary>
public static class ServerProperties
{
    /// <summary>The port <see cref="Server.StartServer"/> listens on; 0 lets the system choose (single player).</summary>
    public static int port;

    /// <summary>Who may spawn: 0 nobody, 1 everybody, 2 administrators only; any other value counts as 0.</summary>
    public static int SpawnMenuAllowed = 1;

    /// <summary>
    /// Players the game takes, the host's own one included: a connection beyond it is refused with "Server is
    /// full". Set to 1 for single player, whose server then listens on the loopback address only.
    /// </summary>
    public static int MaxPlayers = 5;

    static ServerProperties() => Runtime.RegisterReset(Reset);

    private static void Reset()
    {
        port = 0;
        SpawnMenuAllowed = 1;
        MaxPlayers = 5;
    }
}
