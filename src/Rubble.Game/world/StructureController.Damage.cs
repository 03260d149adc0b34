using System.Collections;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

// Damage: a sphere with a depth cuts a hole into every structure it touches, one pass per physics step.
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

    /// <summary>Whether damage removes at once the pieces its passes would split until nothing is left; off, it splits
    /// them like every other (the same pieces are left, at a far greater cost), for comparisons.</summary>
    [NonSerialized] internal bool RemoveWholePieces = true;

    [NonSerialized] private SceneObject? _plate;
    [NonSerialized] private PlateLayout? _plateLayout;
    [NonSerialized] private bool _plateMissing;

    // The newest damage started; the next one waits for it.
    [NonSerialized] private Routine? _lastDamage;

    /// <summary>A damage is running or waiting for the one before it.</summary>
    public bool IsDamaging => _lastDamage is { IsDone: false };

    /// <summary>
    /// Starts a damage routine and returns at once. Damages run first in, first out: each starts its passes once the
    /// one before has finished, so the pieces left depend only on the order of the hits, never on how far apart
    /// they arrive (live hits a few steps apart, a log replayed 0.1 s apart, packets in other frames).
    /// </summary>
    public Routine Damage(Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable, Vector3? direction = null)
    {
        var previous = _lastDamage;
        _lastDamage = StartRoutine(AfterPrevious(previous, DoStructureDamage(point, radius, DamageDepth, affectOnlyFlameable, direction ?? Vector3.Zero)));
        return _lastDamage;
    }

    private static IEnumerator AfterPrevious(Routine? previous, IEnumerator damage)
    {
        while (previous is { IsDone: false }) yield return Wait.PhysicsStep;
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

    /// <summary>Replayed damages queued, and finished, on this level.</summary>
    public int ReplaysQueued { get; private set; }

    public int ReplaysApplied { get; private set; }

    /// <summary>
    /// Queues a damage of a world being brought up to date (a join's replay of the host's hits), first in, first out
    /// among every damage. Its passes run back to back instead of one a physics step: as many a frame as
    /// <see cref="ReplayMillisecondsPerFrame"/> allows. The pieces left are the same, since a pass acts only on what
    /// its own sphere query finds and the query sees every change before it; the budget decides only how many frames
    /// the replay takes.
    /// </summary>
    public void Replay(Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable)
    {
        ReplaysQueued++;
        var damage = DoStructureDamage(point, radius, DamageDepth, affectOnlyFlameable, Vector3.Zero);
        if (_replays != null && _replayRoutine is { IsDone: false } && ReferenceEquals(_replayRoutine, _lastDamage))
        {
            _replays.Enqueue(damage);
            return;
        }
        _replays = new Queue<IEnumerator>([damage]);
        _replayRoutine = _lastDamage = StartRoutine(AfterPrevious(_lastDamage, WorkOff(_replays)));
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
    /// the next passes would remove. A pass that would make and remove more than <see cref="DamagePiecesPerStep"/>
    /// pieces goes on in the next physics step where it stopped, so a blast's work is spread over steps; which pieces
    /// break never depends on it, since a pass only ever acts on the pieces its own sphere query found.
    /// </summary>
    public IEnumerator DoStructureDamage(Vector3 point, float radius, int DamageDepth, bool affectOnlyFlameable, Vector3 direction)
    {
        // Every peer starts from the same two-decimal values, so every peer breaks the same pieces.
        var run = new DamageRun(Precision.Truncate(point), Precision.Truncate(radius), DamageDepth, affectOnlyFlameable, RemoveWholePieces);
        direction = Precision.Truncate(direction);
        var found = new List<Collider>();
        for (; run.Pass <= DamageDepth; run.Pass++)
        {
            Physics.OverlapSphere(run.Point, run.Radius, found);
            var work = 0;
            foreach (var collider in found)
            {
                if (work > 0 && work >= DamagePiecesPerStep)
                {
                    yield return Wait.PhysicsStep;
                    work = 0;
                }
                // A piece split or removed earlier (by this routine or another) is no longer there.
                if (!Component.IsAlive(collider) || !collider.SceneObject.ActiveInHierarchy || collider.SceneObject.IsDestroyPending) continue;
                if (run.Pass == 0) propDamage?.Invoke(collider, direction * PropPushForce);
                work += DamagePiece(collider.SceneObject, run);
            }
            yield return Wait.PhysicsStep;
        }
        // Without passes the finish still waits one physics step, as after a depth-0 damage's only pass.
        if (DamageDepth < 0) yield return Wait.PhysicsStep;
        if (DestructionEffects.destructionEffects == DestructionEffects.PerMaterial && !DestructionEffects.Muted)
        {
            foreach (var material in run.Materials) PlayEffect(EffectPool.Debris, material, run.Point);
        }
        if (OptimzeStructures)
        {
            foreach (var structure in run.Touched)
            {
                if (Exists(structure.instance)) OptimizeChanges(structure);
            }
            ShowInteriorsAround(run.Point, run.Radius);
        }
        // Shiny surfaces then reflect the hole.
        if (Component.IsAlive(reflectionProbe) && RealtimeReflections) reflectionProbe!.RenderProbe();
    }

    /// <summary>Splits, removes or replaces one piece the pass found; returns the pieces made and removed.</summary>
    private int DamagePiece(SceneObject piece, DamageRun run)
    {
        var structure = StructureOfPiece(piece);
        if (structure == null || (run.FlammableOnly && !structure.flameAble)) return 0;
        if (!run.Touched.Contains(structure)) run.Touched.Add(structure);
        if (!run.Materials.Contains(structure.material)) run.Materials.Add(structure.material);

        var intact = piece.CompareTag(IntactTag);
        if (!intact && piece.Name.Length >= run.Depth)
        {
            RemoveWhole(piece, structure);
            return 1;
        }
        if (PlateTemplate() is not { } template) return 0;
        if (!run.RemovesWhole(_plateLayout!, NodeBox(piece.Transform, intact), piece.Name.Length, intact, run.Pass))
            return Split(piece, structure, template, intact ? null : piece.Name + "|", run);
        RemoveWhole(piece, structure);
        return 1;
    }

    /// <summary>The matrix of the plate that a split puts in the piece's place: the piece's own, but with the
    /// template's scale for an intact panel.</summary>
    private Matrix4x4 NodeBox(Transform piece, bool intact)
    {
        if (!intact) return piece.LocalToWorldMatrix;
        var local = Matrix4x4.CreateScale(_plateLayout!.Scale) * Matrix4x4.CreateFromQuaternion(piece.LocalRotation) *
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
            if (!run.RemovesWhole(_plateLayout!, child.Transform.LocalToWorldMatrix, child.Name.Length, intact: false, run.Pass + 1)) continue;
            PieceEffect(structure, child.Transform.Position);
            SceneObject.DestroyImmediate(child);
            slots[i] = null;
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
    private static SceneObject MakeNode(SceneObject piece, Structure structure, SceneObject template, string? subPieceName)
    {
        var node = SceneObject.Instantiate(template, piece.Transform.Parent);
        node.Name = QuadTreeName;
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
    private static void Remove(SceneObject piece, Structure structure)
    {
        structure.chunks?.PieceRemoved(piece);
        piece.SetActive(false);
        SceneObject.Destroy(piece);
    }

    private SceneObject? PlateTemplate()
    {
        if (_plate != null || _plateMissing) return _plate;
        try
        {
            _plate = Assets.Load<SceneObject>(platePath);
            _plateLayout = new PlateLayout(_plate);
        }
        catch (Exception e) when (e is AssetNotFoundException or ContentException)
        {
            _plateMissing = true;
            Log.Error($"The plate template '{platePath}' cannot be loaded, so damaged pieces stay whole: {e.Message}");
        }
        return _plate;
    }

    private static void PlayEffect(string name, Material? material, Vector3 position)
    {
        var effect = EffectPool.instance?.getEffect(name);
        if (effect == null) return;
        if (material != null && effect.Renderer is { } renderer) renderer.SharedMaterial = material;
        EffectPool.PlayAt(effect, position);
    }
}
