using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// The level's destruction effects, created once when the level starts and handed out in strict rotation, so that
/// no effect object is created or removed during play. An effect is known by its template's object name.
/// </summary>
public sealed class EffectPool : Behaviour
{
    public const string Debris = "Debris";
    public const string DebrisHQ = "DebrisHQ";
    public const string Wood = "Wood";
    public const string Glass = "Glass";

    /// <summary>Copies of "DebrisHQ" per copy of any other effect: one burst per removed piece needs many.</summary>
    public const int HighQualityFactor = 20;

    /// <summary>The live pool of the loaded level.</summary>
    public static EffectPool? instance
    {
        get => LevelState.Current.EffectPool;
        set => LevelState.Current.EffectPool = value;
    }

    /// <summary>Copies created per effect; "DebrisHQ" gets <see cref="HighQualityFactor"/> times as many.</summary>
    public int effectBudget = 5;

    /// <summary>The effect templates (objects with a particle effect), by asset path in content.</summary>
    public List<SceneObject> effects = new();

    /// <summary>The copies of each template, at the template's position; the next one to hand out first.</summary>
    [NonSerialized] public List<List<ParticleEffect>> pools = new();

    public override void Awake()
    {
        instance = this;
        BuildPools();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void BuildPools()
    {
        pools = new List<List<ParticleEffect>>();
        foreach (var template in effects)
        {
            var count = template.Name == DebrisHQ ? effectBudget * HighQualityFactor : effectBudget;
            var pool = new List<ParticleEffect>();
            for (var i = 0; i < count; i++)
            {
                var copy = SceneObject.Instantiate(template);
                if (copy.GetComponent<ParticleEffect>() is { } effect) pool.Add(effect);
                else Log.Warning($"Effect template {template.Name} has no particle effect");
            }
            pools.Add(pool);
        }
    }

    /// <summary>Moves a handed-out effect to <paramref name="position"/> and plays it with every effect below it (a
    /// burst's dust is a child of its debris, so the dust keeps its own material when the debris takes another).</summary>
    public static void PlayAt(ParticleEffect effect, Vector3 position)
    {
        effect.Transform.Position = position;
        foreach (var part in effect.SceneObject.GetComponentsInChildren<ParticleEffect>()) part.Play();
    }

    /// <summary>The next copy of the named effect (the last template of that name wins), moved to the end of its pool;
    /// null with a warning when no template has the name or its pool is empty.</summary>
    public ParticleEffect? getEffect(string name)
    {
        var index = effects.FindLastIndex(e => e.Name == name);
        if (index < 0)
        {
            Log.Warning("Effect " + name + " was not found");
            return null;
        }
        var pool = pools[index];
        if (pool.Count == 0)
        {
            // A budget of 0 leaves nothing to hand out: the caller plays nothing.
            return null;
        }
        var effect = pool[0];
        pool.RemoveAt(0);
        pool.Add(effect);
        return effect;
    }
}
