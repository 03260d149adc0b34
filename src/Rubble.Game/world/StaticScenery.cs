using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// Scenery below this object that never moves (road markings, hedges, trees, lamps, parked cars): when the level
/// starts, the meshes of its single-material renderers are merged into one mesh per material, shadow casting and
/// square cell of the ground, each drawn by one renderer, and the separate renderers are removed; colliders stay.
/// A map's hundreds of small parts then cost a few draws, and the cells out of view are still culled. A merged mesh
/// whose parts have far stand-ins (a tree's round crown) has one too, of the stand-ins and the other parts, from the
/// nearest of their distances on. Of the children named in <see cref="details"/> (trees, bushes) only the share the
/// "detail density" setting asks for is kept, spread evenly along the list; the rest go, colliders included.
/// </summary>
public sealed class StaticScenery : Behaviour
{
    /// <summary>Edge length in metres of the ground cells whose parts merge together.</summary>
    public float cellSize = 24f;

    /// <summary>Names of the children that are small scenery the detail density thins out.</summary>
    public List<string> details = new();

    /// <summary>The share of small scenery kept, from 0 to 1; the "detail density" setting writes it.</summary>
    public static float density
    {
        get => GameState.Current.World.TerrainDensity;
        set => GameState.Current.World.TerrainDensity = value;
    }

    public override void Start()
    {
        var dropped = ThinDetails(density);
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        var groups = new Dictionary<(Material Material, bool Shadows, int X, int Z), List<CombineEntry>>();
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (IsUnder(renderer.Transform, dropped)) continue;
            if (renderer.Materials.Count != 1 || renderer.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { } mesh) continue;
            var world = renderer.Transform.LocalToWorldMatrix;
            var key = (renderer.Materials[0], renderer.CastShadows, Cell(world.Translation.X), Cell(world.Translation.Z));
            if (!groups.TryGetValue(key, out var entries)) groups[key] = entries = new List<CombineEntry>();
            entries.Add(new CombineEntry(mesh, world * toLocal));
            SceneObject.Destroy(renderer);
        }
        foreach (var (key, entries) in groups) AddMerged(key.Material, key.Shadows, Merge(entries));
    }

    /// <summary>Removes the detail children beyond the density's share (0 none kept, 1 all) and returns them.</summary>
    private HashSet<Transform> ThinDetails(float density)
    {
        var dropped = new HashSet<Transform>();
        var seen = 0;
        foreach (var child in Transform.Children.ToList())
        {
            if (!details.Contains(child.SceneObject.Name)) continue;
            // The n-th detail is kept when the kept count, density times n, reaches a new whole number at it.
            if (MathF.Floor((seen + 1) * density) == MathF.Floor(seen * density))
            {
                dropped.Add(child);
                SceneObject.Destroy(child.SceneObject);
            }
            seen++;
        }
        return dropped;
    }

    private static bool IsUnder(Transform t, HashSet<Transform> roots)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            if (roots.Contains(at)) return true;
        }
        return false;
    }

    private Mesh Merge(List<CombineEntry> entries)
    {
        var mesh = Mesh.Combine(entries, SceneObject.Name);
        var withFar = entries.FindAll(e => e.Mesh?.Far != null);
        if (withFar.Count == 0) return mesh;
        mesh.Far = Mesh.Combine(entries.ConvertAll(e => e with { Mesh = e.Mesh?.Far ?? e.Mesh }), SceneObject.Name);
        mesh.FarDistance = withFar.Min(e => e.Mesh!.FarDistance);
        return mesh;
    }

    private int Cell(float coordinate) => (int)MathF.Floor(coordinate / cellSize);

    private void AddMerged(Material material, bool castShadows, Mesh mesh)
    {
        var merged = new SceneObject(SceneObject.Name + " merged");
        merged.Transform.SetParent(Transform, false);
        merged.AddComponent<MeshHolder>().Mesh = mesh;
        var renderer = merged.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = castShadows;
    }
}
