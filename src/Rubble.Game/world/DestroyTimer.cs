using Rubble.Engine;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>Removes loose debris after the time chosen in the graphics settings; -1 keeps it for good.</summary>
public sealed class DestroyTimer : Behaviour
{
    public const float Forever = -1;

    /// <summary>Life time of debris in seconds, read every frame so that a change affects running timers.</summary>
    public static float seconds
    {
        get => GameState.Current.World.DebrisSeconds;
        set => GameState.Current.World.DebrisSeconds = value;
    }

    public const float DefaultSeconds = 5;

    public float elapsed;

    public override void Update()
    {
        if (seconds == Forever)
        {
            SceneObject.Destroy(this);
            return;
        }
        if (elapsed < seconds) elapsed += Time.DeltaTime;
        else SceneObject.Destroy(SceneObject);
    }
}
