using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>A map's sky: when the level starts, every active camera that clears to a colour (the player's, the demo
/// view's when it is shown) clears to this one.</summary>
public sealed class MapSky : Behaviour
{
    public Color color = new(0.55f, 0.7f, 0.85f);

    public override void Start()
    {
        foreach (var camera in SceneObject.FindObjectsOfType<Camera>())
        {
            if (camera.ClearFlags == CameraClear.Color) camera.BackgroundColor = color;
        }
    }
}
