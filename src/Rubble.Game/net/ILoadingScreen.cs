namespace Rubble.Game.Net;

/// <summary>
/// The loading screen and the message box as a join drives them: the network tells what happens, the menus show
/// it. The menus supply it (<see cref="GameState"/>), so that the network names none of them.
/// </summary>
public interface ILoadingScreen
{
    /// <summary>A join or level load is in progress.</summary>
    bool IsLoading { get; }

    /// <summary>A connection is being made: the screen shows with its first text.</summary>
    void Connecting();

    /// <summary>The connection stands: the map's info is awaited.</summary>
    void Connected();

    /// <summary>The screen's status text.</summary>
    void ShowText(string text);

    /// <summary>Loads the server's map in the background, in place of the current level.</summary>
    void LoadServerMap(int level);

    /// <summary>The world has arrived: the screen hides.</summary>
    void Loaded();

    /// <summary>Hides the screen and tells the player in the message box how a game ended or why it did not start.</summary>
    void ShowMessage(string message);
}
