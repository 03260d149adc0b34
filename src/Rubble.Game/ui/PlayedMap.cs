using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// A map level that is a fixed view when opened on its own (viewing aids, pictures) and a map to play when a game
/// loaded it: once the level has started with a game running, the view's camera is switched off and the level's
/// inactive player switched on, before the server places it at a spawn point.
/// </summary>
public sealed class PlayedMap : Behaviour
{
    /// <summary>The level's fixed camera.</summary>
    public SceneObject? viewCamera;
    /// <summary>The local player, inactive in the level.</summary>
    public SceneObject? player;

    public override void Start()
    {
        if (NetworkManager.client is not { IsStarted: true }) return;
        viewCamera?.SetActive(false);
        player?.SetActive(true);
    }
}
