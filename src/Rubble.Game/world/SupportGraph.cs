using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Meshes;

namespace Rubble.Game.World;

/// <summary>
/// The pieces of one building (the structures below one topmost object) and which of them touch, as the hidden-face
/// pass finds it (boxes whose faces overlap in more than a line), with the pieces that hold: those touching a static
/// collider that is not part of the building (the ground) and those a template marks with <see cref="SupportAnchor"/>.
/// It is made once, as the level starts or before the first damage changes the building, and then follows the damage: a split piece's sub-pieces are
/// tested only against the pieces it touched and against each other, a removed one leaves its neighbours' lists.
/// </summary>
internal sealed class SupportGraph
{
    private const byte Free = 0;
    private const byte OnStatic = 1;
    private const byte Marked = 2;

    private readonly Transform _root;
    private readonly Matrix4x4 _fromWorld;
    private readonly List<Structure> _members;

    // Per node: its piece (null once gone), the member it belongs to, what holds it and the nodes it touches.
    private readonly List<SceneObject?> _pieces = new();
    private readonly List<ushort> _member = new();
    private readonly List<byte> _held = new();
    private readonly List<int[]> _touching = new();

    private SupportGraph(Transform root, List<Structure> members)
    {
        _root = root;
        _members = members;
        Matrix4x4.Invert(root.LocalToWorldMatrix, out _fromWorld);
    }

    /// <summary>The topmost object above a structure's root: every structure below it is one building.</summary>
    public static Transform BuildingOf(Structure structure)
    {
        var t = structure.instance.Transform;
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    /// <summary>
    /// The graph of the registered structures below <paramref name="root"/> as they are now. A part of the building
    /// that nothing holds even now stands as the level placed it and is held whole: support only takes away what
    /// damage cut off.
    /// </summary>
    public static SupportGraph Build(Transform root, IEnumerable<Structure> structures)
    {
        var members = structures.Where(s => StructureHierarchy.Exists(s.instance) && BuildingOf(s) == root).Take(ushort.MaxValue).ToList();
        var graph = new SupportGraph(root, members);
        for (var m = 0; m < members.Count; m++)
        {
            foreach (var piece in StructureHierarchy.Pieces(members[m].instance)) graph.Add(piece, (ushort)m, held: null);
        }
        graph.LinkAll();
        graph.HoldUnheldParts();
        return graph;
    }

    private int Add(SceneObject piece, ushort member, byte? held)
    {
        _pieces.Add(piece);
        _member.Add(member);
        _touching.Add([]);
        _held.Add(held ?? HeldBy(piece));
        return _pieces.Count - 1;
    }

    private void LinkAll()
    {
        var boxes = new List<PieceBox>(_pieces.Count);
        for (var n = 0; n < _pieces.Count; n++)
        {
            if (BoxOf(n) is { } box) boxes.Add(box);
        }
        var array = boxes.ToArray();
        foreach (var (i, j) in new BoxGrid(array).OverlappingPairs())
        {
            if (PieceBox.FacesMeet(array[i], array[j], out _)) Link(array[i].Part, array[j].Part);
        }
    }

    // Every part with no holding piece: nothing held it before any damage, so it is as the level placed it.
    private void HoldUnheldParts()
    {
        var reached = Reach();
        for (var n = 0; n < _pieces.Count; n++)
        {
            if (reached[n] || _pieces[n] == null) continue;
            foreach (var m in GroupFrom(n, reached)) _held[m] = Marked;
        }
    }

    /// <summary>
    /// Brings the graph up to date with the damage done since, then takes out and returns the groups of pieces that
    /// no longer touch a holding piece through pieces that touch one another: each group's pieces in the graph's
    /// order, with the structure each belongs to, the groups in the order of their first piece.
    /// </summary>
    public List<List<(SceneObject Piece, Structure Structure)>> TakeUnsupported()
    {
        FollowDamage();
        var reached = Reach();
        var groups = new List<List<(SceneObject, Structure)>>();
        for (var n = 0; n < _pieces.Count; n++)
        {
            if (reached[n] || _pieces[n] == null) continue;
            var group = GroupFrom(n, reached);
            group.Sort();
            groups.Add(group.Select(m => (_pieces[m]!, _members[_member[m]])).ToList());
            // A group touches nothing outside itself: its nodes just go.
            foreach (var m in group) (_touching[m], _pieces[m]) = ([], null);
        }
        return groups;
    }

    // A gone piece's node gives way to nodes for the sub-pieces a split put in its place (and theirs, when they were
    // split in turn); a removed piece's node just goes. New nodes are appended, so this loop reaches them too.
    private void FollowDamage()
    {
        for (var n = 0; n < _pieces.Count; n++)
        {
            if (_pieces[n] is not { } piece || StructureHierarchy.Exists(piece)) continue;
            if (_members[_member[n]].Splits.TryGetValue(piece, out var slots))
            {
                var made = new List<int>();
                AddSubPieces(n, slots, made);
            }
            Drop(n);
        }
    }

    private void AddSubPieces(int parent, SceneObject?[] slots, List<int> made)
    {
        var splits = _members[_member[parent]].Splits;
        foreach (var slot in slots)
        {
            if (slot == null) continue;
            if (!StructureHierarchy.Exists(slot))
            {
                if (splits.TryGetValue(slot, out var inner)) AddSubPieces(parent, inner, made);
                continue;
            }
            var node = Add(slot, _member[parent], _held[parent] == OnStatic ? null : _held[parent]);
            LinkAmong(node, _touching[parent]);
            LinkAmong(node, made);
            made.Add(node);
        }
    }

    // A neighbour that is itself gone is linked as it is: its own turn tests its sub-pieces against this node.
    private void LinkAmong(int node, IReadOnlyList<int> candidates)
    {
        var box = BoxOf(node);
        foreach (var other in candidates)
        {
            if (_pieces[other] is not { } piece) continue;
            if (!StructureHierarchy.Exists(piece) || (box is { } a && BoxOf(other) is { } b && PieceBox.FacesMeet(a, b, out _))) Link(node, other);
        }
    }

    private void Link(int a, int b)
    {
        if (Array.IndexOf(_touching[a], b) >= 0) return;
        _touching[a] = [.. _touching[a], b];
        _touching[b] = [.. _touching[b], a];
    }

    private void Drop(int node)
    {
        foreach (var other in _touching[node])
        {
            var list = _touching[other];
            var at = Array.IndexOf(list, node);
            if (at >= 0) _touching[other] = [.. list[..at], .. list[(at + 1)..]];
        }
        _touching[node] = [];
        _pieces[node] = null;
    }

    // The nodes a holding piece reaches through touching pieces.
    private bool[] Reach()
    {
        var reached = new bool[_pieces.Count];
        var queue = new Queue<int>();
        for (var n = 0; n < _pieces.Count; n++)
        {
            if (_pieces[n] == null || _held[n] == Free) continue;
            reached[n] = true;
            queue.Enqueue(n);
        }
        Spread(queue, reached, null);
        return reached;
    }

    // The unreached nodes that touch one another from the start node, marked as reached.
    private List<int> GroupFrom(int start, bool[] reached)
    {
        var group = new List<int> { start };
        reached[start] = true;
        Spread(new Queue<int>([start]), reached, group);
        return group;
    }

    private void Spread(Queue<int> queue, bool[] reached, List<int>? found)
    {
        while (queue.TryDequeue(out var n))
        {
            foreach (var m in _touching[n])
            {
                if (reached[m]) continue;
                reached[m] = true;
                found?.Add(m);
                queue.Enqueue(m);
            }
        }
    }

    /// <summary>The piece's collider box in the building's frame; null when it has none or it is sheared.</summary>
    private PieceBox? BoxOf(int node) =>
        _pieces[node] is { } piece && piece.GetComponent<BoxCollider>() is { } collider
            ? ColliderBox(collider, piece.Transform.LocalToWorldMatrix * _fromWorld, node)
            : null;

    private static PieceBox? ColliderBox(BoxCollider collider, in Matrix4x4 toFrame, int part) =>
        PieceBox.From(collider.Center - collider.Size * 0.5f, collider.Center + collider.Size * 0.5f, toFrame, part, hides: false);

    // What holds a piece of its own: a template's mark, or a static collider outside the building that its box touches.
    private byte HeldBy(SceneObject piece)
    {
        if (piece.GetComponentInParent<SupportAnchor>() != null) return Marked;
        if (piece.GetComponent<BoxCollider>() is not { } collider || ColliderBox(collider, piece.Transform.LocalToWorldMatrix, 0) is not { } box)
            return Marked;
        foreach (var other in Physics.OverlapSphere(box.Centre, (box.Max - box.Min).Length() * 0.5f))
        {
            if (IsOutsideStatic(other) && other.ComputeBounds() is var b && PieceBox.FacesMeet(box.Min, box.Max, b.Min, b.Max, out _)) return OnStatic;
        }
        return Free;
    }

    private bool IsOutsideStatic(Collider collider)
    {
        if (collider.FindAttachedBody() != null) return false;
        var t = collider.Transform;
        while (t.Parent != null) t = t.Parent;
        return t != _root;
    }
}

/// <summary>Marks a piece, or every piece below the object it is on, as holding what touches it: it never falls.</summary>
public sealed class SupportAnchor : Component;
