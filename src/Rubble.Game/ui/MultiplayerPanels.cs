using System.Globalization;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>The multiplayer window of the main menu: the choice between hosting and joining, the join panel, the host
/// panel with the host's settings and the chosen map, the addresses friends can join at; and the host and join they start.</summary>
[Serializable]
public sealed class MultiplayerPanels
{
    public SceneObject? MultiplayerSelectionTypeMenu;
    public SceneObject? MultiplayerConnectMenu;
    public SceneObject? MultiplayerHostMenu;
    /// <summary>The host panel's picture of the chosen map (a label child, then an icon child).</summary>
    public SceneObject? multiplayerMapUiInstance;
    /// <summary>"Your IP: " and the addresses friends can join at, one a line.</summary>
    public Text? ip;

    /// <summary>Writes the addresses friends can join at.</summary>
    public void ShowAddresses() => ip?.SetText(MainMenu.IpPrefix + string.Join("\n", Hosting.ReachableAddresses()));

    /// <summary>Shows the panels asked for; a null leaves the panel as it is.</summary>
    public void Show(bool choice, bool? connect, bool? host)
    {
        MultiplayerSelectionTypeMenu?.SetActive(choice);
        if (connect is { } c) MultiplayerConnectMenu?.SetActive(c);
        if (host is { } h) MultiplayerHostMenu?.SetActive(h);
    }

    /// <summary>Shows the host's stored settings (structural collapse) in the host panel's rows; hosting reads them
    /// from the settings file.</summary>
    public void ShowHostSettings()
    {
        foreach (var row in MultiplayerHostMenu?.GetComponentsInChildren<Setting>(includeInactive: true) ?? []) row.initSetting();
    }

    /// <summary>Shows the map of the hosted game on the host panel.</summary>
    public void ShowMap(Map map)
    {
        if (multiplayerMapUiInstance != null) MapWindow.Show(multiplayerMapUiInstance, map);
    }

    /// <summary>Hosts on the stored port with the chosen map; nothing happens while the nickname is not valid.</summary>
    public static void Host()
    {
        if (!NetworkManager.IsNicknameValid(MainMenu.PlayerNickname)) return;
        MainMenu.PlayingLocally = false;
        // A single-player game before this one left the server taking one player.
        ServerProperties.LimitPlayers(MainMenu.DefaultMaxPlayers);
        Hosting.Start(ServerProperties.port, MainMenu.PlayerNickname);
    }

    /// <summary>Joins the game at the stored address and port; nothing happens while the nickname is not valid or the
    /// port is not a port number.</summary>
    public static void Join()
    {
        if (!NetworkManager.IsNicknameValid(MainMenu.PlayerNickname)) return;
        var address = Settings.GetString(MainMenu.AddressKey, "").Trim();
        var portText = Settings.GetString(MainMenu.JoinPortKey, MainMenu.DefaultJoinPort);
        if (!int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return;
        MainMenu.PlayingLocally = false;
        Joining.Start(address, port, MainMenu.PlayerNickname);
    }
}
