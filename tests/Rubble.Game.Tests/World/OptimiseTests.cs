/*
 * Checks how a registered structure's pieces are merged into one mesh on its root, kept in step
 * with damage, and cleaned up once nothing is left. The tests build their walls or single pieces
 * first and add the controller afterwards, because registration takes up what stands in the scene
 * at that moment. Merged geometry is compared with piece counts, worked bounds or the engine's
 * general combine. The damage tests then advance physics steps or frames, since pieces split,
 * vanish and merge over several steps, and they reach the records through the static list of
 * structures.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

public sealed class OptimiseTests : WorldTest
{
    /// <summary>
    /// Vertices that one cube piece adds to a combined mesh. It lets the tests turn a vertex count
    /// into a piece count: six plates must give 6 * 24 = 144.
    /// </summary>
    private const int CubeVertices = 24;

    /// <summary>A radius around the centre of a unit plate that meets every one of its sub-pieces but leaves its
    /// corners (0.71 away) and those of its quarters outside: a damage splits such a plate down to its depth instead of
    /// removing it whole, and its last pieces still go.</summary>
    private const float EdgeReach = 0.7f;

    private static Mesh CombinedMesh(SceneObject root) => root.GetComponent<MeshHolder>()!.Mesh!;

    [Fact]
    public void RegistrationMergesThePiecesIntoOneMeshOnTheRootAndRemovesTheirRenderers()
    {
        var root = BuildWall("House", Vector3.Zero, 3, 2, "Plaster");
        AddController();

        var mesh = CombinedMesh(root);
        Assert.Equal(6 * CubeVertices, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal("Plaster", root.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        // Pieces give up their renderers alone. The mesh holder stays because a later merge reads
        // it, and the collider stays so that hits and rays still meet single pieces.
        Assert.All(Pieces(root), p =>
        {
            Assert.Null(p.GetComponent<Renderer>());
            Assert.NotNull(p.GetComponent<MeshHolder>());
            Assert.NotNull(p.GetComponent<BoxCollider>());
        });
        // Plates at x 0..2 and y 0..1, each 1 by 1 by 0.2 around its centre.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.1f), mesh.Bounds.Min, new Vector3Comparer(1e-5f));
        // The last plate is centred at (2, 1, 0); adding its half size of (0.5, 0.5, 0.1) gives
        // this far corner.
        Assert.Equal(new Vector3(2.5f, 1.5f, 0.1f), mesh.Bounds.Max, new Vector3Comparer(1e-5f));
    }

    /// <summary>
    /// Merged vertices are stored in the root's own space, so neither a repeated merge nor a moved
    /// and turned root may change them.
    /// </summary>
    [Fact]
    public void OptimisingTwiceGivesTheSameMeshAndTheMeshDoesNotDependOnWhereTheRootIs()
    {
        var root = BuildWall("House", new Vector3(3, 1, 2), 2, 2);
        var controller = AddController();
        var first = CombinedMesh(root);
        var s = StructureController.structures[0];

        controller.OptimizeStructure(s);
        var second = CombinedMesh(root);
        root.Transform.Position = new Vector3(-7, 4, 11);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.25f);
        controller.OptimizeStructure(s);
        var moved = CombinedMesh(root);

        Assert.NotSame(first, second);
        foreach (var mesh in new[] { second, moved })
        {
            Assert.Equal(first.Vertices, mesh.Vertices, new Vector3Comparer(1e-5f));
            Assert.Equal(first.Normals, mesh.Normals, new Vector3Comparer(1e-5f));
            Assert.Equal(first.Triangles, mesh.Triangles);
        }
    }

    [Fact]
    public void TheCombinedMeshMatchesTheEnginesGeneralCombineForRotatedScaledAndMirroredPieces()
    {
        var root = new SceneObject("Odd") { Tag = StructureController.StructureTag };
        root.Transform.Position = new Vector3(5, 0, 0);
        var group = new SceneObject("Group");
        group.Transform.SetParent(root.Transform, false);
        // A turned group with unequal scale above a turned piece yields a sheared matrix, so the
        // normals cannot simply be rotated along with the vertices.
        group.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        group.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2);
        // Piece b has a negative x scale, a mirroring that reverses the winding of its triangles
        // as seen from outside.
        var pieces = new[]
        {
            AddPiece(group, "a", new Vector3(1, 2, 3), new Vector3(2, 0.3f, 0.7f)),
            AddPiece(group, "b", new Vector3(-1, 0, 0.5f), new Vector3(-1, 1, 1)),
            AddPiece(root, "c", new Vector3(0, 4, 0), new Vector3(0.2f, 3, 1)),
        };
        pieces[0].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.2f, 0.7f, 0.1f);
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse) ? inverse : throw new InvalidOperationException();
        // The product applies the left matrix first: piece to world, then world to root, which
        // takes out the root's offset of 5 along x. The order of the list matters too, since the
        // results are compared vertex by vertex.
        var expected = Mesh.Combine(pieces.Select(p => new CombineEntry(p.GetComponent<MeshHolder>()!.Mesh, p.Transform.LocalToWorldMatrix * toRoot)).ToList());
        AddController();

        var mesh = CombinedMesh(root);
        Assert.Equal(expected.Vertices, mesh.Vertices, new Vector3Comparer(1e-4f));
        Assert.Equal(expected.Normals, mesh.Normals, new Vector3Comparer(1e-4f));
        Assert.Equal(expected.Uv, mesh.Uv);
        Assert.Equal(expected.Triangles, mesh.Triangles);
    }

    [Fact]
    public void PiecesThatRepeatMeshesRotationsAndScalesInAnyOrderCombineLikeTheGeneralCombine()
    {
        // Runs of pieces under one rotation and scale with the same or other meshes, rotations and scales coming back
        // after others and more of them than are remembered, a mirrored one, and meshes whose float count is not a
        // whole number of vectors (3 and 5 vertices) next to the cube.
        var root = new SceneObject("Mixed") { Tag = StructureController.StructureTag };
        var triangle = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };
        var fan = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 1), new(-1, 0.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 2, 3, 0, 3, 4],
        };
        Mesh?[] meshes = [null, triangle, fan];
        var scales = new[] { new Vector3(1, 1, 0.2f), new Vector3(0.5f, 0.5f, 0.2f), new Vector3(-1, 2, 1) };
        var random = new Random(4);
        var pieces = new List<SceneObject>();
        for (var run = 0; run < 50; run++)
        {
            // One number picks both rotation and scale, giving 24 combinations. 7, for example,
            // takes scale 7 % 3 = 1, yaw 7 / 3 * 0.4 = 0.8 by integer division, and pitch 7 % 2 *
            // 0.3 = 0.3.
            var linear = random.Next(24);
            for (var i = random.Next(1, 4); i > 0; i--)
            {
                var piece = AddPiece(root, "w", new Vector3(random.Next(-40, 40), random.Next(20), random.Next(-3, 3) * 0.37f), scales[linear % 3]);
                piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(linear / 3 * 0.4f, linear % 2 * 0.3f, 0);
                if (meshes[random.Next(3)] is { } mesh) piece.GetComponent<MeshHolder>()!.Mesh = mesh;
                pieces.Add(piece);
            }
        }
        // The root was left at the origin without rotation or scale, so a piece's world matrix
        // already is its matrix relative to the root.
        var expected = Mesh.Combine(pieces.Select(p => new CombineEntry(p.GetComponent<MeshHolder>()!.Mesh, p.Transform.LocalToWorldMatrix)).ToList());
        AddController();

        var combined = CombinedMesh(root);
        Assert.Equal(expected.Vertices, combined.Vertices, new Vector3Comparer(1e-4f));
        Assert.Equal(expected.Normals, combined.Normals, new Vector3Comparer(1e-4f));
        Assert.Equal(expected.Uv, combined.Uv);
        Assert.Equal(expected.Triangles, combined.Triangles);
        // The extremes are recomputed from the merged vertices and compared without tolerance, so
        // the mesh's bounds may not be a looser box around the pieces.
        var min = combined.Vertices.Aggregate(Vector3.Min);
        var max = combined.Vertices.Aggregate(Vector3.Max);
        Assert.Equal((min, max), combined.Bounds);
    }

    [Fact]
    public void AStructureOfMorePiecesThanSixteenBitIndicesAddressCombinesIntoOneMesh()
    {
        // 60 by 50 plates make 3000 pieces and 72000 vertices, beyond the 65536 that a 16-bit
        // index can tell apart.
        var root = BuildWall("Big", Vector3.Zero, 60, 50);
        AddController();

        var mesh = CombinedMesh(root);
        Assert.Equal(3000 * CubeVertices, mesh.VertexCount);
        // The highest index must be 71999; indices cut to 16 bits could not exceed 65535.
        Assert.Equal(mesh.VertexCount - 1, mesh.Triangles.Max());
        Assert.Equal(new Vector3(59.5f, 49.5f, 0.1f), mesh.Bounds.Max, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void DamageRecombinesTouchedStructuresAtItsFinishAndLeavesOthersAsTheyWere()
    {
        var hit = BuildWall("Hit", Vector3.Zero, 2, 1);
        var other = BuildWall("Other", new Vector3(10, 0, 0), 2, 1);
        var controller = AddController();
        var otherMesh = CombinedMesh(other);
        var before = CombinedMesh(hit);

        // The hit is centred on the seam at x = 0.5, so it cuts into both plates of the first
        // wall, while the second wall, ten units off, is out of reach.
        controller.Damage(new Vector3(0.5f, 0, 0), 0.35f, 5, false);
        PhysicsStep(5);
        Assert.Same(before, CombinedMesh(hit)); // stale until the finish; sub-pieces draw themselves
        Assert.Contains(Pieces(hit), p => p.GetComponent<MeshRenderer>() != null);
        PhysicsStep(2);

        Assert.NotSame(before, CombinedMesh(hit));
        Assert.Equal(Pieces(hit).Count * CubeVertices, CombinedMesh(hit).VertexCount);
        Assert.All(Pieces(hit), p => Assert.Null(p.GetComponent<Renderer>()));
        // The very same object, not just equal content: an untouched structure is not merged
        // again.
        Assert.Same(otherMesh, CombinedMesh(other));
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AfterADamageTheCombinedMeshHoldsExactlyThePiecesLeftAtAnyFrameTime(float frameTime)
    {
        var hit = BuildWall("Hit", Vector3.Zero, 2, 1);
        // The panel's pieces go in the damage's last pass, the plates' one pass earlier.
        AddPanel(hit, new Vector3(0.5f, 1, 0));
        var controller = AddController();

        // The centre lies on the plates' top edge, below the panel, so that one damage takes
        // pieces of both kinds.
        controller.Damage(new Vector3(0.5f, 0.5f, 0), 0.35f, 5, false);
        RunDamage(5, frameTime);

        // Pieces removed earlier in the finish's frame stay in the scene until the frame ends; the combine leaves them out.
        Assert.Equal(Pieces(hit).Count * CubeVertices, CombinedMesh(hit).VertexCount);
        Assert.All(Pieces(hit), p => Assert.Null(p.GetComponent<Renderer>()));
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void WithoutOptimisationPiecesKeepTheirRenderersAndNodesStay(float frameTime)
    {
        var root = BuildWall("House", Vector3.Zero, 1, 1);
        var controller = AddController(optimise: false);

        // The sphere reaches every quarter of the plate but not its outer corners, so the plate is split, not removed whole.
        controller.Damage(Vector3.Zero, EdgeReach, 2, false);
        RunDamage(2, frameTime);
        // Extra time in which a clean-up, if one ran, would have removed the emptied nodes.
        Runtime.RunFor(0.1f, frameTime);

        Assert.Null(root.GetComponent<MeshHolder>());
        Assert.Empty(Pieces(root));
        Assert.Equal(StructureController.QuadTreeName, root.Transform.GetChild(0).GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void ShadowsReachEveryRendererOfEveryRegisteredStructureIncludingUnoptimisedSubPieces()
    {
        var a = BuildWall("A", Vector3.Zero, 2, 1);
        var b = BuildWall("B", new Vector3(10, 0, 0), 1, 1);
        // Destroyed after its registration, so the shadow switch has to cope with a structure that
        // is gone and still reach the others.
        var gone = BuildWall("Gone", new Vector3(20, 0, 0), 1, 1);
        var controller = AddController();
        Assert.All(a.GetComponentsInChildren<Renderer>(), r => Assert.False(r.CastShadows || r.ReceiveShadows));
        SceneObject.DestroyImmediate(gone);
        controller.Damage(new Vector3(0.5f, 0, 0), 0.35f, 5, false);
        // Stopping after two steps leaves the damage unfinished, with sub-pieces that still draw
        // themselves.
        PhysicsStep(2);

        StructureController.StructureShadows = true;
        StructureController.UpdateStructureShadows();

        var renderers = a.GetComponentsInChildren<Renderer>().Concat(b.GetComponentsInChildren<Renderer>()).ToList();
        // The two merged meshes account for two renderers, so a count above three proves that
        // sub-pieces are among those checked.
        Assert.True(renderers.Count > 3);
        Assert.All(renderers, r => Assert.True(r.CastShadows && r.ReceiveShadows));
    }

    [Fact]
    public void WithoutAControllerTheShadowSwitchChangesNothing()
    {
        var root = BuildWall("A", Vector3.Zero, 1, 1);
        StructureController.structures.Add(new Structure(root, null));
        StructureController.StructureShadows = false;

        StructureController.UpdateStructureShadows();

        Assert.True(Pieces(root)[0].GetComponent<Renderer>()!.CastShadows);
    }

    [Fact]
    public void ANewMaterialReachesTheRecordTheCombinedMeshAndEveryPiece()
    {
        var root = BuildWall("A", Vector3.Zero, 2, 1);
        var controller = AddController();
        controller.Damage(Vector3.Zero, 0.35f, 5, false);
        // One step into the damage, unmerged sub-pieces have renderers of their own beside the
        // root's, and the new material has to reach both.
        PhysicsStep();
        var wood = LoadMaterial("Wood");

        StructureController.SetStructureMaterial(StructureController.structures[0], wood);

        Assert.Same(wood, StructureController.structures[0].material);
        var renderers = root.GetComponentsInChildren<Renderer>();
        Assert.True(renderers.Count > 1);
        Assert.All(renderers, r => Assert.Same(wood, r.SharedMaterial));
    }

    /// <summary>
    /// Stands up just enough of a host for destroyed structures to be recorded: the started flag is
    /// set directly, with no start call.
    /// </summary>
    private static Server StartHost()
    {
        var network = new SceneObject("Network");
        var host = network.AddComponent<Server>();
        network.AddComponent<NetworkManager>();
        host.IsStarted = true;
        return host;
    }

    [Fact]
    public void AnEmptiedStructureLosesItsNodesOneLevelPerStepAndThenItsRootWhichTheHostRecords()
    {
        var host = StartHost();
        var root = new SceneObject("Shed") { Tag = StructureController.StructureTag };
        AddPiece(root, "w", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var controller = AddController();
        var id = StructureController.structures[0].id;

        // Every piece down to depth 3 reaches out of the sphere at a corner and is split; every deepest one meets it.
        controller.Damage(Vector3.Zero, EdgeReach, 3, false);
        PhysicsStep(3); // passes 1 and 2: the deepest pieces go
        // The plate's own node plus one for each of its four quarters; the sixteen pieces below
        // them have gone.
        Assert.Equal(5, controller.getQuadTrees(root).Count);
        PhysicsStep(); // finish: an empty combined mesh, and the clean-up's first sweep
        Assert.Equal(0, CombinedMesh(root).VertexCount);
        // A sweep takes the nodes that are already empty. The four quarter nodes go now, and the
        // plate's node, empty only after that, goes in the next step.
        Assert.Single(controller.getQuadTrees(root));
        PhysicsStep();
        Assert.Empty(controller.getQuadTrees(root));
        Assert.False(root.IsDestroyed);
        PhysicsStep(2);

        Assert.True(root.IsDestroyed);
        Assert.Equal([id], host.destroyedStructures);
        Assert.Single(StructureController.structures); // the record stays
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void AStructureDamagedToNothingGoesWithAllItsNodesAndTheHostRecordsItAtAnyFrameTime(float frameTime)
    {
        var host = StartHost();
        var root = new SceneObject("Shed") { Tag = StructureController.StructureTag };
        // The panel's last pieces go in the damage's last pass, the plates' earlier.
        AddPanel(root, new Vector3(-1, 0, 0));
        AddPiece(root, "w", Vector3.Zero, new Vector3(1, 1, 0.2f));
        AddPiece(root, "sd", new Vector3(1, 0, 0), new Vector3(1, 1, 0.2f));
        // A neighbour the same hit only cuts into keeps its root and the nodes that still hold pieces.
        var wall = new SceneObject("Wall") { Tag = StructureController.StructureTag };
        wall.Transform.Position = new Vector3(2, 0, 0);
        AddPiece(wall, "w", Vector3.Zero, new Vector3(1, 1, 0.2f));
        AddPiece(wall, "w", new Vector3(1, 0, 0), new Vector3(1, 1, 0.2f));
        var controller = AddController();
        var id = StructureController.structures[0].id;

        // The shed's farthest corner on the right, (1.5, 0.5, 0.1), is about 1.58 from the centre
        // and so inside the radius of 1.6. The neighbour's first plate begins at x = 1.5, so the
        // sphere enters it by at most 0.1 and does not reach its second.
        controller.Damage(Vector3.Zero, 1.6f, 4, false);
        Runtime.RunFor(0.5f, frameTime);

        Assert.True(root.IsDestroyed);
        Assert.Equal([id], host.destroyedStructures);
        Assert.False(wall.IsDestroyed);
        var nodes = controller.getQuadTrees(wall);
        Assert.NotEmpty(nodes);
        // Nodes emptied by the hit must be gone from the lookup as well as from the scene, so none
        // listed may be destroyed or childless.
        Assert.All(nodes, n => Assert.False(n.IsDestroyed || n.Transform.ChildCount == 0));
        Assert.NotEmpty(Pieces(wall));
    }

    [Fact]
    public void AStructureWithNothingToDrawIsRemovedByItsOptimisation()
    {
        var root = BuildWall("A", Vector3.Zero, 1, 1);
        var controller = AddController(optimise: false);
        // Without mesh holders the pieces are still in the scene but leave the merge nothing to
        // combine, and that makes it remove the root.
        foreach (var holder in root.GetComponentsInChildren<MeshHolder>()) SceneObject.DestroyImmediate(holder);

        controller.OptimizeStructure(StructureController.structures[0]);
        // A step of zero length ends the frame, when removals take effect, without advancing time.
        Runtime.Step(0);

        Assert.True(root.IsDestroyed);
    }
}
