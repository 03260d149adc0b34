using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Storage;
using Rubble.Game.Ui;

namespace Rubble.Game.Net;

/// <summary>Starts a hosted game the way the host button does: the server, then the host's own in-process player.</summary>
public static class Hosting
{
    /// <summary>The nickname of a host that has none stored.</summary>
    public const string DefaultNickname = "LocalPlayer";

    /// <summary>
    /// Listens on the port (0: the system chooses) and joins with the local client under the nickname. Returns
    /// the port listened on, or null when there is no network object or the port cannot be used (reported).
    /// </summary>
    public static int? Start(int port, string nickname)
    {
        if (NetworkManager.server is not { } server || NetworkManager.client == null)
        {
            NetworkManager.Error("There is no network manager in the current level.");
            return null;
        }
        ServerProperties.port = port;
        if (!server.StartServer()) return null;
        // Every game draws the same random numbers from its start (network ids, fires' ticks and spreading), however
        // many the process drew before: hosts playing the same game decide alike.
        Rng.Seed(Rng.DefaultSeed);
        MainMenu.PlayerNickname = NetworkManager.IsNicknameValid(nickname) ? nickname : DefaultNickname;
        Client.localClient = true;
        server.ConnectLocalClient();
        LoadingManager.startConnecting();
        return server.Port;
    }

    /// <summary>The stored host port ("Port"), 0 when none or not a whole number.</summary>
    public static int StoredPort() =>
        int.TryParse(Settings.GetString("Port", "0"), NumberStyles.Integer, NetworkManager.TextCulture, out var port) && port is >= 0 and <= 65535 ? port : 0;

    /// <summary>The stored nickname ("Nickname").</summary>
    public static string StoredNickname() => Settings.GetString("Nickname", DefaultNickname);
}
