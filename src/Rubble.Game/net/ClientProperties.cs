using Rubble.Engine;

namespace Rubble.Game.Net;

/// <summary>What the server told this player about itself; a value stays until a server sends a new one.</summary>
public static class ClientProperties
{
    public static bool isAdmin
    {
        get => Net.IsAdmin;
        set => Net.IsAdmin = value;
    }

    /// <summary>Whether the spawn menu button is shown once the player has loaded.</summary>
    public static bool SpawnMenuAllowed
    {
        get => Net.ClientSpawnMenuAllowed;
        set => Net.ClientSpawnMenuAllowed = value;
    }

    private static NetState Net => GameState.Current.Net;

    /// <summary>Applies one "prp" message: field 1 names the property, field 2 is its value.</summary>
    public static void ProcessProperty(string[] fields)
    {
        switch (fields[1])
        {
            case "isAdmin":
                isAdmin = NetworkManager.stringToBool(fields[2]);
                break;
            case "SpawnMenuAllowed":
                SpawnMenuAllowed = NetworkManager.stringToBool(fields[2]);
                break;
            default:
                NetworkManager.Error("Property " + fields[1] + "not found");
                break;
        }
    }
}
