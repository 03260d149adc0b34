/*
 * Checks how a skinned mesh follows its bones, computing each expected vertex from the rest mesh
 * and the bone change. Limb builds a two-bone cylinder in its bind pose, a test then alters a
 * bone, the renderer's transform or the bone list, and Skin returns the deformed positions and
 * normals. The expected values are in world space, which is why a limb's own position shows up in
 * them. Bone order matters throughout: index 0 is the lower bone and index 1 the upper.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Animation;

public sealed class SkinningTests : RuntimeTest
{
    /// <summary>A skinned cylinder under a renderer at <paramref name="position"/>, with its two bones at their bind pose.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) Limb(Vector3 position)
    {
        var limb = new SceneObject("Limb");
        limb.Transform.LocalPosition = position;
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(limb.Transform, worldPositionStays: false);
        lower.LocalPosition = new Vector3(0, -1, 0);
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(lower, worldPositionStays: false);
        // Upper ends at -1 + 1 = 0 in the limb's space, the middle of the cylinder, so turning it
        // bends the mesh there.
        upper.LocalPosition = new Vector3(0, 1, 0);
        var renderer = limb.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = SkinnedPrimitives.TwoBoneCylinder();
        // The order must match the mesh's bone indices and bind poses; swapping the two would tie
        // each half to the wrong bone.
        renderer.Bones = [lower, upper];
        return (renderer, lower, upper);
    }

    /// <summary>
    /// Sizes both buffers to the mesh and insists that skinning took place, so a renderer that
    /// refuses to deform fails here rather than returning arrays of zeros.
    /// </summary>
    private static (Vector3[] Positions, Vector3[] Normals) Skin(SkinnedMeshRenderer renderer)
    {
        var n = renderer.SharedMesh!.VertexCount;
        var (positions, normals) = (new Vector3[n], new Vector3[n]);
        Assert.True(renderer.Skin(positions, normals));
        return (positions, normals);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void SkinnedCylinderSharesItsVerticesBetweenTwoBonesOnlyAroundTheMiddle()
    {
        var mesh = SkinnedPrimitives.TwoBoneCylinder();

        Assert.True(mesh.HasSkin);
        Assert.Equal(2, mesh.BindPoses.Length);
        // The weights sum to 1 at each vertex. Up to height -0.375 the lower bone has full weight,
        // from 0.375 upwards the upper bone has it, and at height 0 they share it equally.
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var w = mesh.BoneWeights[v];
            Assert.Equal(1, w.Weight0 + w.Weight1, 5);
            var y = mesh.Vertices[v].Y;
            if (y <= -0.375f) Assert.Equal(1, w.Weight0);
            if (y >= 0.375f) Assert.Equal(1, w.Weight1);
            if (MathF.Abs(y) < 1e-6f) Assert.Equal(0.5f, w.Weight1, 5);
        }
    }

    [Fact]
    public void BonesAtTheirBindPoseLeaveTheMeshWhereTheRendererPutsIt()
    {
        var (renderer, _, _) = Limb(new Vector3(3, 2, 1));
        // The bones are children of the renderer's object, so they turn and scale with it and the
        // pose relative to the mesh stays the bind pose.
        renderer.Transform.LocalRotation = Euler.ToQuaternion(0, 40, 0);
        renderer.Transform.LocalScale = new Vector3(2, 2, 2);

        var (positions, normals) = Skin(renderer);

        var mesh = renderer.SharedMesh!;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            AssertNear(renderer.Transform.TransformPoint(mesh.Vertices[v]), positions[v], $"vertex {v}");
            AssertNear(renderer.Transform.TransformDirection(mesh.Normals[v]), normals[v], $"normal {v}");
        }
    }

    [Fact]
    public void BentUpperBoneTurnsTheUpperHalfAboutTheMiddleAndBlendsTheBand()
    {
        var (renderer, _, upper) = Limb(Vector3.Zero);
        var bend = Euler.ToQuaternion(0, 0, 90);
        upper.LocalRotation = bend;

        var (positions, normals) = Skin(renderer);

        var mesh = renderer.SharedMesh!;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Vertices[v];
            var turned = Vector3.Transform(p, bend);
            // Blending is linear between the unmoved and the turned position. A point at (r, 0, 0)
            // with weight 0.5 therefore lands midway on the straight line between the two, closer
            // to the axis than r.
            var w = mesh.BoneWeights[v].Weight1;
            // Bone 1 sits at the origin, so following it fully is a turn about the origin.
            AssertNear(Vector3.Lerp(p, turned, w), positions[v], $"vertex {v} at height {p.Y}");
            // Normals are compared only where one bone has full weight; within the band only
            // positions are checked.
            if (w == 1) AssertNear(Vector3.Transform(mesh.Normals[v], bend), normals[v], $"normal {v}");
            if (w == 0) AssertNear(mesh.Normals[v], normals[v], $"normal {v}");
        }
    }

    [Fact]
    public void NormalsStayPerpendicularToTheSurfaceUnderUnevenScale()
    {
        var (renderer, lower, _) = Limb(Vector3.Zero);
        lower.LocalScale = new Vector3(3, 1, 1);

        var (positions, normals) = Skin(renderer);

        // The lower ring becomes an ellipse three times as wide in X: its normals lean towards Z by the inverse scale.
        var mesh = renderer.SharedMesh!;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var n = mesh.Normals[v];
            // Keeps only side vertices of the bottom ring. Cap vertices have a normal with a Y
            // part, and higher ones may be influenced by the upper bone.
            if (mesh.Vertices[v].Y > -0.9f || n.Y != 0) continue;
            // A normal of (0.6, 0, 0.8) becomes (0.2, 0, 0.8), which normalises to about (0.243,
            // 0, 0.970).
            AssertNear(Vector3.Normalize(new Vector3(n.X / 3, 0, n.Z)), normals[v], $"normal {v}");
            // The lower bone lies on the axis, so its scale stretches X about 0 and leaves height
            // and Z alone.
            AssertNear(mesh.Vertices[v] * new Vector3(3, 1, 1), positions[v], $"vertex {v}");
        }
    }

    [Fact]
    public void MissingBoneHoldsItsVerticesAtTheRestPlacement()
    {
        var (renderer, _, upper) = Limb(new Vector3(1, 0, 0));
        upper.LocalRotation = Euler.ToQuaternion(0, 0, 90);
        // Bone index 1 now has no entry. The upper bone was turned first, so a top vertex that
        // still followed it would miss the expected (1, 1, 0).
        renderer.Bones = [renderer.Bones[0]];

        var (positions, _) = Skin(renderer);

        var mesh = renderer.SharedMesh!;
        var top = Array.IndexOf(mesh.Vertices, Vector3.UnitY);
        AssertNear(new Vector3(1, 1, 0), positions[top], "top of a limb whose upper bone is missing");
    }

    [Fact]
    public void RigidMeshOrARendererWithoutBonesIsNotDeformed()
    {
        var (renderer, _, _) = Limb(Vector3.Zero);
        // One buffer can serve for both arguments because Skin is expected to return false and its
        // contents are not read.
        var buffer = new Vector3[renderer.SharedMesh!.VertexCount];

        renderer.Bones = [];
        Assert.False(renderer.IsDeformed);
        Assert.False(renderer.Skin(buffer, buffer));

        // A bone is supplied this time, so the mesh without skin data is the only reason left for
        // not deforming.
        renderer.Bones = [renderer.Transform];
        renderer.SharedMesh = Primitives.Create("cylinder");
        Assert.False(renderer.IsDeformed);
    }
}
