using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A timed charge: on the first frame its accumulated time exceeds <see cref="DetonationTime"/> it blasts all
/// structures within <see cref="radius"/> and is gone. The host's copy counts and blasts; a replica shows its fuse
/// until the host's copy is gone.
/// </summary>
public sealed class Explosive : Behaviour
{
    /// <summary>The dynamite template, which the dynamite throw asks for.</summary>
    public const string DynamitePath = "Dynamite";

    /// <summary>Fuse length in seconds.</summary>
    public float DetonationTime = 4;

    /// <summary>Radius of the damage sphere.</summary>
    public float radius = 5;

    /// <summary>Seconds since creation.</summary>
    public float elapsed;

    /// <summary>
    /// The dynamite throw from the eye along the view: while a game runs, the host is asked to throw the dynamite
    /// along that player's view; without a game it is thrown here and returned.
    /// </summary>
    public static SceneObject? ThrowDynamite(Vector3 eye, Vector3 direction) => Authority.RequestThrow(DynamitePath, eye, direction);

    public override void Update()
    {
        if (elapsed > DetonationTime || Authority.IsReplica(SceneObject)) return;
        elapsed += Time.DeltaTime;
        if (elapsed > DetonationTime) Explode();
    }

    /// <summary>Blasts the structures around the charge and removes it.</summary>
    public void Explode()
    {
        Blast.Detonate(Transform.Position, radius);
        SceneObject.Destroy(SceneObject);
    }
}
