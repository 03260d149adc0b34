using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

// Damage: the controller's names for its damage queue and its replay, and the recombination after each damage.
public sealed partial class StructureController
{
    /// <summary>
    /// What damage does to props in its first pass, given each collider in the sphere and the push force (the
    /// direction times <see cref="PropPushForce"/>); the props subsystem supplies it. None: props are left alone.
    /// </summary>
    public static Action<Collider, Vector3>? propDamage
    {
        get => GameState.Current.World.PropDamage;
        set => GameState.Current.World.PropDamage = value;
    }

    /// <summary>A damage is running or waiting for the one before it.</summary>
    public bool IsDamaging => DamageQueue.IsDamaging;

    /// <summary>Starts a damage routine and returns at once; damages run first in, first out (see
    /// <see cref="DamageQueue.Enqueue"/>), <paramref name="started"/> called just before its first pass.</summary>
    public Routine Damage(Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable, Vector3? direction = null, Action? started = null) =>
        DamageQueue.Enqueue(this, point, radius, DamageDepth, affectOnlyFlameable, direction ?? Vector3.Zero, started);

    /// <summary>Queues a damage of a world being brought up to date, worked off within a frame budget (see
    /// <see cref="DamageQueue.Replay(StructureController, Vector3, float, int, bool)"/>).</summary>
    public void Replay(Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable) =>
        DamageQueue.Replay(this, point, radius, DamageDepth, affectOnlyFlameable);

    /// <summary>Milliseconds of replayed damage work a frame: the window goes on drawing while a world is brought up to date.</summary>
    public float ReplayMillisecondsPerFrame
    {
        get => DamageQueue.ReplayMillisecondsPerFrame;
        set => DamageQueue.ReplayMillisecondsPerFrame = value;
    }

    /// <summary>Replayed damages and structure states queued, and finished, on this level.</summary>
    public int ReplaysQueued => DamageQueue.ReplaysQueued;

    public int ReplaysApplied => DamageQueue.ReplaysApplied;

    /// <summary>A damage is about to change the structure for the first time: its building's support is taken as it
    /// stands before, so that what the damage cuts off is told from what nothing ever held.</summary>
    internal void BeforeFirstChange(Structure structure)
    {
        if (CollapseHere) Collapse.Prepare(structure, Registry);
    }

    // The device that decides the world decides what falls: a world no other device sees, or a host that tells the
    // players who understand it (where the level lets it). A client shows what its host tells.
    private bool CollapseHere => StructuralCollapse && (Authority.Alone || (Authority.Decides && Collapse.InSharedGames));

    /// <summary>The end of a damage's passes: the structures it touched are combined again, the interiors it opened
    /// shown, and the reflection probe drawn again so that shiny surfaces reflect the hole.</summary>
    internal void RecombineAfter(DamageRun run)
    {
        if (CollapseHere) Collapse.Touched(run.Touched);
        // A shared game's host checks before the next damage starts, so that what falls follows from the hits
        // before it alone, as its players apply them.
        if (CollapseHere && !Authority.Alone) Collapse.CheckPending(this);
        if (OptimzeStructures)
        {
            foreach (var structure in run.Touched) OptimizeChanges(structure);
            Meshes.ShowInteriorsAround(structures, run.Point, run.Radius);
        }
        if (Component.IsAlive(reflectionProbe) && RealtimeReflections) reflectionProbe!.RenderProbe();
    }
}
