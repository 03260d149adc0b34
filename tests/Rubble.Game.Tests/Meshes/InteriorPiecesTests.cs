using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;
using Rubble.Game.Tests.World;
using Xunit;

namespace Rubble.Game.Tests.Meshes;

/// <summary>From afar, an undamaged structure is drawn without its interior pieces, until a damage opens it or a
/// structure beside it.</summary>
public sealed class InteriorPiecesTests : WorldTest
{
    private const float FloorDepth = -2f;

    // A wall of 3 by 2 plates with, when asked, two floor panels behind it marked as interior.
    private static SceneObject Block(string name, float x, bool withFloor = true)
    {
        var root = BuildWall(name, new Vector3(x, 0, 0), 3, 2);
        if (!withFloor) return root;
        foreach (var panelX in new[] { 0f, 1f }) AddPanel(root, new Vector3(panelX, 0, FloorDepth)).AddComponent<InteriorPiece>();
        return root;
    }

    [Fact]
    public void TheFarMeshIsTheStructureWithoutItsInteriorPieces()
    {
        var block = Block("Block", 0);
        var plain = Block("Plain", 0, withFloor: false);
        var controller = AddController();

        var mesh = RootMesh(block);
        Assert.Contains(mesh.Vertices, v => v.Z < FloorDepth / 2);
        var far = Assert.IsType<Mesh>(mesh.Far);
        Assert.Equal(controller.Meshes.InteriorHiddenBeyond, mesh.FarDistance);
        // A closed block's floors lie in its own shade: they cast no shadow from any distance.
        Assert.True(mesh.FarCastsShadows);
        Assert.DoesNotContain(far.Vertices, v => v.Z < FloorDepth / 2);
        Assert.Equal(RootMesh(plain).Triangles.Length, far.Triangles.Length);
        // Nothing to leave out: no stand-in.
        Assert.Null(RootMesh(plain).Far);
    }

    [Fact]
    public void AHitShowsTheInteriorsOfItsStructureAndOfThoseBesideItButNotOfThoseFarOff()
    {
        var hit = Block("Hit", 0);
        var beside = Block("Beside", 5);
        var farOff = Block("FarOff", 40);
        var controller = AddController();

        controller.Damage(new Vector3(1, 0.5f, -0.1f), 0.45f, 3, false);
        RunDamage(3);

        Assert.Contains(Pieces(hit), p => p.Name.Length > 1);
        Assert.Null(RootMesh(hit).Far);
        Assert.Null(RootMesh(beside).Far);
        Assert.NotNull(RootMesh(farOff).Far);
        // The hole's own structure draws its floor, which damage did not reach.
        Assert.Contains(RootMesh(hit).Vertices, v => v.Z < FloorDepth / 2);
    }
}
