using Rubble.Engine;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>Hides its object <see cref="delay"/> seconds after it appeared (or after <see cref="reset"/>).</summary>
public sealed class DestroyAfterTime : Behaviour
{
    public float delay = 3;
    public float elapsed;

    public override void Update()
    {
        if (elapsed <= delay) elapsed += Time.DeltaTime;
        else SceneObject.SetActive(false);
    }

    /// <summary>Counts the delay again from now.</summary>
    public void reset() => elapsed = 0;
}
