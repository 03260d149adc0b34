using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// A prop built from linked pieces. Damage knocks pieces loose (each then falls on its own body) or destroys loose
/// ones; at the next physics step what is still attached regroups by connectivity, each group of two or more into
/// a container with a body of its own, named "1", "2", ... in creation order. The server's copy decides and raises
/// what it did (<see cref="WorldEvents"/>), which the server tells the clients; a client's copy repeats each disconnection, regroups the same way (so its containers bear the same
/// names) and places each group where the server reports it, blending over the reported interval.
/// </summary>
public sealed class BreakableProp : Behaviour
{
    public const string PieceTag = "PropPiece";
    public const string NoNetworkObjectError = "Breakeable prop has no NetworkObject script attached!";

    /// <summary>Loose pieces are removed after the debris time.</summary>
    public bool DestroyPieces;

    public float PieceMass = 1;

    /// <summary>The prop does not move: its body and, on the server, its groups are kinematic.</summary>
    public bool isStatic;

    public DestroyEffects destroyEffect = DestroyEffects.Wood;

    /// <summary>The object's share in the game (its network object), which says whose copy this is.</summary>
    [NonSerialized] public IReplicated? shared;

    /// <summary>Server copy: the names of the pieces knocked loose, in order (replayed to joining players).</summary>
    [NonSerialized] public List<string> DisconnectedPieces = new();

    public List<PropPiece> Pieces = new();

    /// <summary>Server copy: the names of the destroyed pieces, in order.</summary>
    [NonSerialized] public List<string> destroyedPieces = new();

    [NonSerialized] public List<propPieceStack> pieceStacks = new();

    /// <summary>A piece came loose since the last regrouping.</summary>
    [NonSerialized] public bool pieceUpdated;

    private bool IsServerCopy => shared is { IsServerCopy: true };

    public override void Awake()
    {
        if (GetComponent<PhysicsBody>() is { } body) body.IsKinematic = isStatic;
        shared = GetComponent<IReplicated>();
        if (shared == null) GameState.Current.Reports.Error(NoNetworkObjectError);
    }

    public override void Update()
    {
        if (shared is not { IsReplica: true }) return;
        var now = Time.Now;
        foreach (var s in pieceStacks)
        {
            if (SceneObject.IsAlive(s.instance)) PlaceStack(s, now);
        }
    }

    private static void PlaceStack(propPieceStack s, float now)
    {
        if (!s.Lerp)
        {
            s.instance.Transform.SetPositionAndRotation(s.pos, s.rot);
            return;
        }
        var t = Blending.Progress(now, s.LastUpdate, s.LerpTime, ref s.Lerp);
        s.instance.Transform.SetPositionAndRotation(Vector3.Lerp(s.LastPos, s.pos, t), Quaternion.Normalize(Quaternion.Lerp(s.LastRot, s.rot, t)));
    }

    public override void FixedUpdate()
    {
        if (!pieceUpdated) return;
        ReassemblePieces();
        // Cleared after the regrouping: the single pieces it knocks loose do not call for another.
        pieceUpdated = false;
    }

    /// <summary>Knocks a piece loose: unlinked, moved under the prop root on a movable body of its own and pushed by
    /// the force. A piece that is none, gone or already loose only leaves <see cref="Pieces"/>.</summary>
    public void DisconnectPieces(PropPiece? piece, Vector3? force = null)
    {
        if (piece == null || !Exists(piece.instance) || piece.instance!.GetComponent<PhysicsBody>() != null)
        {
            if (piece != null) Pieces.Remove(piece);
            return;
        }
        var obj = piece.instance;
        if (IsServerCopy)
        {
            DisconnectedPieces.Add(obj.Name);
            WorldEvents.RaisePieceLoosened(this, obj.Name, force);
        }
        Unlink(piece);
        obj.Transform.SetParent(Transform, worldPositionStays: true);
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = PieceMass;
        if (DestroyPieces) obj.AddComponent<DestroyTimer>();
        pieceUpdated = true;
        if (force is { } push) body.AddForce(push);
        if (!IsServerCopy) WorldEvents.RaiseShownPieceLoosened(this, obj);
        // From now on the prop moves only through its groups and loose pieces.
        if (GetComponent<PhysicsBody>() is { } rootBody) SceneObject.DestroyImmediate(rootBody);
    }

    private void Unlink(PropPiece piece)
    {
        foreach (var neighbour in piece.connectedTo.ToArray())
        {
            if (!SceneObject.IsAlive(neighbour)) continue;
            piece.connectedTo.Remove(neighbour);
            getPiece(neighbour)?.connectedTo.Remove(piece.instance!);
        }
    }

    /// <summary>Regroups the attached pieces by connectivity: single pieces are knocked loose, larger groups assembled.</summary>
    public void ReassemblePieces()
    {
        if (Pieces.Count == 0) return;
        var remaining = new List<PropPiece>();
        foreach (var p in Pieces)
        {
            if (Exists(p.instance) && p.instance!.GetComponent<PhysicsBody>() == null) remaining.Add(p);
        }
        var grouped = new HashSet<PropPiece>(ReferenceEqualityComparer.Instance);
        foreach (var first in remaining)
        {
            if (grouped.Contains(first)) continue;
            var group = getConnectedPieces(first);
            grouped.UnionWith(group);
            if (group.Count == 1) DisconnectPieces(group[0]);
            else AssemblePieces(group);
        }
    }

    /// <summary>The connected group of <paramref name="p"/>, depth first, <paramref name="p"/> first.</summary>
    public List<PropPiece> getConnectedPieces(PropPiece p, List<PropPiece>? list = null)
    {
        list ??= [p];
        foreach (var neighbour in p.connectedTo)
        {
            if (!Exists(neighbour) || getPiece(neighbour!) is not { } record || list.Contains(record)) continue;
            list.Add(record);
            getConnectedPieces(record, list);
        }
        return list;
    }

    /// <summary>Moves the group into a new numbered container with a body of its own, unless it already sits alone in one.</summary>
    public void AssemblePieces(List<PropPiece> group)
    {
        var parent = group[0].instance!.Transform.Parent;
        // The root is no container: a copy that learns of a loosened piece and of its destruction in the same frame
        // regroups without it, and must still make the container the server made while the piece was there.
        if (parent != null && parent != Transform && LiveChildren(parent) == group.Count) return;
        var anchored = isStatic || group.Exists(p => p.staticPiece);
        var container = new SceneObject((pieceStacks.Count + 1).ToString(CultureInfo.InvariantCulture));
        container.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        container.Transform.SetParent(Transform, worldPositionStays: true);
        pieceStacks.Add(new propPieceStack(container));
        foreach (var p in group) p.instance!.Transform.SetParent(container.Transform, worldPositionStays: true);
        shared?.PutOnLayer(container);
        var body = container.AddComponent<PhysicsBody>();
        body.Mass = PieceMass * group.Count;
        // A client's groups go where the server's messages put them.
        body.IsKinematic = !IsServerCopy || anchored;
    }

    private static int LiveChildren(Transform t)
    {
        var n = 0;
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.IsDestroyPending) n++;
        }
        return n;
    }

    /// <summary>Destroys a piece: recorded on the server copy, with the prop's effect on a client copy.</summary>
    public void DestroyPiece(SceneObject? piece)
    {
        if (piece == null) return;
        if (IsServerCopy)
        {
            destroyedPieces.Add(piece.Name);
            WorldEvents.RaisePieceDestroyed(this, piece.Name);
        }
        else
        {
            PlayEffect(piece.Transform.Position);
            WorldEvents.RaiseShownPieceDestroyed(this, piece);
        }
        // Out of physics at once, so that later passes of the same frame no longer find it.
        piece.SetActive(false);
        SceneObject.Destroy(piece);
    }

    private void PlayEffect(Vector3 position)
    {
        var effect = EffectPool.instance?.getEffect(destroyEffect.ToString());
        if (effect != null) EffectPool.PlayAt(effect, position);
    }

    /// <summary>A client's new target pose for a group, blended to over <paramref name="time"/> seconds (0: at once).</summary>
    public void SetTrans(propPieceStack stack, Vector3 position, Quaternion rotation, float time)
    {
        if (SceneObject.IsAlive(stack.instance))
        {
            stack.LastPos = stack.instance.Transform.Position;
            stack.LastRot = stack.instance.Transform.Rotation;
        }
        stack.pos = position;
        stack.rot = rotation;
        stack.LerpTime = time;
        stack.Lerp = time > 0;
        stack.LastUpdate = Time.Now;
    }

    /// <summary>The first record whose object is <paramref name="obj"/>.</summary>
    public PropPiece? getPiece(SceneObject obj) => Pieces.Find(p => p.instance == obj);

    /// <summary>The first record whose object exists and bears the name.</summary>
    public PropPiece? getPiece(string name) => Pieces.Find(p => Exists(p.instance) && p.instance!.Name == name);

    /// <summary>The first stack whose container bears the name.</summary>
    public propPieceStack? getPieceStack(string name) => pieceStacks.Find(s => SceneObject.IsAlive(s.instance) && s.instance.Name == name);

    /// <summary>The nearest breakable prop on the object or above it.</summary>
    public static BreakableProp? GetPieceParent(SceneObject obj) => obj.GetComponentInParent<BreakableProp>();

    private static bool Exists(SceneObject? obj) => SceneObject.IsAlive(obj) && !obj!.IsDestroyPending;

    /// <summary>Authoring: forgets the pieces, untags every object of the prop and removes its colliders.</summary>
    public void DeconstructProp()
    {
        Pieces.Clear();
        foreach (var obj in Hierarchy())
        {
            obj.Tag = "Untagged";
            foreach (var collider in obj.GetComponents<Collider>()) SceneObject.DestroyImmediate(collider);
        }
    }

    /// <summary>Authoring: every object with a mesh becomes a piece with a convex collider; links are authored apart.</summary>
    public void ConstructProp()
    {
        DeconstructProp();
        foreach (var obj in Hierarchy())
        {
            if (obj.GetComponent<Rubble.Engine.Rendering.MeshHolder>() == null) continue;
            obj.Tag = PieceTag;
            obj.AddComponent<ConvexMeshCollider>();
            Pieces.Add(new PropPiece(obj));
        }
    }

    private List<SceneObject> Hierarchy()
    {
        var all = new List<SceneObject>();
        Collect(SceneObject, all);
        return all;
    }

    private static void Collect(SceneObject obj, List<SceneObject> all)
    {
        all.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, all);
    }
}
