/*
 * Holds no state of its own: each member forwards to a LoadingManager static, so all instances
 * drive the same join.
 */
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>The loading overlay (<see cref="LoadingManager"/>) as the network drives it through a join.</summary>
internal sealed class LoadingOverlay : ILoadingScreen
{
    public bool IsLoading => LoadingManager.IsLoading;

    public void Connecting() => LoadingManager.startConnecting();

    public void Connected() => LoadingManager.OnConnected();

    public void ShowText(string text) => LoadingManager.setLoadingText(text);

    public void LoadServerMap(int level) => LoadingManager.LoadServerMap(level);

    public void Loaded() => LoadingManager.OnServerLoadingEnd();

    /// <summary>
    /// Also clears loadingServerMap, so a level that finishes loading afterwards counts as a plain
    /// load and does not resume the join.
    /// </summary>
    public void ShowMessage(string message) => LoadingManager.HideScreenAndShowMsg(message);
}
