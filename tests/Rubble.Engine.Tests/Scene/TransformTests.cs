/*
 * Checks the rotation convention, the composition of poses through parents, and the handling of
 * parents and siblings. Results are compared through Near, since rotations and scaling leave small
 * floating-point errors. The expected vectors fix the convention: angles are in degrees, X is
 * pitch, Y is yaw and Z is roll, and an unrotated transform looks along +Z with +X to its right.
 * Changing a sign or an axis in the engine shows up here first as a wrong direction.
 */
using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Scene;

public sealed class TransformTests : RuntimeTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the three angles and then the expected forward vector. A yaw of 180 degrees,
    /// for example, turns +Z into (0, 0, -1).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // positive yaw turns right
    [InlineData(90, 0, 0, 0, -1, 0)] // positive pitch looks down
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesFollowTheAxisConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 350, 5)]
    [InlineData(45, 0, 270)]
    [InlineData(0, 720, 0)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToEuler(q);
        // Negative angles and full turns must be folded into the range, so -10 may not come back
        // as it went in, nor 720.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        var again = Euler.ToQuaternion(back);
        // Compares rotations and not angles, because different angles can describe the same
        // rotation. A quaternion and its negative do so too, hence the absolute value: 1 means the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back} is not the same rotation");
    }

    [Fact]
    public void RollTurnsRightVectorUpAroundForward()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitZ, t.Forward);
        // A roll of 90 degrees carries the right vector from +X to +Y and leaves forward alone.
        Near(Vector3.UnitY, t.Right);
    }

    [Fact]
    public void WorldPoseComposesThroughParentsIncludingScale()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        // With false, the child keeps its local values and so takes on the parent's rotation and
        // scale. Its own local scale of 1 becomes 2 in the world.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z of a parent yawed 90 degrees points to world +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))) - new Vector3(0, 0, 0));

        parent.Position = new Vector3(0, 5, 0);
        // The child's world offset from the parent stays (2, 0, 0), so it follows to (0, 5, 0) +
        // (2, 0, 0).
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void SetParentKeepsOrKeepsNotTheWorldPose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(5, 5, 5);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 5, 5), kept.Position);

        var local = new SceneObject("local").Transform;
        local.LocalPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.LocalPosition);
        // The unchanged local position now counts from the parent, so the world position has
        // moved.
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), local.Position);

        // Detaching without the flag keeps the world pose, so the default matches passing true.
        kept.SetParent(null);
        Near(new Vector3(5, 5, 5), kept.Position);
    }

    [Fact]
    public void ChildrenKeepSiblingOrder()
    {
        var parent = new SceneObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(parent);

        Assert.Equal(names, Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.Name));
        // Moves c from index 2 to the front, which shifts a to 1 and b to 2.
        parent.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], parent.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(1, parent.Find("a")!.GetSiblingIndex());
        // Putting a transform under its own child would close a loop in the hierarchy, so it must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent.GetChild(0)));
    }
}
