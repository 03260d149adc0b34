using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;
using Rubble.Game.Tests.World;
using Xunit;

namespace Rubble.Game.Tests.Meshes;

/// <summary>A structure's combined mesh leaves out the faces that touching opaque pieces hide, and only those.</summary>
public sealed class HiddenFacesTests : WorldTest
{
    private const int IndicesPerFace = 6;

    [Theory]
    [InlineData(0f)]   // upright, across x and y
    [InlineData(90f)]  // laid flat, across x and z, with every piece turned
    public void FacesWhereOpaquePlatesMeetAreLeftOutAndComeBackWhenAHitOpensTheWall(float tilt)
    {
        var root = BuildWall("Wall", Vector3.Zero, 4, 3);
        root.Transform.Find("Plates")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180);
        var controller = AddController();
        // 72 faces, less both faces at each of the 9 joints across and 8 joints up.
        Assert.Equal((72 - 2 * 17) * IndicesPerFace, RootMesh(root).Triangles.Length);
        Assert.Equal(VisibleTriangles(root), Triangles(RootMesh(root)));

        var hit = Vector3.Transform(new Vector3(1.5f, 1f, -0.1f), root.Transform.Find("Plates")!.LocalRotation);
        controller.Damage(hit, 0.45f, 3, false);
        RunDamage(3);

        Assert.Contains(Pieces(root), p => p.Name.Length > 1);
        Assert.Equal(VisibleTriangles(root), Triangles(RootMesh(root)));
    }

    [Theory]
    [InlineData("Roof", 2 * 5, 4)]   // an opaque middle plate hides the sides of both neighbours and they hide its own
    [InlineData("Glass", 2 * 6, 4)]  // a see-through one hides nothing and is still hidden where it meets them
    public void APieceHidesOnlyWhenItsSlotsMaterialIsOpaque(string middle, int outerFaces, int middleFaces)
    {
        var root = BuildWall("Wall", Vector3.Zero, 3, 1);
        Pieces(root)[1].AddComponent<StructureMaterialSlot>().slot = 1;
        root.AddComponent<MeshRenderer>().Materials.AddRange([LoadMaterial("Brick"), LoadMaterial(middle)]);
        AddController();

        var mesh = RootMesh(root);
        Assert.Equal(outerFaces * IndicesPerFace, mesh.SubMeshRange(0).Count);
        Assert.Equal(middleFaces * IndicesPerFace, mesh.SubMeshRange(1).Count);
        var (start, count) = mesh.SubMeshRange(1);
        Assert.All(mesh.Triangles.Skip(start).Take(count), i => Assert.InRange(mesh.Vertices[i].X, 0.5f, 1.5f));
    }

    // The triangles of every piece's cube, in the root's frame, less those with all three corners inside (or on) the
    // box of another piece: worked out from the pieces' transforms (turned only by right angles, so their world boxes
    // are their bounds), apart from the code under test.
    private static List<string> VisibleTriangles(SceneObject root)
    {
        var pieces = Pieces(root).Where(p => p.ActiveInHierarchy).ToList();
        var boxes = pieces.ConvertAll(p =>
        {
            var corners = p.GetComponent<MeshHolder>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, p.Transform.LocalToWorldMatrix)).ToList();
            return (Piece: p, Min: corners.Aggregate(Vector3.Min) - new Vector3(1e-4f), Max: corners.Aggregate(Vector3.Max) + new Vector3(1e-4f));
        });
        var visible = new List<string>();
        foreach (var piece in pieces)
        {
            var cube = piece.GetComponent<MeshHolder>()!.Mesh!;
            var world = piece.Transform.LocalToWorldMatrix;
            for (var t = 0; t < cube.Triangles.Length; t += 3)
            {
                var corners = cube.Triangles[t..(t + 3)].Select(i => Vector3.Transform(cube.Vertices[i], world)).ToArray();
                var hidden = boxes.Any(b => b.Piece != piece && corners.All(c =>
                    c.X >= b.Min.X && c.Y >= b.Min.Y && c.Z >= b.Min.Z && c.X <= b.Max.X && c.Y <= b.Max.Y && c.Z <= b.Max.Z));
                if (!hidden) visible.Add(Key(corners));
            }
        }
        visible.Sort(StringComparer.Ordinal);
        return visible;
    }

    private static List<string> Triangles(Mesh mesh)
    {
        var list = new List<string>();
        for (var t = 0; t + 2 < mesh.Triangles.Length; t += 3) list.Add(Key(mesh.Triangles[t..(t + 3)].Select(i => mesh.Vertices[i]).ToArray()));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string Key(Vector3[] corners) => string.Join(" ", corners.Select(c => $"{c.X:F3},{c.Y:F3},{c.Z:F3}"));
}
