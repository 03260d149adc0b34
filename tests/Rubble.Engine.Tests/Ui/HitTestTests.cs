/*
 * Checks which element UiSystem reports under a screen point, and when a pointer counts as being
 * over the interface. The hit tests build overlapping boxes, run a frame and then query
 * UiSystem.HitTest directly, so they cover stacking, switched-off graphics, text, masks and canvas
 * order without any press. The last two tests go through simulated input instead: a press belongs
 * to the interface or to the game according to where it began, and keeps that owner until it ends.
 */
using System.Numerics;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class HitTestTests : UiTest
{
    [Fact]
    public void TheLastSiblingAndChildrenLieOnTop()
    {
        var canvas = MakeCanvas();
        // Boxes are placed by their centre from the parent's lower left corner: back spans x
        // 100..300 and front x 150..350, both y 100..300. So (120, 200) meets back alone, while
        // (200, 200) meets both and the later sibling wins.
        var back = Box(canvas, "back", new Vector2(200, 200), new Vector2(200, 200));
        var front = Box(canvas, "front", new Vector2(250, 200), new Vector2(200, 200));
        // The position is relative to back's corner at (100, 100), which puts inner's centre at
        // (120, 120).
        var inner = Box(back, "inner", new Vector2(20, 20), new Vector2(20, 20));
        Frame();

        Assert.Same(back, UiSystem.HitTest(new Vector2(120, 200)));
        Assert.Same(front, UiSystem.HitTest(new Vector2(200, 200)));
        // The child of the back box lies under the front box where they overlap, and over its parent elsewhere.
        Assert.Same(inner, UiSystem.HitTest(new Vector2(120, 120)));
        Assert.Null(UiSystem.HitTest(new Vector2(600, 600)));
    }

    [Fact]
    public void InactiveElementsAndDisabledGraphicsAreIgnored()
    {
        var canvas = MakeCanvas();
        var back = Box(canvas, "back", new Vector2(200, 200), new Vector2(200, 200));
        var front = Box(canvas, "front", new Vector2(200, 200), new Vector2(200, 200));
        Frame();
        // No frame runs between the changes and the queries below, so the hit test has to see the
        // active state, Enabled and RaycastTarget as they are at the moment of the call. Each
        // switch is turned back on before the next one is tried, so that only one of them hides
        // front at a time.
        front.SceneObject.SetActive(false);
        Assert.Same(back, UiSystem.HitTest(new Vector2(200, 200)));
        front.SceneObject.SetActive(true);
        front.GetComponent<Image>()!.Enabled = false;
        Assert.Same(back, UiSystem.HitTest(new Vector2(200, 200)));
        front.GetComponent<Image>()!.Enabled = true;
        front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Same(back, UiSystem.HitTest(new Vector2(200, 200)));
    }

    [Fact]
    public void LabelsLetPointersThroughToWhatLiesBelow()
    {
        var canvas = MakeCanvas();
        var button = Box(canvas, "button", new Vector2(200, 200), new Vector2(200, 60));
        // Stretched over the whole button and above it, so the label would take the hit if text
        // were a target.
        var label = Element(button, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.SceneObject.AddComponent<Text>().Value = "Press";
        var floating = Element(canvas, "floating", Vector2.Zero, new Vector2(600, 600), new Vector2(100, 100));
        floating.SceneObject.AddComponent<Text>().Value = "Not a target";
        Frame();
        Assert.Same(button, UiSystem.HitTest(new Vector2(200, 200)));
        Assert.Null(UiSystem.HitTest(new Vector2(600, 600)));
    }

    [Fact]
    public void AMaskHidesItsChildrenOutsideItsRectangle()
    {
        var canvas = MakeCanvas();
        var viewport = Element(canvas, "viewport", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        viewport.SceneObject.AddComponent<Mask>();
        // Centred at (200, 200) and 400 high, it spans y 0..400, while the masking viewport ends
        // at y 250. The point (200, 300) is therefore inside this box but outside the mask, and
        // hits nothing.
        var tall = Box(viewport, "tall", new Vector2(50, 50), new Vector2(100, 400));
        Frame();
        Assert.Same(tall, UiSystem.HitTest(new Vector2(200, 200)));
        Assert.Null(UiSystem.HitTest(new Vector2(200, 300)));
    }

    [Fact]
    public void AHigherSortOrderPutsACanvasOnTopWhateverItsPlaceInTheHierarchy()
    {
        // Made first, so by creation order alone it would lie below the menu; the sort order has
        // to override that. OrderedCanvases runs from the bottom canvas to the top one.
        var top = MakeCanvas(name: "overlay", sortOrder: 1);
        var bottom = MakeCanvas(name: "menu");
        var overlayBox = Box(top, "overlayBox", new Vector2(200, 200), new Vector2(100, 100));
        Box(bottom, "menuBox", new Vector2(200, 200), new Vector2(100, 100));
        Frame();
        Assert.Same(overlayBox, UiSystem.HitTest(new Vector2(200, 200)));
        Assert.Equal(["menu", "overlay"], UiSystem.OrderedCanvases().Select(c => c.Name));
    }

    [Fact]
    public void MouseOverUiFollowsTheHoverAndStaysWithAPressThatBeganOverAnElement()
    {
        var canvas = MakeCanvas();
        Box(canvas, "button", new Vector2(200, 200), new Vector2(100, 100));
        MouseTo(new Vector2(600, 600));
        Assert.False(UiSystem.MouseOverUi);
        MouseTo(new Vector2(200, 200));
        Assert.True(UiSystem.MouseOverUi);

        // The press begins inside the button (150..250 on both axes), so moving out to (600, 600)
        // leaves the pointer with the interface until the release.
        MouseDown(new Vector2(200, 200));
        MouseTo(new Vector2(600, 600));
        Assert.True(UiSystem.MouseOverUi);
        Assert.True(UiSystem.IsPointerOverUi(0));
        MouseUp();
        Assert.True(UiSystem.IsPointerOverUi(0)); // the frame of the release still belongs to the interface
        Frame();
        Assert.False(UiSystem.MouseOverUi);

        // A press that begins over the game stays the game's, even when it moves over an element.
        MouseDown(new Vector2(600, 600));
        MouseTo(new Vector2(200, 200));
        Assert.False(UiSystem.MouseOverUi);
        MouseUp();
    }

    [Fact]
    public void EachTouchIsOverUiOnlyIfItBeganOverAnElement()
    {
        var canvas = MakeCanvas();
        Box(canvas, "button", new Vector2(1200, 100), new Vector2(100, 100));
        // Touch 1 begins inside the button, touch 2 outside it, and touch 3 does not exist, which
        // must read as false. The second call moves 1 off the button and 2 onto it, and neither
        // answer may change.
        Touches((1, new Vector2(1200, 100)), (2, new Vector2(600, 300)));
        Assert.True(UiSystem.IsPointerOverUi(1));
        Assert.False(UiSystem.IsPointerOverUi(2));
        Assert.False(UiSystem.IsPointerOverUi(3));
        Touches((1, new Vector2(700, 300)), (2, new Vector2(1200, 100)));
        Assert.True(UiSystem.IsPointerOverUi(1));
        Assert.False(UiSystem.IsPointerOverUi(2));
    }
}
