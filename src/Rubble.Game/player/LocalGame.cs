using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// Lets a map level be played when it is opened directly (the window's --level, a test) instead of through the
/// main menu: with no game running it starts a single-player game on this level, as the menu's map buttons do (a
/// host on a port of the system's choice, on the loopback address only, for one player, joined by the local
/// player). The join then runs as for any player, without loading the level again.
/// </summary>
/// <remarks>
/// Its start runs in the frame after the level has loaded, so whatever opened the level to play it (the menu's
/// buttons, a headless host, a join) has started its game by then and this one stands aside.
/// </remarks>
public sealed class LocalGame : Behaviour
{
    public override void Start()
    {
        if (NetworkManager.server is not { IsStarted: false } || NetworkManager.client is not { IsStarted: false }) return;
        ServerProperties.UseMap(Map.ForScene(Levels.ActiveLevel));
        Hosting.StartSinglePlayer(Hosting.StoredNickname());
    }

    /// <summary>A demo view takes over: the player's body goes and no level starts a game of its own.</summary>
    public static void LeaveToDemoView()
    {
        SceneObject.FindWithTag(Client.PlayerTag)?.SetActive(false);
        foreach (var game in SceneObject.FindObjectsOfType<LocalGame>()) game.Enabled = false;
    }
}
