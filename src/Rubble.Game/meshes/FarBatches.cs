using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Meshes;

/// <summary>
/// Structures that share a parent object and a square cell of the ground, drawn from afar as one mesh: a renderer
/// draws what every drawing structure of the batch looks like from afar (each chunk's far stand-in, or the chunk
/// itself), one draw per material where the structures drew one per structure and material, with the faces that meet
/// in one plane merged (<see cref="CoplanarFaces"/>: a column's facade panels become a few tall faces), and a
/// <see cref="FarGroup"/> puts it in their place wherever the eye is at least the stand-ins' distance, and no less
/// than the given one, from the batch. An apartment block's column of storeys (the blocks of one anchor) then costs
/// a draw per material beyond the columns around the player. Each frame before drawing, a batch one of whose
/// structures changed (a damage rebuilt or opened it, it was hidden or removed, its materials changed) is built again.
/// </summary>
internal sealed class FarBatches(float cellSize, float distance)
{
    private const string BatchName = "Far batch";

    private readonly Dictionary<(Transform? Parent, int X, int Z), Batch> _batches = new();
    private int _structuresSeen = -1;

    /// <summary>Brings every cell's batch up to date with its structures, each drawn by the root
    /// <paramref name="rootOf"/> gives.</summary>
    public void Update<T>(List<T> structures, Func<T, SceneObject> rootOf)
    {
        if (structures.Count != _structuresSeen) Regroup(structures, rootOf);
        foreach (var batch in _batches.Values)
        {
            if (batch.Changed()) batch.Rebuild();
            batch.FollowShadowSwitches();
        }
    }

    // Files every structure under its parent and the cell its root stands in; the cell keeps a batch's box small
    // where one parent holds a whole map's structures.
    private void Regroup<T>(List<T> structures, Func<T, SceneObject> rootOf)
    {
        _structuresSeen = structures.Count;
        foreach (var batch in _batches.Values) batch.Candidates.Clear();
        foreach (var structure in structures)
        {
            var instance = rootOf(structure);
            if (!SceneObject.IsAlive(instance)) continue;
            var root = instance.Transform;
            var key = (root.Parent, Cell(root.Position.X), Cell(root.Position.Z));
            if (!_batches.TryGetValue(key, out var batch))
                _batches[key] = batch = new Batch($"{BatchName} {root.Parent?.SceneObject.Name} {key.Item2},{key.Item3}", distance);
            batch.Candidates.Add(new Candidate(instance));
        }
        foreach (var batch in _batches.Values) batch.Rebuild();
    }

    private int Cell(float coordinate) => (int)MathF.Floor(coordinate / cellSize);

    /// <summary>A structure of a cell and how its root looked when its batch was last built.</summary>
    private sealed class Candidate(SceneObject root)
    {
        private Mesh? _mesh;
        private readonly List<Mesh?> _fars = new();
        private readonly List<Material> _materials = new();
        private bool _drawing;

        public MeshRenderer? Renderer { get; private set; }

        /// <summary>Whether the root drew a combined mesh at the last <see cref="Record"/>.</summary>
        public bool Qualifies => _drawing && _mesh != null;

        /// <summary>The root's chunk meshes, as recorded.</summary>
        public IReadOnlyList<Mesh> Chunks => _mesh == null ? [] : _mesh.Parts.Count > 0 ? _mesh.Parts : [_mesh];

        /// <summary>Notes the root's renderer, mesh, stand-ins and materials as they are now.</summary>
        public void Record()
        {
            Renderer = SceneObject.IsAlive(root) ? root.GetComponent<MeshRenderer>() : null;
            _drawing = Renderer is { IsDrawing: true };
            _mesh = _drawing ? Renderer!.Mesh : null;
            _fars.Clear();
            foreach (var chunk in Chunks) _fars.Add(chunk.Far);
            _materials.Clear();
            if (_drawing) _materials.AddRange(Renderer!.Materials);
        }

        /// <summary>Whether anything <see cref="Record"/> notes differs now.</summary>
        public bool Changed()
        {
            // The root keeps its renderer from one rebuild of its mesh to the next; only a missing one is looked up.
            var renderer = !SceneObject.IsAlive(root) ? null : Component.IsAlive(Renderer) ? Renderer : root.GetComponent<MeshRenderer>();
            var drawing = renderer is { IsDrawing: true };
            if (renderer != Renderer || drawing != _drawing) return true;
            if (!drawing) return false;
            if (renderer!.Mesh != _mesh || !SameMaterials(renderer.Materials)) return true;
            var chunks = Chunks;
            for (var i = 0; i < chunks.Count; i++)
            {
                if (chunks[i].Far != _fars[i]) return true;
            }
            return false;
        }

        private bool SameMaterials(List<Material> materials)
        {
            if (materials.Count != _materials.Count) return false;
            for (var i = 0; i < materials.Count; i++)
            {
                if (materials[i] != _materials[i]) return false;
            }
            return true;
        }
    }

    /// <summary>A cell's structures, the group its drawing ones are members of, and the renderer of that group.</summary>
    private sealed class Batch(string name, float distance)
    {
        public readonly List<Candidate> Candidates = new();
        private readonly FarGroup _group = new();
        private readonly List<MeshRenderer> _members = new();

        public bool Changed() => Candidates.Exists(c => c.Changed());

        /// <summary>Combines the stand-ins of the qualifying structures, or removes the batch when fewer than two qualify.</summary>
        public void Rebuild()
        {
            foreach (var member in _members)
            {
                if (member.FarGroup == _group) member.FarGroup = null;
            }
            _members.Clear();
            foreach (var candidate in Candidates) candidate.Record();
            var qualifying = Candidates.FindAll(c => c.Qualifies);
            if (qualifying.Count < 2)
            {
                // At once: the blocks draw themselves again this frame.
                SceneObject.DestroyImmediate(_group.Renderer?.SceneObject);
                _group.Renderer = null;
                return;
            }
            var renderer = _group.Renderer ??= NewRenderer(qualifying[0].Renderer!.SceneObject.Layer);
            var looks = new FarLooks(distance);
            foreach (var candidate in qualifying)
            {
                looks.Add(candidate.Renderer!, candidate.Chunks);
                candidate.Renderer!.FarGroup = _group;
                _members.Add(candidate.Renderer!);
            }
            var mesh = looks.Combine(name, renderer.Materials);
            renderer.GetComponent<MeshHolder>()!.Mesh = CoplanarFaces.Merge(mesh, s => TakesNoTextureCoordinates(renderer.Materials[s]));
            _group.Distance = looks.Distance;
            // A shadow falls as the blocks' own stand-ins cast it only where all of them cast theirs at every distance.
            _group.CastsAtEveryDistance = looks.CastAtEveryDistance;
            FollowShadowSwitches();
        }

        // Merged faces keep their look only where the material ignores the mesh's texture coordinates.
        private static bool TakesNoTextureCoordinates(Material? material) =>
            material == null || material.Texture == null || material.Mapping == TextureMapping.World;

        /// <summary>The batch renderer takes the shadow switches of the blocks, which the graphics settings change.</summary>
        public void FollowShadowSwitches()
        {
            if (_group.Renderer is not { } renderer || _members.Count == 0) return;
            renderer.CastShadows = _members[0].CastShadows;
            renderer.ReceiveShadows = _members[0].ReceiveShadows;
        }

        // The batch's own object, on the blocks' layer, whose renderer is the group's.
        private MeshRenderer NewRenderer(int layer)
        {
            var holder = new SceneObject(name) { Layer = layer };
            holder.AddComponent<MeshHolder>();
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.FarGroup = _group;
            return renderer;
        }
    }

    /// <summary>
    /// What structures look like from afar, in world space, sorted by material: each sub-mesh of a chunk's far stand-in
    /// (or of the chunk, which has none) goes to the batch's sub-mesh of the material its structure draws it with.
    /// </summary>
    private sealed class FarLooks(float distance)
    {
        private readonly List<(Material? Material, List<(Mesh Mesh, int SubMesh, Matrix4x4 ToWorld)> Parts)> _byMaterial = new();

        /// <summary>The farthest of the stand-ins' distances, and no less than the batch's own.</summary>
        public float Distance { get; private set; } = distance;

        /// <summary>Whether every stand-in casts its shadow at every distance (a chunk without one casts itself).</summary>
        public bool CastAtEveryDistance { get; private set; } = true;

        public void Add(MeshRenderer renderer, IReadOnlyList<Mesh> chunks)
        {
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            foreach (var chunk in chunks)
            {
                if (chunk.Far != null)
                {
                    Distance = Math.Max(Distance, chunk.FarDistance);
                    CastAtEveryDistance &= chunk.FarCastsShadows;
                }
                var look = chunk.Far ?? chunk;
                for (var s = 0; s < look.SubMeshCount; s++) PartsOf(renderer.MaterialFor(s)).Add((look, s, toWorld));
            }
        }

        private List<(Mesh, int, Matrix4x4)> PartsOf(Material? material)
        {
            var i = _byMaterial.FindIndex(m => m.Material == material);
            if (i >= 0) return _byMaterial[i].Parts;
            _byMaterial.Add((material, new List<(Mesh, int, Matrix4x4)>()));
            return _byMaterial[^1].Parts;
        }

        /// <summary>The combined mesh, one sub-mesh per material, and the materials in that order.</summary>
        public Mesh Combine(string name, List<Material> materials)
        {
            var output = new MeshWriter();
            materials.Clear();
            foreach (var (material, parts) in _byMaterial)
            {
                // No material draws plain white, in the batch as on the block.
                materials.Add(material!);
                output.StartSubMesh();
                foreach (var (mesh, subMesh, toWorld) in parts) output.Add(mesh, subMesh, toWorld);
            }
            return output.ToMesh(name);
        }
    }

    /// <summary>Appends sub-meshes of other meshes under a matrix, each with only the vertices its triangles use.</summary>
    private sealed class MeshWriter
    {
        private readonly MeshBuilder _builder = new();
        private int[] _remap = [];
        private bool _withUv, _withColors;

        public void StartSubMesh() => _builder.StartSubMesh();

        public void Add(Mesh mesh, int subMesh, in Matrix4x4 transform)
        {
            if (_remap.Length < mesh.VertexCount) _remap = new int[mesh.VertexCount];
            Array.Fill(_remap, -1, 0, mesh.VertexCount);
            // Normals go through the inverse transpose, which keeps them square to scaled surfaces.
            var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
            _withUv |= mesh.Uv.Length > 0;
            _withColors |= mesh.Colors.Length > 0;
            var (start, count) = mesh.SubMeshRange(subMesh);
            for (var i = start; i < start + count; i++)
            {
                var v = mesh.Triangles[i];
                if (_remap[v] < 0)
                {
                    _remap[v] = _builder.AddVertex(Vector3.Transform(mesh.Vertices[v], transform),
                        mesh.Normals.Length > v ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix)) : Vector3.UnitY,
                        mesh.Uv.Length > v ? mesh.Uv[v] : Vector2.Zero, mesh.Colors.Length > v ? mesh.Colors[v] : Color.White);
                }
                _builder.AddIndex(_remap[v]);
            }
        }

        public Mesh ToMesh(string name) => _builder.ToMesh(name, withNormals: true, _withUv, _withColors);
    }
}
