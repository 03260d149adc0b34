using System.Collections;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// A burning spot. At each tick (every <see cref="StructureController.FireTickMin"/> to
/// <see cref="StructureController.FireTickMax"/> seconds) it looks for flammable structures within its radius whose
/// root burns nowhere yet: each one keeps it alive, may be damaged (1 in <see cref="StructureController.FireDamageRarity"/>)
/// and may catch fire at its root (1 in <see cref="StructureController.FireSpreadRarity"/>); a tick that finds none
/// burns it out, as does the end of its life time. The host's copy decides all of it; a client's replica only
/// shows its flames until the host's copy is gone.
/// </summary>
public sealed class Fire : Behaviour
{
    /// <summary>The fire template: the keyboard fire and spreading create copies of it.</summary>
    public const string TemplatePath = "FireBall";

    /// <summary>The objects of the burning fires of the level, in creation order. A fire leaves it when it burns out or
    /// is removed; the other fires stay in it.</summary>
    public static List<SceneObject> fireBalls => LevelState.Current.FireBalls;

    /// <summary>Seconds left before the fire burns out.</summary>
    [NonSerialized] public float LifeTimeLeft;

    [NonSerialized] private Routine? _lifeCycle;
    [NonSerialized] private bool _deciding;

    /// <summary>Whether this copy decides (it is not a client's replica of the host's fire).</summary>
    public bool IsDeciding => _deciding;

    /// <summary>The keyboard fire: asks the host for a fire at the point while a game runs; without a game the fire
    /// is lit here and returned.</summary>
    public static SceneObject? StartFire(Vector3 point) => Authority.Request(TemplatePath, point);

    // Registered on creation, so that fires made by one spreading count for the rest of it.
    public override void Awake() => fireBalls.Add(SceneObject);

    public override void Start()
    {
        if (Authority.IsReplica(SceneObject))
        {
            fireBalls.Remove(SceneObject);
            return;
        }
        if (StructureController.instance == null)
        {
            // A level without structures has nothing to burn.
            DestroyFire();
            return;
        }
        _deciding = true;
        ResetLifeTime();
        _lifeCycle = StartRoutine(LifeCycle());
    }

    public override void Update()
    {
        if (!_deciding) return;
        if (LifeTimeLeft >= 0) LifeTimeLeft -= Time.DeltaTime;
        if (LifeTimeLeft < 0) DestroyFire();
    }

    public override void OnDestroy() => fireBalls.Remove(SceneObject);

    private static StructureController? Controller => StructureController.instance;

    /// <summary>A new life time between <see cref="StructureController.FireLifeTimeMin"/> and <see cref="StructureController.FireLifeTimeMax"/>.</summary>
    public void ResetLifeTime()
    {
        if (Controller is { } c) LifeTimeLeft = Draw.Between(c.FireLifeTimeMin, c.FireLifeTimeMax);
    }

    /// <summary>The controller's <see cref="StructureController.FireRadius"/> times the fire's x scale.</summary>
    public float FireRadius() => (Controller?.FireRadius ?? 0) * Transform.LocalScale.X;

    /// <summary>The fire's position raised by half its radius.</summary>
    public Vector3 Centre => Transform.Position + Vector3.UnitY * (FireRadius() / 2);

    /// <summary>The tick routine: wait, find fuel, burn out without it, else damage and spread by chance.</summary>
    public IEnumerator LifeCycle()
    {
        var reachable = new List<Structure>();
        while (true)
        {
            var c = Controller;
            if (c == null) break;
            yield return Wait.Seconds(Draw.Between(c.FireTickMin, c.FireTickMax));
            c = Controller;
            if (c == null) break;
            CollectReachable(c, reachable);
            if (reachable.Count == 0) break;
            if (Draw.OneIn(c.FireDamageRarity)) Authority.Damage(Centre, FireRadius(), c.FireDamageDepth, flameableOnly: true);
            Spread(c, reachable);
            reachable.Clear();
        }
        DestroyFire();
    }

    // The flammable structures within the radius whose root has no fire near it; each keeps this fire alive.
    private void CollectReachable(StructureController controller, List<Structure> reachable)
    {
        var judged = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var collider in Physics.OverlapSphere(Centre, FireRadius()))
        {
            var root = StructureController.FindParentWithTag(collider.SceneObject, StructureController.StructureTag);
            // A root's answer does not change within one collection: it is judged once.
            if (root == null || !judged.Add(root)) continue;
            if (controller.GetStructureClass(root) is not { flameAble: true } structure || HasFireNearby(root)) continue;
            reachable.Add(structure);
            ResetLifeTime();
        }
    }

    private void Spread(StructureController controller, List<Structure> reachable)
    {
        foreach (var structure in reachable)
        {
            var root = structure.instance;
            if (!Exists(root)) continue;
            if (Vector3.Distance(root.Transform.Position, Transform.Position) < FireRadius() / 3) continue;
            if (HasFireNearby(root) || !Draw.OneIn(controller.FireSpreadRarity)) continue;
            Authority.Spawn(TemplatePath, root.Transform.Position);
        }
    }

    /// <summary>Whether a registered fire lies closer to the object than a third of that fire's own radius.</summary>
    public static bool HasFireNearby(SceneObject? obj)
    {
        if (obj == null) return false;
        var position = obj.Transform.Position;
        foreach (var f in fireBalls)
        {
            if (!Exists(f) || f.GetComponent<Fire>() is not { } fire) continue;
            if (Vector3.Distance(f.Transform.Position, position) < fire.FireRadius() / 3) return true;
        }
        return false;
    }

    /// <summary>Burns the fire out: its entry, its ticks and its flames end, and its object is removed.</summary>
    public void DestroyFire()
    {
        _deciding = false;
        fireBalls.Remove(SceneObject);
        StopRoutine(_lifeCycle);
        foreach (var effect in GetComponentsInChildren<ParticleEffect>()) effect.Stop();
        SceneObject.Destroy(SceneObject);
    }

    private static bool Exists(SceneObject obj) => SceneObject.IsAlive(obj) && !obj.IsDestroyPending;
}
