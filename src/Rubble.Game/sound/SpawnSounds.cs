using System.Numerics;
using Rubble.Engine.Audio;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>
/// Spawned items appearing and undone props going, from the replicas this device shows (the host's own client's
/// too, so every device hears them): a spawn where a prop or weapon of the spawn menu appears, an undo where a prop
/// the server removed was. Explosives and fires come and go by themselves and are heard by their own sounds; a
/// weapon also goes when it is picked up; an intact prop that breaks is swapped in place for its broken version,
/// which is neither.
/// </summary>
public static class SpawnSounds
{
    /// <summary>Metres within which a broken version shown stands in for the intact prop it replaces.</summary>
    public const float SwapDistance = 1;

    public static void Shown(SceneObject replica)
    {
        if (ItemOf(replica) is not { Type: not spawnMenuItemType.Entity }) return;
        if (Replicas().Any(other => Swapped(other, replica))) return;
        Play("spawn", replica);
    }

    public static void Removed(SceneObject replica)
    {
        if (ItemOf(replica) is not { Type: spawnMenuItemType.Prop }) return;
        if (Replicas().Any(other => Swapped(replica, other))) return;
        Play("undo", replica);
    }

    private static ItemObject? ItemOf(SceneObject replica) => replica.GetComponent<ItemObjInstance>()?.itemObject;

    /// <summary>Whether <paramref name="broken"/> is the broken version of <paramref name="intact"/>, where it stood.</summary>
    private static bool Swapped(SceneObject intact, SceneObject broken) =>
        intact != broken
        && intact.GetComponent<PropIntact>() is { BrokenVersion: { } version }
        && ItemOf(broken) == version
        && Vector3.Distance(intact.Transform.Position, broken.Transform.Position) < SwapDistance;

    private static IEnumerable<SceneObject> Replicas() =>
        NetworkManager.client?.netObjects.Where(o => Component.IsAlive(o) && o.SceneObject.ActiveSelf).Select(o => o.SceneObject) ?? [];

    private static void Play(string sound, SceneObject replica) =>
        AudioSystem.Play(sound, SoundLevels.At(replica.Transform.Position, 0.8f, SoundLevels.Hits));
}
