using System.Globalization;

namespace Rubble.Game.Net;

/// <summary>Joins a remote game the way the join button does: the client connects, the loading screen follows the join.</summary>
public static class Joining
{
    /// <summary>The port a server address without one names.</summary>
    public const int DefaultPort = 26000;

    /// <summary>Connects to the server under the nickname; false (nothing done) without a network object or with a
    /// nickname the game does not accept.</summary>
    public static bool Start(string address, int port, string nickname)
    {
        if (NetworkManager.client is not { } client)
        {
            NetworkManager.Error("There is no network manager in the current level.");
            return false;
        }
        if (!NetworkManager.IsNicknameValid(nickname)) return false;
        GameState.Current.Menus.PlayerNickname = nickname;
        client.Connect(address, port);
        NetworkManager.LoadingScreen.Connecting();
        return true;
    }

    /// <summary>Reads "HOST:PORT", "HOST" (the default port), "[IPv6]:PORT" or a bare IPv6 address.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        port = DefaultPort;
        var portText = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            host = close > 0 ? text[1..close] : "";
            var rest = close > 0 ? text[(close + 1)..] : "";
            if (rest.Length > 0 && rest[0] != ':') return false;
            portText = rest.TrimStart(':');
        }
        else if (text.IndexOf(':') is var colon and >= 0 && colon == text.LastIndexOf(':'))
        {
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        else host = text;
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
        return host.Length > 0;
    }
}
