using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>
/// Listens to what the world reports on this device (damage begun and finished, groups breaking loose and falling bodies striking, the shown props' pieces knocked
/// loose and destroyed, the server's objects shown and removed) and plays its sounds. One is kept across level loads; the hosts create it.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    [NonSerialized] private readonly CollapseSounds _collapse = new();

    /// <summary>The director, made once and kept across loads. Every sound of content/sounds is read now, so that
    /// no first hit waits for its file.</summary>
    public static SoundDirector CreateKeptAcrossLoads()
    {
        foreach (var name in SoundSet.Names()) AudioSystem.Sound(name);
        var obj = new SceneObject("Sound");
        Levels.KeepAcrossLoads(obj);
        return obj.AddComponent<SoundDirector>();
    }

    public override void OnEnable()
    {
        WorldEvents.DamageStarted += DamageSounds.Started;
        WorldEvents.DamageFinished += DamageSounds.Finished;
        WorldEvents.ShownPieceLoosened += PropSounds.Loosened;
        WorldEvents.ShownPieceDestroyed += PropSounds.Destroyed;
        WorldEvents.BrokeLoose += _collapse.BrokeLoose;
        WorldEvents.BodyImpact += _collapse.Impact;
        NetEvents.ReplicaShown += SpawnSounds.Shown;
        NetEvents.ReplicaRemoved += SpawnSounds.Removed;
    }

    public override void OnDisable()
    {
        WorldEvents.DamageStarted -= DamageSounds.Started;
        WorldEvents.DamageFinished -= DamageSounds.Finished;
        WorldEvents.ShownPieceLoosened -= PropSounds.Loosened;
        WorldEvents.ShownPieceDestroyed -= PropSounds.Destroyed;
        WorldEvents.BrokeLoose -= _collapse.BrokeLoose;
        WorldEvents.BodyImpact -= _collapse.Impact;
        NetEvents.ReplicaShown -= SpawnSounds.Shown;
        NetEvents.ReplicaRemoved -= SpawnSounds.Removed;
    }
}
