using System.Collections;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// A thrown charge with a fuse that may also go off at its first contact, or stick where it touches a structure or
/// prop piece. Its detonation only removes it: a blast comes from its template (a <see cref="Blast"/> on the same
/// object hears "OnDetonate"). The host's copy decides; a replica only follows it.
/// </summary>
public sealed class Grenade : Behaviour
{
    /// <summary>The named handler a detonation calls on the grenade's object before removing it.</summary>
    public const string DetonateHandler = "OnDetonate";

    /// <summary>Fuse length in seconds.</summary>
    public float detonationTime = 5;

    /// <summary>Carried; detonation does not read them.</summary>
    public float BlastRadius = 10;
    public float EffectiveRadius = 7;
    public float GrenadeForce = 100;

    /// <summary>Becomes kinematic where it touches a structure or prop piece.</summary>
    public bool sticky = true;

    /// <summary>The first contact detonates it.</summary>
    public bool detonateOnCollision = true;

    /// <summary>Set by a contact detonation.</summary>
    [NonSerialized] public bool detonated;

    public override void Start()
    {
        if (!Authority.IsReplica(SceneObject)) StartRoutine(explode());
    }

    /// <summary>The fuse.</summary>
    public IEnumerator explode()
    {
        yield return Wait.Seconds(detonationTime);
        Detonate();
    }

    /// <summary>Removes the grenade, after telling its object's components ("OnDetonate"); once only.</summary>
    public void Detonate()
    {
        if (SceneObject.IsDestroyPending) return;
        SendMessage(DetonateHandler);
        SceneObject.Destroy(SceneObject);
    }

    public override void OnCollisionEnter(Collider other)
    {
        if (Authority.IsReplica(SceneObject)) return;
        if (detonateOnCollision && !detonated)
        {
            Detonate();
            detonated = true;
        }
        else if (sticky && (other.SceneObject.CompareTag(StructureController.PieceTag) || other.SceneObject.CompareTag(BreakableProp.PieceTag))
                 && GetComponent<PhysicsBody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }
}
