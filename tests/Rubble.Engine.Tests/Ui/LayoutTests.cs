/*
 * Checks how canvases scale to the screen and how anchors, pivots and size deltas become screen
 * rectangles. Most tests build elements on a canvas with a 1280x720 reference, run a frame and
 * compare ScreenRect with positions worked out by hand. Element positions and sizes are in canvas
 * units and screen rectangles in pixels, so expected values are multiplied by the canvas scale.
 * The origin is the lower left corner.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class LayoutTests : UiTest
{
    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(2560, 1440, 2)]
    [InlineData(1920, 720, 1)] // wider than the reference: the height decides
    [InlineData(640, 720, 0.5)] // narrower: the width decides
    public void CanvasScalesTheReferenceToFitTheScreen(float width, float height, float scale)
    {
        var canvas = MakeCanvas(new Vector2(width, height));
        // The scale is the smaller of width / 1280 and height / 720: for 640x720 that is min(0.5,
        // 1) = 0.5.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas grows in units where the screen has another shape than the reference: 640x720
        // at 0.5 is 1280 x 1440 units.
        Assert.Equal(new Vector2(width, height) / scale, canvas.CanvasSize);
        var root = canvas.GetComponent<UiRect>()!;
        Assert.Equal(new UiRectangle(Vector2.Zero, new Vector2(width, height)), root.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1920, 720)]
    public void AnchorsPinElementsToTheirCornerUnderEveryScreenSize(float width, float height)
    {
        var canvas = MakeCanvas(new Vector2(width, height));
        var s = canvas.ScaleFactor;
        // 10 units in from the top right corner, pivot at the element's own top right.
        var topRight = Element(canvas, "topRight", Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), pivot: Vector2.One);
        // Stretched over the whole canvas with a 10-unit margin.
        var stretched = Element(canvas, "stretched", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        // Centred on the canvas, pivot at its lower left.
        var centred = Element(canvas, "centred", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 20), pivot: Vector2.Zero);
        Frame();

        // The 10-unit margin and the element's own size are both taken off the corner. At
        // 2560x1440 the scale is 2, so the lower left corner is (2340, 1320) and the size 200 x
        // 100.
        AssertRect(new Vector2(width - 110 * s, height - 60 * s), new Vector2(100 * s, 50 * s), topRight.ScreenRect);
        // With stretched anchors the size delta is added to the parent's size, so -20 around a
        // centred pivot leaves 10 units on each side.
        AssertRect(new Vector2(10 * s, 10 * s), new Vector2(width - 20 * s, height - 20 * s), stretched.ScreenRect);
        AssertRect(new Vector2(width / 2, height / 2), new Vector2(40 * s, 20 * s), centred.ScreenRect);
        // The transform's world position is the pivot in screen pixels.
        Assert.Equal(width - 10 * s, topRight.Transform.Position.X, 3);
        Assert.Equal(height - 10 * s, topRight.Transform.Position.Y, 3);
    }

    [Fact]
    public void ElementsFollowTheirAnchorsWhenTheWindowIsResized()
    {
        var canvas = MakeCanvas();
        var topRight = Element(canvas, "topRight", Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), pivot: Vector2.One);
        // The height still decides the scale, which stays 1, so just the anchor moves: the left
        // edge goes from 1170 to 1600 - 110 = 1490.
        Input.Feed(s => s.ScreenSize = new Vector2(1600, 720));
        Frame();
        AssertRect(new Vector2(1490, 660), new Vector2(100, 50), topRight.ScreenRect);
    }

    [Fact]
    public void NestedElementsAreRelativeToTheirParentRectangle()
    {
        var canvas = MakeCanvas(new Vector2(2560, 1440));
        var panel = Element(canvas, "panel", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300), pivot: Vector2.Zero);
        var child = Element(panel, "child", new Vector2(1, 0), Vector2.One, new Vector2(-20, 10), new Vector2(0, -10), pivot: new Vector2(1, 0));
        // The x anchors coincide, so the width is set outright, while the height stays stretched:
        // 300 - 10 = 290 units, or 580 pixels.
        child.Width = 50;
        Frame();
        // Panel: (200, 200) to (1000, 800) in pixels; the child hugs its right edge, 20 units in, full height minus 10.
        AssertRect(new Vector2(200 + 800 - 40 - 100, 220), new Vector2(100, 580), child.ScreenRect);
    }

    [Theory]
    [InlineData(0, 1, 300)] // stretched: the height spans the parent and the size delta
    [InlineData(1, 1, 0)] // pinned: the size delta is the height
    public void HeightCanBeReadAndSetWhateverTheAnchors(float anchorMinY, float anchorMaxY, float parentSpan)
    {
        var canvas = MakeCanvas();
        var panel = Element(canvas, "panel", Vector2.Zero, new Vector2(200, 200), new Vector2(400, 300), pivot: Vector2.Zero);
        var content = Element(panel, "content", new Vector2(0, anchorMinY), new Vector2(1, anchorMaxY), Vector2.Zero, new Vector2(0, 0));
        // The stretched case needs a size delta of -300 to reach zero height, so negative deltas
        // are valid here.
        content.Height = 0;
        Assert.Equal(0, content.Height, 3);
        content.Height += 110;
        Assert.Equal(110, content.Height, 3);
        // After adding 110 the stretched delta is 110 - 300 = -190; pinned, it is 110 itself.
        Assert.Equal(110 - parentSpan, content.SizeDelta.Y, 3);
        // The width comes from the x anchors spanning the 400-unit panel and must not change when
        // the height is set.
        Assert.Equal(400, content.Width, 3);
    }

    [Fact]
    public void MovingTheTransformMovesTheElementAndKeepsItThroughLayout()
    {
        var canvas = MakeCanvas();
        var window = Box(canvas, "window", new Vector2(300, 300), new Vector2(200, 100));
        // At scale 1, with the anchor at the lower left, the position in pixels equals the
        // anchored position. The frame must carry the move into AnchoredPosition instead of
        // putting the window back at (300, 300).
        window.Transform.Position = new Vector3(500, 400, 0);
        Frame();
        Assert.Equal(new Vector2(500, 400), window.ScreenRect.Center);
        Assert.Equal(new Vector2(500, 400), window.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 0)]
    [InlineData(180, 0)]
    [InlineData(270, 0)]
    [InlineData(135, 30)] // turned and pitched, as a camera may be
    public void ACanvasCarriedByATurnedObjectStaysUprightOnTheScreen(float yaw, float pitch)
    {
        // A player's body: somewhere in the world, turned, and scaled as a template may scale it.
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(12, 3, -40);
        body.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var canvas = MakeCanvas();
        // The canvas takes the body as its parent, so the body's position, turn and scale would
        // all distort the layout if they were applied to it.
        canvas.Transform.SetParent(body.Transform, worldPositionStays: false);
        var topRight = Element(canvas, "topRight", Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), pivot: Vector2.One);
        var bottomLeft = Box(canvas, "bottomLeft", new Vector2(60, 35), new Vector2(100, 50));
        Frame();

        // These are the rectangles of a canvas without a parent: 1280 - 110 = 1170 and 720 - 60 =
        // 660.
        AssertRect(new Vector2(1170, 660), new Vector2(100, 50), topRight.ScreenRect);
        AssertRect(new Vector2(10, 10), new Vector2(100, 50), bottomLeft.ScreenRect);
        Assert.Same(bottomLeft, UiSystem.HitTest(new Vector2(20, 20)));
        // This is the mirror image of the point above (1280 - 20 = 1260), where the box would be
        // found if a half turn flipped the canvas.
        Assert.Null(UiSystem.HitTest(new Vector2(1260, 20)));
    }

    /// <summary>
    /// Compares to two decimals, field by field, because scaling and transforms leave small
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertRect(Vector2 min, Vector2 size, UiRectangle actual)
    {
        Assert.Equal(min.X, actual.Min.X, 2);
        Assert.Equal(min.Y, actual.Min.Y, 2);
        Assert.Equal(size.X, actual.Width, 2);
        Assert.Equal(size.Y, actual.Height, 2);
    }
}
