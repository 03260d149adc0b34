using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.Meshes;

/// <summary>
/// A structure's combined mesh, kept in chunks. The first optimisation divides the pieces by where their centres lie
/// in the root's frame, at the median of the longest extent and again, into regions of at most the chunk size, and
/// every piece that damage makes later joins the region its centre lies in. Each region's chunk has a mesh of its own
/// (its sub-mesh i holds the pieces of material slot i), so a damage rebuilds only the chunks whose pieces it split or
/// removed and the cost of its finish is that of those chunks, however large the structure is. A chunk that damage
/// has grown past the chunk size is divided again, into halves that have room to grow. A chunk that no damage has
/// reached yet and that holds <see cref="InteriorPiece"/>s has a far stand-in without them.
/// </summary>
internal sealed class StructureChunks
{
    private readonly Transform _root;
    private readonly int _chunkPieces;
    private readonly bool _hideInnerFaces;
    private readonly float _interiorHiddenBeyond;
    private readonly string _name;
    private readonly Region _regions = new();
    private readonly List<Chunk> _chunks = new();
    private readonly List<SceneObject> _newNodes = new();
    private readonly List<SceneObject> _touched = new();

    /// <summary>Divides the pieces (as <see cref="StructureMesh.Collect"/> found them) and builds every chunk's mesh,
    /// with a far stand-in from <paramref name="interiorHiddenBeyond"/> metres where it has interior pieces.</summary>
    public StructureChunks(Transform root, List<StructureMesh.Part> parts, int chunkPieces, bool hideInnerFaces, float interiorHiddenBeyond)
    {
        _root = root;
        _chunkPieces = Math.Max(1, chunkPieces);
        _hideInnerFaces = hideInnerFaces;
        _interiorHiddenBeyond = interiorHiddenBeyond;
        _name = root.SceneObject.Name;
        var members = new List<Member>(parts.Count);
        foreach (var part in parts) members.Add(new Member(part, SlotOf(part.Holder.SceneObject), IsInterior(part.Holder.SceneObject)));
        Divide(members, _regions, undamaged: true);
    }

    /// <summary>The chunks' meshes, in the order they draw.</summary>
    public IReadOnlyList<Mesh> Meshes => _chunks.ConvertAll(c => c.Mesh);

    /// <summary>The mesh the root draws: the only chunk's, or one whose parts are all the chunks.</summary>
    public Mesh Combined() => _chunks.Count == 1 ? _chunks[0].Mesh : new Mesh { Name = _name, Parts = Meshes };

    /// <summary>
    /// Drops the far stand-ins of the chunks whose box comes within <paramref name="radius"/> of a world point, so that
    /// their interiors are drawn at every distance: a hole there shows them.
    /// </summary>
    public void ShowInteriorNear(Vector3 point, float radius)
    {
        var toWorld = _root.LocalToWorldMatrix;
        foreach (var chunk in _chunks)
        {
            if (chunk.Mesh.Far == null) continue;
            var (min, max) = chunk.Mesh.Bounds;
            if (RenderMath.WorldBounds(new Bounds(min, max), toWorld).DistanceSquaredTo(point) > radius * radius) continue;
            chunk.Mesh.Far = null;
        }
    }

    /// <summary>Damage put a subdivision node in a piece's place: its pieces join their chunks at the next update.</summary>
    public void NodeAdded(SceneObject node)
    {
        _newNodes.Add(node);
        _touched.Add(node);
    }

    /// <summary>Damage split or removed a piece: its chunk is rebuilt at the next update.</summary>
    public void PieceRemoved(SceneObject piece)
    {
        if (piece.Transform.Parent is { } parent) _touched.Add(parent.SceneObject);
        if (piece.GetComponent<MeshHolder>() == null) return;
        ChunkAt(StructureMesh.ToRoot(piece.Transform, _root).Translation).Dirty = true;
    }

    /// <summary>
    /// The subdivision nodes that damage touched since the last call and their nodes above, each before its own; only
    /// those in chains of nodes named <paramref name="nodeName"/> that start directly below the root.
    /// </summary>
    public List<SceneObject> TouchedNodes(string nodeName)
    {
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var nodes = new List<(SceneObject Node, int Depth)>();
        var chain = new List<SceneObject>();
        foreach (var touched in _touched)
        {
            chain.Clear();
            var t = touched.Transform;
            while (SceneObject.IsAlive(t.SceneObject) && t.SceneObject.Name == nodeName && t.Parent != null)
            {
                chain.Add(t.SceneObject);
                if (t.Parent == _root) break;
                t = t.Parent;
            }
            if (chain.Count == 0 || chain[^1].Transform.Parent != _root) continue;
            for (var i = 0; i < chain.Count; i++)
            {
                if (seen.Add(chain[i])) nodes.Add((chain[i], chain.Count - i));
            }
        }
        _touched.Clear();
        // Ancestors first: a sweep judges a node before it removes the node's children.
        return nodes.OrderBy(n => n.Depth).Select(n => n.Node).ToList();
    }

    /// <summary>
    /// Adds the pieces of the nodes damage made that are still there and not yet combined (they carry their own
    /// renderers), rebuilds every chunk that changed, and returns the added pieces.
    /// </summary>
    public List<StructureMesh.Part> Update()
    {
        var added = new List<StructureMesh.Part>();
        foreach (var node in _newNodes)
        {
            if (!SceneObject.IsAlive(node)) continue;
            foreach (var child in node.Transform.Children)
            {
                var o = child.SceneObject;
                if (!o.ActiveInHierarchy || o.GetComponent<Renderer>() == null || o.GetComponent<MeshHolder>() is not { } holder) continue;
                var part = new StructureMesh.Part(holder, StructureMesh.ToRoot(child, _root));
                var chunk = ChunkAt(part.ToRoot.Translation);
                chunk.Members.Add(new Member(part, SlotOf(o), IsInterior(o)));
                chunk.Dirty = true;
                added.Add(part);
            }
        }
        _newNodes.Clear();
        foreach (var chunk in _chunks.ToArray())
        {
            if (chunk.Dirty) Rebuild(chunk);
        }
        return added;
    }

    private static int SlotOf(SceneObject piece) => Math.Max(0, piece.GetComponent<StructureMaterialSlot>()?.slot ?? 0);

    private static bool IsInterior(SceneObject piece) => piece.GetComponent<InteriorPiece>() != null;

    private static bool IsLive(MeshHolder holder) => Component.IsAlive(holder) && holder.SceneObject.ActiveInHierarchy;

    private void Rebuild(Chunk chunk)
    {
        chunk.Members.RemoveAll(m => !IsLive(m.Part.Holder));
        chunk.Dirty = false;
        if (chunk.Members.Count <= _chunkPieces)
        {
            chunk.Mesh = BuildMesh(chunk.Members, undamaged: false);
            return;
        }
        _chunks.Remove(chunk);
        Divide(chunk.Members, chunk.Region, undamaged: false);
    }

    private Chunk ChunkAt(Vector3 point)
    {
        var region = _regions;
        while (region.Chunk == null) region = point[region.Axis] < region.Split ? region.Below! : region.Above!;
        return region.Chunk;
    }

    /// <summary>Makes the region one chunk of the members, or two halves when there are more than a chunk holds.</summary>
    private void Divide(List<Member> members, Region region, bool undamaged)
    {
        if (members.Count > _chunkPieces && FindSplit(members, out var axis, out var split))
        {
            var below = new List<Member>();
            var above = new List<Member>();
            foreach (var m in members) (m.Part.ToRoot.Translation[axis] < split ? below : above).Add(m);
            region.Chunk = null;
            region.Axis = axis;
            region.Split = split;
            Divide(below, region.Below = new Region(), undamaged);
            Divide(above, region.Above = new Region(), undamaged);
            return;
        }
        region.Chunk = new Chunk(members, region, BuildMesh(members, undamaged));
        _chunks.Add(region.Chunk);
    }

    /// <summary>The median centre along the longest extent, moved up past equal values so that both sides hold
    /// members; false when all centres coincide.</summary>
    private static bool FindSplit(List<Member> members, out int axis, out float split)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in members)
        {
            min = Vector3.Min(min, m.Part.ToRoot.Translation);
            max = Vector3.Max(max, m.Part.ToRoot.Translation);
        }
        var extent = max - min;
        axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        split = 0;
        if (!(extent[axis] > 0)) return false;
        var a = axis;
        var values = members.ConvertAll(m => m.Part.ToRoot.Translation[a]);
        values.Sort();
        split = values[values.Count / 2];
        if (split > values[0]) return true;
        split = values.Find(v => v > values[0]);
        return true;
    }

    /// <summary>The chunk's mesh; an undamaged chunk with interior pieces gets a far stand-in without them.</summary>
    private Mesh BuildMesh(List<Member> members, bool undamaged)
    {
        var mesh = CombineMembers(members);
        if (undamaged && members.Exists(m => m.Interior))
        {
            mesh.Far = CombineMembers(members.FindAll(m => !m.Interior));
            mesh.FarDistance = _interiorHiddenBeyond;
            // A closed shell's interior lies in the shell's shade: its shadows fall where no sunlight reaches anyway.
            mesh.FarCastsShadows = true;
        }
        return mesh;
    }

    /// <summary>The members' meshes in the root's frame, one sub-mesh per material slot up to the highest in use,
    /// without the faces that other pieces of the chunk hide when those are left out.</summary>
    private Mesh CombineMembers(List<Member> members)
    {
        var slots = 0;
        foreach (var m in members) slots = Math.Max(slots, m.Slot + 1);
        var parts = new List<StructureMesh.Part>(members.Count);
        var partSlots = new List<int>(members.Count);
        for (var slot = 0; slot < slots; slot++)
        {
            foreach (var m in members)
            {
                if (m.Slot != slot) continue;
                parts.Add(m.Part);
                partSlots.Add(slot);
            }
        }
        var mesh = StructureMesh.Combine(parts, _name);
        var renderer = _root.SceneObject.GetComponent<Renderer>();
        var kept = _hideInnerFaces
            ? HiddenFaces.Remove(mesh, parts, p => renderer?.MaterialFor(partSlots[p])?.Opaque ?? true)
            : parts.ConvertAll(p => p.Mesh?.Triangles.Length ?? 0).ToArray();
        if (slots > 1) mesh.SubMeshStarts = SubMeshStarts(slots, partSlots, kept);
        return mesh;
    }

    // Where each slot's triangles start, from the indices each part kept (parts in slot order).
    private static int[] SubMeshStarts(int slots, List<int> partSlots, int[] kept)
    {
        var starts = new int[slots];
        for (var p = 0; p < kept.Length; p++)
        {
            for (var slot = partSlots[p] + 1; slot < slots; slot++) starts[slot] += kept[p];
        }
        return starts;
    }

    private readonly record struct Member(StructureMesh.Part Part, int Slot, bool Interior);

    private sealed class Chunk(List<Member> members, Region region, Mesh mesh)
    {
        public readonly List<Member> Members = members;
        public readonly Region Region = region;
        public Mesh Mesh = mesh;
        public bool Dirty;
    }

    /// <summary>A chunk, or a split plane with the regions below and above it.</summary>
    private sealed class Region
    {
        public Chunk? Chunk;
        public int Axis;
        public float Split;
        public Region? Below;
        public Region? Above;
    }
}
