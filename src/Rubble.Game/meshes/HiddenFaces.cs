using System.Numerics;
using Rubble.Engine.Rendering;

namespace Rubble.Game.Meshes;

/// <summary>
/// Leaves out of a structure's combined mesh the triangles nobody can see: those lying wholly inside the solid box of
/// another opaque piece of the same mesh, within a millimetre, such as the faces where two plates of a wall meet or
/// overlap. An apartment block loses about 40% of its triangles this way, which a software renderer pays for in
/// both the shadow pass and the view. Only pieces whose mesh is a box (a scaled cube) hide or are hidden; when a piece
/// goes, the mesh it was part of is built again, so the faces it hid come back.
/// </summary>
internal static class HiddenFaces
{
    /// <summary>
    /// Removes the hidden triangles of <paramref name="mesh"/>, which holds the parts' meshes in turn (as
    /// <see cref="StructureMesh.Combine"/> wrote them), and returns each part's count of indices kept. A part hides
    /// others when <paramref name="hides"/> says so (its material is opaque).
    /// </summary>
    public static int[] Remove(Mesh mesh, List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var firstIndex = new int[parts.Count + 1];
        for (var p = 0; p < parts.Count; p++) firstIndex[p + 1] = firstIndex[p] + (parts[p].Mesh?.Triangles.Length ?? 0);
        var hidden = new bool[mesh.Triangles.Length / 3];
        MarkHidden(mesh, BoxesOf(parts, hides), firstIndex, hidden);
        return Compact(mesh, firstIndex, hidden);
    }

    // Every pair of boxes whose bounds overlap in more than a line: each box of a pair that hides is tested against the
    // triangles of the other that lie in the overlap.
    private static void MarkHidden(Mesh mesh, PieceBox[] boxes, int[] firstIndex, bool[] hidden)
    {
        foreach (var (i, j) in new BoxGrid(boxes).OverlappingPairs())
        {
            ref readonly var a = ref boxes[i];
            ref readonly var b = ref boxes[j];
            if (!PieceBox.FacesMeet(a, b, out var overlap)) continue;
            if (a.Hides) HideInside(mesh, a, overlap, firstIndex[b.Part], firstIndex[b.Part + 1], hidden);
            if (b.Hides) HideInside(mesh, b, overlap, firstIndex[a.Part], firstIndex[a.Part + 1], hidden);
        }
    }

    private static void HideInside(Mesh mesh, in PieceBox box, (Vector3 Min, Vector3 Max) overlap, int start, int end, bool[] hidden)
    {
        var (vertices, triangles) = (mesh.Vertices, mesh.Triangles);
        for (var t = start; t + 2 < end; t += 3)
        {
            if (hidden[t / 3]) continue;
            var (p, q, r) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            if (!In(p, overlap) || !In(q, overlap) || !In(r, overlap)) continue;
            hidden[t / 3] = box.Contains(p) && box.Contains(q) && box.Contains(r);
        }
    }

    private static bool In(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        p.X >= box.Min.X && p.Y >= box.Min.Y && p.Z >= box.Min.Z && p.X <= box.Max.X && p.Y <= box.Max.Y && p.Z <= box.Max.Z;

    // Moves the kept triangles together, part by part, and counts each part's kept indices.
    private static int[] Compact(Mesh mesh, int[] firstIndex, bool[] hidden)
    {
        var triangles = mesh.Triangles;
        var kept = new int[firstIndex.Length - 1];
        var write = 0;
        for (var p = 0; p < kept.Length; p++)
        {
            for (var t = firstIndex[p]; t + 2 < firstIndex[p + 1]; t += 3)
            {
                if (hidden[t / 3]) continue;
                triangles[write++] = triangles[t];
                triangles[write++] = triangles[t + 1];
                triangles[write++] = triangles[t + 2];
                kept[p] += 3;
            }
        }
        if (write < triangles.Length) mesh.Triangles = triangles[..write];
        return kept;
    }

    // Every part whose mesh is a box, whether or not it hides: a see-through box's own faces may still be hidden.
    private static PieceBox[] BoxesOf(List<StructureMesh.Part> parts, Func<int, bool> hides)
    {
        var boxes = new List<PieceBox>(parts.Count);
        // Pieces mostly share one cube: each mesh is judged once.
        var isBox = new Dictionary<Mesh, bool>(ReferenceEqualityComparer.Instance);
        for (var p = 0; p < parts.Count; p++)
        {
            if (parts[p].Mesh is not { } m) continue;
            if (!isBox.TryGetValue(m, out var box)) isBox[m] = box = IsBox(m);
            if (box && PieceBox.From(m, parts[p].ToRoot, p, hides(p)) is { } found) boxes.Add(found);
        }
        return boxes.ToArray();
    }

    /// <summary>A closed box: twelve triangles over vertices that all sit on corners of the mesh's bounds, which has
    /// volume.</summary>
    private static bool IsBox(Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        if (mesh.Triangles.Length != 36 || !(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) return false;
        var corners = 0;
        foreach (var v in mesh.Vertices)
        {
            if ((v.X != min.X && v.X != max.X) || (v.Y != min.Y && v.Y != max.Y) || (v.Z != min.Z && v.Z != max.Z)) return false;
            corners |= 1 << ((v.X == max.X ? 1 : 0) | (v.Y == max.Y ? 2 : 0) | (v.Z == max.Z ? 4 : 0));
        }
        return corners == 0xFF;
    }
}
