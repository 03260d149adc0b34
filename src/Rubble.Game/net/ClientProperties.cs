using Rubble.Engine;

namespace Rubble.Game.Net;

/// <summary>What the server told this player about itself ("prp" messages); a value stays until a server sends a
/// new one.</summary>
public static class ClientProperties
{
    public static bool isAdmin => Net.IsAdmin;

    /// <summary>Whether the spawn menu button is shown once the player has loaded.</summary>
    public static bool SpawnMenuAllowed => Net.ClientSpawnMenuAllowed;

    /// <summary>The server made this player an administrator, or took it back.</summary>
    public static void GrantAdmin(bool granted) => Net.IsAdmin = granted;

    /// <summary>The server allows this player the spawn menu, or forbids it.</summary>
    public static void AllowSpawnMenu(bool allowed) => Net.ClientSpawnMenuAllowed = allowed;

    private static NetState Net => GameState.Current.Net;

    /// <summary>Applies one "prp" message: field 1 names the property, field 2 is its value.</summary>
    public static void ProcessProperty(string[] fields)
    {
        switch (fields[1])
        {
            case "isAdmin":
                GrantAdmin(NetworkManager.stringToBool(fields[2]));
                break;
            case "SpawnMenuAllowed":
                AllowSpawnMenu(NetworkManager.stringToBool(fields[2]));
                break;
            default:
                NetworkManager.Error("Property " + fields[1] + "not found");
                break;
        }
    }
}
