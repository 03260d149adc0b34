using Rubble.Engine;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// An effect object that plays once and goes (an explosion): the deciding copy removes its object after
/// <see cref="Duration"/> seconds, which removes the replicas on every device; a replica waits for that.
/// </summary>
public sealed class TimedEffect : Behaviour
{
    public float Duration = 4;

    [NonSerialized] public float elapsed;

    public override void Update()
    {
        if (Authority.IsReplica(SceneObject)) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= Duration) SceneObject.Destroy(SceneObject);
    }
}
