using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class ScrollAndLayoutTests : UiTest
{
    private const float LineHeight = 20;
    private const float Spacing = 5;

    /// <summary>A 200x200 viewport centred at (300, 300), content anchored at its top holding the lines.</summary>
    private (ScrollView Scroll, UiRect Content, VerticalLayout Layout) MakeList(Canvas canvas, int lines, bool fit = true)
    {
        var viewport = Box(canvas, "viewport", new Vector2(300, 300), new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Mask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        var content = Element(viewport, "content", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 0),
            pivot: new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = Spacing;
        layout.FitContentHeight = fit;
        for (var i = 0; i < lines; i++) AddLine(content, i);
        scroll.Content = content;
        Frame();
        return (scroll, content, layout);
    }

    private static UiRect AddLine(UiRect content, int i)
    {
        var line = Element(content, "line" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, LineHeight));
        line.SceneObject.AddComponent<Text>().Value = "Line " + (i + 1);
        return line;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 20)]
    [InlineData(3, 0, 0, 0, 0, 70)] // 3 x 20 + 2 x 5
    [InlineData(3, 4, 6, 0, 0, 80)]
    [InlineData(40, 0, 0, 0, 0, 995)]
    public void ContentHeightIsPaddingChildrenAndSpacingBetweenThem(int lines, float top, float bottom, float left, float right, float expected)
    {
        var canvas = MakeCanvas();
        var (_, content, layout) = MakeList(canvas, 0);
        layout.PaddingTop = top;
        layout.PaddingBottom = bottom;
        layout.PaddingLeft = left;
        layout.PaddingRight = right;
        for (var i = 0; i < lines; i++) AddLine(content, i);
        Frame();
        Assert.Equal(expected, layout.ContentHeight(), 3);
        Assert.Equal(expected, content.Height, 3);
    }

    [Fact]
    public void ChildrenAreStackedFromTheTopAndStretchedToTheInnerWidth()
    {
        var canvas = MakeCanvas();
        var (_, content, layout) = MakeList(canvas, 3);
        layout.PaddingLeft = 10;
        layout.PaddingRight = 30;
        layout.PaddingTop = 8;
        content.Transform.GetChild(1).SceneObject.SetActive(false);
        Frame();
        var first = content.Transform.GetChild(0).SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var third = content.Transform.GetChild(2).SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // The viewport spans x 200..400 and y 200..400; the content's top is at the viewport's top.
        Assert.Equal(new Vector2(210, 400 - 8 - LineHeight), first.Min);
        Assert.Equal(160, first.Width, 3);
        // The hidden line takes no room.
        Assert.Equal(400 - 8 - 2 * LineHeight - Spacing, third.Min.Y, 3);
    }

    [Fact]
    public void NormalisedPositionZeroShowsTheBottomAndOneTheTop()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 40);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3); // starts at the top
        scroll.NormalizedPosition = Vector2.Zero;
        Assert.Equal(200, content.ScreenRect.Min.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(400, content.ScreenRect.Max.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400 + (995 - 200) / 2f, content.ScreenRect.Max.Y, 2);
    }

    [Fact]
    public void ScrollingToTheBottomBeforeTheContentGrowsEndsAtTheBottom()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 20, fit: false);
        content.Height = 20 * (LineHeight + Spacing);
        Frame();
        // As a console adds a line: the line, then scroll to the bottom, then the new size.
        AddLine(content, 20);
        scroll.NormalizedPosition = Vector2.Zero;
        content.Height += LineHeight + Spacing;
        UiSystem.Layout();
        Assert.Equal(200, content.ScreenRect.Min.Y, 2);
        var last = content.Transform.GetChild(20).SceneObject.GetComponent<UiRect>()!;
        Assert.True(last.ScreenRect.Min.Y >= 200, "the new line is in view");
    }

    [Fact]
    public void TheWheelAndDragsMoveTheContentWithinItsEnds()
    {
        var canvas = MakeCanvas();
        var (_, content, _) = MakeList(canvas, 40);
        Input.Feed(s =>
        {
            s.MousePosition = new Vector2(300, 300);
            s.Wheel = -2; // towards the user: further down the list
        });
        Frame();
        Assert.Equal(400 + 80, content.ScreenRect.Max.Y, 2);
        Input.Feed(s => s.Wheel = 5); // back past the top: stops at the top
        Frame();
        Assert.Equal(400, content.ScreenRect.Max.Y, 2);

        MouseDown(new Vector2(300, 250));
        MouseTo(new Vector2(310, 400)); // horizontal movement is ignored
        Assert.Equal(550, content.ScreenRect.Max.Y, 2);
        Assert.Equal(200, content.ScreenRect.Min.X, 2);
        MouseTo(new Vector2(300, 2000)); // far past the bottom: stops at the bottom
        Assert.Equal(200, content.ScreenRect.Min.Y, 2);
        MouseUp();
    }

    [Fact]
    public void ShortContentStaysAtTheTop()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 3);
        scroll.NormalizedPosition = Vector2.Zero;
        MouseDown(new Vector2(300, 380));
        MouseTo(new Vector2(300, 250));
        MouseUp();
        Assert.Equal(400, content.ScreenRect.Max.Y, 2);
    }

    [Fact]
    public void DraggingAListOverAButtonScrollsWithoutClicking()
    {
        var canvas = MakeCanvas();
        var (_, content, _) = MakeList(canvas, 40);
        // The fourth line spans y 305..325 at first.
        var line = content.Transform.GetChild(3).SceneObject;
        line.AddComponent<Image>();
        var clicks = 0;
        line.AddComponent<Button>().OnClick.Add(() => clicks++);
        MouseDown(new Vector2(300, 315));
        MouseTo(new Vector2(300, 375));
        MouseUp();
        Assert.Equal(0, clicks);
        Assert.Equal(460, content.ScreenRect.Max.Y, 2);
        Click(new Vector2(300, 375));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LinesInstantiatedFromATemplateAreStackedLikeTheOthers()
    {
        var canvas = MakeCanvas();
        var (_, content, _) = MakeList(canvas, 2);
        var template = content.Transform.GetChild(0).SceneObject;
        var copy = SceneObject.Instantiate(template, content.Transform);
        Frame();
        Assert.Equal(400 - 3 * LineHeight - 2 * Spacing, copy.GetComponent<UiRect>()!.ScreenRect.Min.Y, 3);
    }
}
