using System.Collections;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// The damages of a controller, run first in, first out: a sphere with a depth cuts a hole into every structure it
/// touches, one pass per physics step; a replayed damage (a join's) shares the order but works off its passes within
/// a frame budget. Its settings may be set per level.
/// </summary>
[Serializable]
public sealed class DamageQueue
{
    /// <summary>
    /// Pieces one damage makes and removes in a physics step at most (a split counts its piece and the sub-pieces it
    /// makes) before its pass goes on in the next step: a sledgehammer hit stays far below it, a blast's passes are
    /// spread out instead of freezing a frame.
    /// </summary>
    public int PiecesPerStep = 500;

    /// <summary>Whether damage removes at once the pieces its passes would split until nothing is left; off, it splits
    /// them like every other (the same pieces are left, at a far greater cost), for comparisons.</summary>
    [NonSerialized] internal bool RemoveWholePieces = true;

    [NonSerialized] private PlateTemplate _plate = new();

    /// <summary>The plate template whose children a split puts in a piece's place; null when it cannot be loaded.</summary>
    internal SceneObject? Template => _plate.Load();

    // The newest damage started; the next one waits for it.
    [NonSerialized] private Routine? _lastDamage;

    /// <summary>A damage is running or waiting for the one before it.</summary>
    public bool IsDamaging => _lastDamage is { IsDone: false };

    /// <summary>
    /// Starts a damage routine on the controller and returns at once. Damages run first in, first out: each starts
    /// its passes once the one before has finished, so the pieces left depend only on the order of the hits, never
    /// on how far apart they arrive (live hits a few steps apart, a log replayed 0.1 s apart, packets in other frames).
    /// </summary>
    public Routine Enqueue(StructureController owner, Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable, Vector3 direction, Action? started = null)
    {
        var previous = _lastDamage;
        _lastDamage = owner.StartRoutine(AfterPrevious(previous, Run(owner, point, radius, DamageDepth, affectOnlyFlameable, direction), started));
        return _lastDamage;
    }

    // The damage once the one before has finished; <paramref name="started"/> is called just before its first pass.
    private static IEnumerator AfterPrevious(Routine? previous, IEnumerator damage, Action? started = null)
    {
        while (previous is { IsDone: false }) yield return Wait.PhysicsStep;
        started?.Invoke();
        yield return damage;
    }

    /// <summary>Milliseconds of replayed damage work a frame: the window goes on drawing while a world is brought up to date.</summary>
    [NonSerialized] public float ReplayMillisecondsPerFrame = 4;

    // The replayed damages of the newest replay routine, oldest first, and that routine.
    [NonSerialized] private Queue<IEnumerator>? _replays;
    [NonSerialized] private Routine? _replayRoutine;

    // The budget of the frame it was started in, shared by every replay routine of that frame.
    [NonSerialized] private WorkBudget _replayBudget;
    [NonSerialized] private long _replayBudgetFrame = -1;

    /// <summary>Replayed damages and structure states queued, and finished, on this level.</summary>
    public int ReplaysQueued { get; private set; }

    public int ReplaysApplied { get; private set; }

    /// <summary>
    /// Queues a damage of a world being brought up to date (a join's replay of the host's hits), first in, first out
    /// among every damage. Its passes run back to back instead of one a physics step: as many a frame as
    /// <see cref="ReplayMillisecondsPerFrame"/> allows. The pieces left are the same, since a pass acts only on what
    /// its own sphere query finds and the query sees every change before it; the budget decides only how many frames
    /// the replay takes.
    /// </summary>
    public void Replay(StructureController owner, Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable) =>
        Replay(owner, Run(owner, point, radius, DamageDepth, affectOnlyFlameable, Vector3.Zero, replayed: true));

    /// <summary>
    /// Queues work that brings the world up to date (a replayed damage, a structure's state) behind every damage
    /// before it, worked off a step at a time within the frame's budget.
    /// </summary>
    internal void Replay(StructureController owner, IEnumerator damage)
    {
        ReplaysQueued++;
        if (_replays != null && _replayRoutine is { IsDone: false } && ReferenceEquals(_replayRoutine, _lastDamage))
        {
            _replays.Enqueue(damage);
            return;
        }
        _replays = new Queue<IEnumerator>([damage]);
        _replayRoutine = _lastDamage = owner.StartRoutine(AfterPrevious(_lastDamage, WorkOff(_replays)));
    }

    // At least one step of the oldest damage each time it runs, then more while the frame's budget lasts.
    private IEnumerator WorkOff(Queue<IEnumerator> damages)
    {
        while (true)
        {
            var budget = FrameReplayBudget();
            do
            {
                if (damages.Peek().MoveNext()) continue;
                damages.Dequeue();
                ReplaysApplied++;
            } while (damages.Count > 0 && !budget.Spent);
            if (damages.Count == 0) yield break;
            yield return null;
        }
    }

    private WorkBudget FrameReplayBudget()
    {
        if (_replayBudgetFrame == Time.FrameCount) return _replayBudget;
        _replayBudgetFrame = Time.FrameCount;
        return _replayBudget = WorkBudget.Start(ReplayMillisecondsPerFrame);
    }

    /// <summary>
    /// Passes 0 to <paramref name="DamageDepth"/>, one per physics step: pieces in the sphere shallower than the depth
    /// are split into the plate template's sub-pieces, deeper ones removed, intact ones replaced; then debris effects
    /// and the recombination of every touched structure. A piece whose sub-pieces the passes would split until none
    /// is left goes at once, and so does a sub-piece that would: the pieces left are the same, without making what
    /// the next passes would remove. A pass that would make and remove more than <see cref="PiecesPerStep"/>
    /// pieces goes on in the next physics step where it stopped, so a blast's work is spread over steps; which pieces
    /// break never depends on it, since a pass only ever acts on the pieces its own sphere query found.
    /// </summary>
    public IEnumerator Run(StructureController owner, Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable, Vector3 direction,
        bool replayed = false)
    {
        // Every peer starts from the same two-decimal values, so every peer breaks the same pieces.
        var run = new DamageRun(Precision.Truncate(point), Precision.Truncate(radius), DamageDepth, affectOnlyFlameable, RemoveWholePieces);
        direction = Precision.Truncate(direction);
        if (!replayed) WorldEvents.RaiseDamageStarted(new DamageReport(run.Point, run.Radius, affectOnlyFlameable, 0, []));
        var found = new List<Collider>();
        for (; run.Pass <= DamageDepth; run.Pass++)
        {
            Physics.OverlapSphere(run.Point, run.Radius, found);
            var work = 0;
            foreach (var collider in found)
            {
                if (work > 0 && work >= PiecesPerStep)
                {
                    yield return Wait.PhysicsStep;
                    work = 0;
                }
                // A piece split or removed earlier (by this routine or another) is no longer there.
                if (!Component.IsAlive(collider) || !collider.SceneObject.ActiveInHierarchy || collider.SceneObject.IsDestroyPending) continue;
                if (run.Pass == 0) StructureController.propDamage?.Invoke(collider, direction * owner.PropPushForce);
                work += DamagePiece(owner, collider.SceneObject, run);
            }
            yield return Wait.PhysicsStep;
        }
        // Without passes the finish still waits one physics step, as after a depth-0 damage's only pass.
        if (DamageDepth < 0) yield return Wait.PhysicsStep;
        if (DestructionEffects.destructionEffects == DestructionEffects.PerMaterial && !DestructionEffects.Muted)
        {
            foreach (var material in run.Materials) PlayEffect(EffectPool.Debris, material, run.Point);
        }
        owner.RecombineAfter(run);
        if (!replayed) WorldEvents.RaiseDamageFinished(new DamageReport(run.Point, run.Radius, affectOnlyFlameable, run.Removed, run.Materials));
    }

    /// <summary>Splits, removes or replaces one piece the pass found; returns the pieces made and removed.</summary>
    private int DamagePiece(StructureController owner, SceneObject piece, DamageRun run)
    {
        var structure = owner.Registry.OfPiece(piece);
        if (structure == null || (run.FlammableOnly && !structure.flameAble)) return 0;
        if (!run.Touched.Contains(structure))
        {
            owner.BeforeFirstChange(structure);
            run.Touched.Add(structure);
        }
        if (!run.Materials.Contains(structure.material)) run.Materials.Add(structure.material);

        var intact = piece.CompareTag(StructureController.IntactTag);
        if (!intact && piece.Name.Length >= run.Depth)
        {
            RemoveWhole(piece, structure);
            run.Removed++;
            return 1;
        }
        if (_plate.Load() is not { } template) return 0;
        if (!run.RemovesWhole(_plate.Layout, NodeBox(piece.Transform, intact), piece.Name.Length, intact, run.Pass))
            return Split(piece, structure, template, intact ? null : piece.Name + "|", run);
        RemoveWhole(piece, structure);
        run.Removed++;
        return 1;
    }

    /// <summary>The matrix of the plate that a split puts in the piece's place: the piece's own, but with the
    /// template's scale for an intact panel.</summary>
    private Matrix4x4 NodeBox(Transform piece, bool intact)
    {
        if (!intact) return piece.LocalToWorldMatrix;
        var local = Matrix4x4.CreateScale(_plate.Layout.Scale) * Matrix4x4.CreateFromQuaternion(piece.LocalRotation) *
                    Matrix4x4.CreateTranslation(piece.LocalPosition);
        return piece.Parent is { } parent ? local * parent.LocalToWorldMatrix : local;
    }

    private static void RemoveWhole(SceneObject piece, Structure structure)
    {
        PieceEffect(structure, piece.Transform.Position);
        Remove(piece, structure);
    }

    /// <summary>The debris burst of one removed piece, when effects go per piece.</summary>
    private static void PieceEffect(Structure structure, Vector3 position)
    {
        if (DestructionEffects.destructionEffects == DestructionEffects.PerPiece && !DestructionEffects.Muted)
            PlayEffect(EffectPool.DebrisHQ, structure.material, position);
    }

    /// <summary>
    /// Puts a copy of the plate template in the piece's place (see <see cref="MakeNode"/>). A child the next passes
    /// would remove whole goes at once, before it takes part in physics or drawing.
    /// </summary>
    private int Split(SceneObject piece, Structure structure, SceneObject template, string? subPieceName, DamageRun run)
    {
        var node = MakeNode(piece, structure, template, subPieceName);
        var slots = structure.Splits[piece];
        for (var i = slots.Length - 1; i >= 0; i--)
        {
            var child = slots[i]!;
            if (!run.RemovesWhole(_plate.Layout, child.Transform.LocalToWorldMatrix, child.Name.Length, intact: false, run.Pass + 1)) continue;
            PieceEffect(structure, child.Transform.Position);
            SceneObject.DestroyImmediate(child);
            slots[i] = null;
            run.Removed++;
        }
        structure.chunks?.NodeAdded(node);
        Remove(piece, structure);
        return 1 + template.Transform.ChildCount;
    }

    /// <summary>
    /// A copy of the plate template in the piece's place, named "quadTree", its children drawn with the structure's
    /// material; a structure piece also passes on its scale and names the children after itself. The structure
    /// records the children in the template's order as what the piece became (<see cref="Structure.Splits"/>).
    /// </summary>
    internal static SceneObject MakeNode(SceneObject piece, Structure structure, SceneObject template, string? subPieceName)
    {
        var node = SceneObject.Instantiate(template, piece.Transform.Parent);
        node.Name = StructureController.QuadTreeName;
        var t = node.Transform;
        t.LocalPosition = piece.Transform.LocalPosition;
        t.LocalRotation = piece.Transform.LocalRotation;
        if (subPieceName != null) t.LocalScale = piece.Transform.LocalScale;
        var slots = new SceneObject?[t.ChildCount];
        for (var i = 0; i < slots.Length; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (structure.material != null && child.GetComponent<Renderer>() is { } renderer) renderer.SharedMaterial = structure.material;
            if (subPieceName != null) child.Name = subPieceName;
            slots[i] = child;
        }
        structure.Splits[piece] = slots;
        return node;
    }

    /// <summary>Removes a piece at the end of the frame, and takes it out of physics and drawing at once, so that the
    /// passes of later physics steps in the same frame no longer find it; its chunk of the combined mesh is rebuilt at
    /// the finish.</summary>
    internal static void Remove(SceneObject piece, Structure structure)
    {
        structure.chunks?.PieceRemoved(piece);
        piece.SetActive(false);
        SceneObject.Destroy(piece);
    }

    /// <summary>The dust of a group of the structure's pieces that crumbled, at its centre.</summary>
    internal static void Crumble(Structure structure, Vector3 centre)
    {
        if (!DestructionEffects.Muted && DestructionEffects.destructionEffects != DestructionEffects.None)
            PlayEffect(EffectPool.Debris, structure.material, centre);
    }

    private static void PlayEffect(string name, Material? material, Vector3 position)
    {
        var effect = EffectPool.instance?.getEffect(name);
        if (effect == null) return;
        if (material != null && effect.Renderer is { } renderer) renderer.SharedMaterial = material;
        EffectPool.PlayAt(effect, position);
    }
}
