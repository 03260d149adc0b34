using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Engine.Storage;

namespace Rubble.Game.Net;

/// <summary>Starts a hosted game the way the host button does: the server, then the host's own in-process player.</summary>
public static class Hosting
{
    /// <summary>The nickname of a host that has none stored.</summary>
    public const string DefaultNickname = "LocalPlayer";

    /// <summary>The message box's text when a game cannot be hosted on the port (0: one the system chooses).</summary>
    public static string FailureMessage(int port, string reason) => (port > 0 ? $"Cannot host on port {port}: " : "Cannot host: ") + reason;

    /// <summary>
    /// Listens on the port (0: the system chooses) and joins with the local client under the nickname. Returns
    /// the port listened on, or null when there is no network object or the port cannot be used: the message
    /// box then says why.
    /// </summary>
    public static int? Start(int port, string nickname)
    {
        if (NetworkManager.server is not { } server || NetworkManager.client == null)
        {
            const string missing = "There is no network manager in the current level.";
            NetworkManager.Error(missing);
            return Failed(port, missing);
        }
        ServerProperties.ListenOn(port);
        if (StoredPacedJoin()) ServerProperties.PaceJoins(true);
        ServerProperties.CollapseStructures(StoredStructuralCollapse());
        if (!server.StartServer(out var failure)) return Failed(port, failure);
        // Every game draws the same random numbers from its start (network ids, fires' ticks and spreading), however
        // many the process drew before: hosts playing the same game decide alike.
        Rng.Seed(Rng.DefaultSeed);
        GameState.Current.Menus.PlayerNickname = NetworkManager.IsNicknameValid(nickname) ? nickname : DefaultNickname;
        Client.localClient = true;
        server.ConnectLocalClient();
        NetworkManager.LoadingScreen.Connecting();
        return server.Port;
    }

    /// <summary>
    /// Starts a single-player game, as the map window's buttons do: a private host on a port the system chooses,
    /// listening on the loopback address only and taking one player, so the pause menu offers a restart.
    /// </summary>
    public static int? StartSinglePlayer(string nickname)
    {
        GameState.Current.Menus.PlayingLocally = true;
        ServerProperties.LimitPlayers(1);
        return Start(0, nickname);
    }

    private static int? Failed(int port, string reason)
    {
        NetworkManager.LoadingScreen.ShowMessage(FailureMessage(port, reason));
        return null;
    }

    /// <summary>
    /// The addresses other devices can reach this one at, for the host panel: those of the network interfaces that
    /// are up, without loopback and link-local ones; the loopback address when there is none (another window of
    /// this machine can still join).
    /// </summary>
    public static IReadOnlyList<string> ReachableAddresses() => ReachableAmong(InterfaceAddresses());

    /// <summary>The addresses of <see cref="ReachableAddresses"/> among these: IPv4 first, each once.</summary>
    internal static IReadOnlyList<string> ReachableAmong(IEnumerable<IPAddress> addresses)
    {
        var reachable = addresses.Where(IsReachable).Distinct()
            .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)
            .Select(a => a.ToString()).ToList();
        return reachable.Count > 0 ? reachable : [IPAddress.Loopback.ToString()];
    }

    private static bool IsReachable(IPAddress a) => a.AddressFamily switch
    {
        AddressFamily.InterNetwork => !IPAddress.IsLoopback(a) && a.GetAddressBytes() is not [169, 254, ..],
        AddressFamily.InterNetworkV6 => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal,
        _ => false,
    };

    private static IEnumerable<IPAddress> InterfaceAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(i => i.OperationalStatus == OperationalStatus.Up)
                .SelectMany(i => i.GetIPProperties().UnicastAddresses.Select(u => u.Address))
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>The stored host port ("Port"), 0 when none or not a whole number.</summary>
    public static int StoredPort() =>
        int.TryParse(Settings.GetString("Port", "0"), NumberStyles.Integer, NetworkManager.TextCulture, out var port) && port is >= 0 and <= 65535 ? port : 0;

    /// <summary>Whether the host's stored "PacedJoin" is "1": joins paced at 0.1 s a step, for slow links.</summary>
    public static bool StoredPacedJoin() => Settings.GetString("PacedJoin", "0") == "1";

    /// <summary>Whether the host's stored "StructuralCollapse" is other than "0": on unless switched off.</summary>
    public static bool StoredStructuralCollapse() => Settings.GetString("StructuralCollapse", "1") != "0";

    /// <summary>The stored nickname ("Nickname").</summary>
    public static string StoredNickname() => Settings.GetString("Nickname", DefaultNickname);
}
