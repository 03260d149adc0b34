/*
 * Checks how cameras are chosen and ordered, how points travel between world, viewport and screen,
 * and the view, projection and frustum maths beneath. Scene space looks along +Z while the GL
 * matrices look down -Z, so the tests on Camera use positive depths ahead and those on RenderMath
 * projections use negative ones. Camera tests build their objects through MakeCamera; the matrix
 * tests need no scene and call RenderMath directly.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class CameraTests : RuntimeTest
{
    /// <summary>
    /// With no arguments this gives a camera with the main tag at the origin, unrotated and so
    /// looking along +Z. The tag is set before the component is added.
    /// </summary>
    private static Camera MakeCamera(string tag = Camera.MainCameraTag, Vector3? position = null, Vector3? euler = null)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position ?? Vector3.Zero;
        obj.Transform.EulerAngles = euler ?? Vector3.Zero;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledCameraTaggedMainCamera()
    {
        // Created first but without the tag, so it shows that the tag decides and not creation
        // order alone.
        var untagged = MakeCamera(tag: "Untagged");
        var first = MakeCamera();
        var second = MakeCamera();

        Assert.Same(first, Camera.Main);
        // Main has to be worked out afresh after each change: disabling the component and
        // deactivating the whole object both pass the role on, and it becomes null once no tagged
        // camera is left.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([untagged], Camera.InDrawingOrder());
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndShowTheirLayers()
    {
        // Created before the world camera yet expected after it, because the greater depth is
        // drawn later, on top.
        var viewModel = MakeCamera(tag: "Untagged");
        viewModel.Depth = 1;
        viewModel.CullingMask = 1 << 8;
        var world = MakeCamera();
        // The complement of the other camera's mask, so each layer from 0 to 31 is shown by
        // exactly one of the two.
        world.CullingMask = ~(1 << 8);

        Assert.Equal([world, viewModel], Camera.InDrawingOrder());
        Assert.True(viewModel.Shows(8));
        Assert.False(viewModel.Shows(0));
        Assert.False(world.Shows(8));
        Assert.True(world.Shows(0));
        // Layer 40 has no bit of its own in a 32-bit mask and must count as not shown.
        Assert.False(world.Shows(40));
    }

    [Theory]
    [InlineData(3, 0, 10, true, null)]     // +X is on the right
    [InlineData(-3, 0, 10, false, null)]   // -X on the left
    [InlineData(0, 3, 10, null, true)]     // +Y above the middle
    [InlineData(0, -3, 10, null, false)]
    public void PointsLandOnTheSideOfTheScreenTheirAxesSay(float x, float y, float z, bool? right, bool? above)
    {
        var camera = MakeCamera();

        var p = camera.WorldToViewportPoint(new Vector3(x, y, z));

        // A null expectation means the point lies on the middle line of that axis, where neither
        // side would be right, so the axis is skipped.
        if (right is { } r) Assert.Equal(r, p.X > 0.5f);
        if (above is { } a) Assert.Equal(a, p.Y > 0.5f);
        // Z is the distance ahead of the camera in world units, not a normalised depth.
        Assert.Equal(10, p.Z, 3);
    }

    [Fact]
    public void TurningTheCameraRightBringsPlusXToTheMiddle()
    {
        // A yaw of 90 degrees turns the forward axis from +Z to +X, so the point at x = 5 is
        // straight ahead at depth 5, and the one at x = -5 gets a negative depth.
        var camera = MakeCamera(euler: new Vector3(0, 90, 0));

        var ahead = camera.WorldToViewportPoint(new Vector3(5, 0, 0));
        var behind = camera.WorldToViewportPoint(new Vector3(-5, 0, 0));

        Assert.Equal(0.5f, ahead.X, 3);
        Assert.Equal(5, ahead.Z, 3);
        Assert.True(behind.Z < 0);
    }

    [Fact]
    public void GlViewIsRightHandedLookingDownMinusZAndMirrorsOnlyZ()
    {
        var view = RenderMath.GlView(new Vector3(1, 2, 3), Quaternion.Identity);

        // Relative to the eye the point is (2, 0, 5); only Z changes sign. The determinant of -1
        // below confirms that Mirror swaps handedness without scaling.
        Assert.Equal(new Vector3(2, 0, -5), Vector3.Transform(new Vector3(3, 2, 8), view));
        Assert.Equal(-1f, RenderMath.Mirror.GetDeterminant(), 5);
    }

    [Fact]
    public void PerspectiveMapsTheNearAndFarPlanesToTheEndsOfTheDepthRange()
    {
        var projection = RenderMath.GlPerspective(60, 16f / 9f, 0.5f, 100f);

        // Points in front have negative Z in GL view space, and the depth range runs from -1 at
        // the near plane to 1 at the far plane.
        Assert.Equal(-1f, RenderMath.Project(new Vector3(0, 0, -0.5f), projection).Z, 4);
        Assert.Equal(1f, RenderMath.Project(new Vector3(0, 0, -100f), projection).Z, 4);
        // The top edge of a 60° field of view at distance 10 is at y = 10 tan 30°.
        Assert.Equal(1f, RenderMath.Project(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), -10), projection).Y, 4);
    }

    [Fact]
    public void OrthographicMapsItsBoxToTheUnitCube()
    {
        // The arguments are left, right, bottom, top, near and far. Near and far are distances
        // ahead, so they become z = -1 and z = -11 in the corners below.
        var projection = RenderMath.GlOrthographic(-2, 4, -1, 1, 1, 11);

        Assert.Equal(new Vector4(-1, -1, -1, 1), RenderMath.Project(new Vector3(-2, -1, -1), projection));
        Assert.Equal(new Vector4(1, 1, 1, 1), RenderMath.Project(new Vector3(4, 1, -11), projection));
    }

    [Fact]
    public void ScreenRaysGoThroughThePointsThatProjectThere()
    {
        var camera = MakeCamera(position: new Vector3(1, 2, -5), euler: new Vector3(20, 30, 0));
        var target = new Vector3(3, 1, 4);

        var screen = camera.WorldToScreenPoint(target);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // The next line projects the target onto the ray with a plain dot product, which gives the
        // nearest point only if the direction has unit length.
        Assert.Equal(1f, direction.Length(), 4);
        var closest = origin + direction * Vector3.Dot(target - origin, direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"ray misses by {Vector3.Distance(closest, target)}");
    }

    [Fact]
    public void FrustumKeepsSpheresThatTouchTheViewAndDropsOthers()
    {
        var camera = MakeCamera();
        // Vectors are multiplied from the left in System.Numerics, so the view comes first in the
        // product.
        var frustum = new Frustum(camera.GlViewMatrix * camera.GlProjectionMatrix(1));

        Assert.True(frustum.Intersects(new Vector3(0, 0, 10), 0.1f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, -10), 1f));
        Assert.False(frustum.Intersects(new Vector3(30, 0, 10), 1f));
        // Same centre as the sphere dropped above; the larger radius alone brings it into the
        // view.
        Assert.True(frustum.Intersects(new Vector3(30, 0, 10), 30f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, 2000), 1f));
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheDirection()
    {
        var direction = Vector3.Normalize(new Vector3(-1, -2, 0.5f));

        var rotation = RenderMath.LookRotation(direction, Vector3.UnitY);
        // Looking straight along the up axis leaves no sideways direction from their cross
        // product. The rotation must still be valid; a NaN would fail the distance check below.
        var straightDown = RenderMath.LookRotation(-Vector3.UnitY, Vector3.UnitY);

        Assert.True(Vector3.Distance(direction, Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightDown)) < 1e-4f);
    }
}
