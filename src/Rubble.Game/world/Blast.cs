using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// The blast of a detonation: a damage of all structures around the point, with the explosives' depth
/// (<see cref="StructureController.ExplosiveDamageDepth"/>), and the explosion effect every device shows. On an
/// object it is the blast its detonation sets off (the grenade's, whose own detonation deals none).
/// </summary>
public sealed class Blast : Behaviour
{
    /// <summary>The explosion effect: flash, fireball, smoke and debris.</summary>
    public const string EffectPath = "Effects/Explosion";

    /// <summary>Radius of the damage sphere.</summary>
    public float radius = 4;

    /// <summary>Named handler of a detonation: the host's copy sets off the blast where the object is.</summary>
    public void OnDetonate()
    {
        if (!Authority.IsReplica(SceneObject)) Detonate(Transform.Position, radius);
    }

    /// <summary>Sets off a blast at the point, as the authority: the damage, then the effect.</summary>
    public static void Detonate(Vector3 point, float radius)
    {
        if (StructureController.instance is { } controller) Authority.Damage(point, radius, controller.ExplosiveDamageDepth, flameableOnly: false);
        Authority.Spawn(EffectPath, point);
    }
}
