using Rubble.Engine.Content;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A level's fixed viewpoint for the viewing aids: the level object "Demo View" with an inactive child "Camera".
/// Switching to it turns the camera on and the player off, and keeps the level from starting a game of its own, so
/// the picture and the clicks are the aid's alone and it decides damage, explosives and fire on this device.
/// </summary>
public static class DemoView
{
    public const string Name = "Demo View";

    /// <summary>Switches the loaded level to its demo view; false, changing nothing, when it has none.</summary>
    public static bool Use()
    {
        if (SceneObject.Find(Name)?.Transform.Find("Camera") is not { } view) return false;
        view.SceneObject.SetActive(true);
        GameState.Current.World.LeaveToDemoView();
        return true;
    }

    /// <summary>Every level that loads from now on is seen from its demo view, where it has one.</summary>
    public static void Enable() => Levels.Loaded += _ => Use();
}
