/*
 * Checks the vertical stacking of list lines, the scrolling of a ScrollView and its scroll bar.
 * MakeList builds the common scene of a masked viewport, content with a VerticalLayout and text
 * lines, and runs a frame so that sizes are known before a test reads them. The viewport's top is
 * at y 400 and its bottom at y 200, so the content's upper edge shows how far the view has
 * scrolled. With 40 lines the content is 995 high and can move by 995 - 200 = 795. Scrolling by
 * code, wheel, drag and bar is measured against these numbers.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class ScrollAndLayoutTests : UiTest
{
    /// <summary>
    /// A line with its gap takes 25, so n lines are 25n - 5 high: 70 for three and 995 for forty.
    /// The expected values in the tests rest on these two constants.
    /// </summary>
    private const float LineHeight = 20;
    private const float Spacing = 5;

    /// <summary>A 200x200 viewport centred at (300, 300), content anchored at its top holding the lines.</summary>
    private (ScrollView Scroll, UiRect Content, VerticalLayout Layout) MakeList(Canvas canvas, int lines, bool fit = true)
    {
        var viewport = Box(canvas, "viewport", new Vector2(300, 300), new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Mask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        // Anchored to the viewport's top edge with the pivot at the top, so the content grows
        // downwards when its height changes and its first line stays where it is.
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

    /// <summary>
    /// The width of 50 does not last: the layout stretches the line to the inner width. The index
    /// starts at 0, the shown text at 1.
    /// </summary>
    private static UiRect AddLine(UiRect content, int i)
    {
        var line = Element(content, "line" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, LineHeight));
        line.SceneObject.AddComponent<Text>().Value = "Line " + (i + 1);
        return line;
    }

    /// <summary>
    /// Spacing counts only between lines, so no lines give 0 and not a negative height. In the
    /// fourth case 4 + 6 of padding joins the 70 of three lines.
    /// </summary>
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
        // The middle line is hidden before the frame, so the layout must close the gap: the third
        // line takes the second place, with its lower edge at 400 - 8 - 40 - 5 = 347.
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
        // Half of the 795 that can be scrolled is 397.5, which puts the content's top at 797.5.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400 + (995 - 200) / 2f, content.ScreenRect.Max.Y, 2);
    }

    [Fact]
    public void ScrollingToTheBottomBeforeTheContentGrowsEndsAtTheBottom()
    {
        var canvas = MakeCanvas();
        // Fitting is switched off, so the content keeps the height set by hand, here 20 x 25 =
        // 500.
        var (scroll, content, _) = MakeList(canvas, 20, fit: false);
        content.Height = 20 * (LineHeight + Spacing);
        Frame();
        // As a console adds a line: the line, then scroll to the bottom, then the new size.
        AddLine(content, 20);
        scroll.NormalizedPosition = Vector2.Zero;
        // The scroll request came while the height was still 500. It has to hold until the layout:
        // an offset fixed at that moment would leave the bottom at 175, with the 25 new units out
        // of view.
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
        // Two wheel steps move the content by 80, so one step is 40.
        Assert.Equal(400 + 80, content.ScreenRect.Max.Y, 2);
        // Five steps back would be 200, but only 80 are left to the top.
        Input.Feed(s => s.Wheel = 5); // back past the top: stops at the top
        Frame();
        Assert.Equal(400, content.ScreenRect.Max.Y, 2);

        MouseDown(new Vector2(300, 250));
        // The content follows the pointer 150 up, from 400 to 550; its left edge must stay at 200.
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
        // Three lines are 70 high and fit into the 200 of the viewport, so there is nothing to
        // scroll: neither the request for the bottom nor the drag may move the content.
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
        // The list moves 60 up along with the pointer, so the line now spans y 365..385 and the
        // release is still over the button that was pressed. Only the drag keeps it from being a
        // click; the plain click at the same place afterwards counts.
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
        // The copy becomes the third child and takes the third place, with its lower edge at 400 -
        // 60 - 10 = 330.
        var copy = SceneObject.Instantiate(template, content.Transform);
        Frame();
        Assert.Equal(400 - 3 * LineHeight - 2 * Spacing, copy.GetComponent<UiRect>()!.ScreenRect.Min.Y, 3);
    }

    // The viewport of MakeList spans x 200..400 and y 200..400; its bar x 390..400 at the right edge.
    private const float BarX = 395;

    /// <summary>
    /// How far the view has moved down the list: 0 at the top, 795 at the bottom of 40 lines.
    /// </summary>
    private static float Scrolled(UiRect content) => content.ScreenRect.Max.Y - 400;

    /// <summary>
    /// Forty lines give a thumb of about 40.2. Four hundred lines are 9995 high, whose share would
    /// be only about 4, so the minimum of 20 applies.
    /// </summary>
    [Theory]
    [InlineData(40, 200 * 200 / 995f)] // 40 lines are 995 high: the thumb is the viewport's share of the track
    [InlineData(400, 20)] // a tiny share: never shorter than twice the bar's width
    public void TheThumbShowsTheVisibleShareAndWhereTheViewStands(int lines, float length)
    {
        var canvas = MakeCanvas();
        var (scroll, _, _) = MakeList(canvas, lines);
        Frame();
        var bar = scroll.VerticalScrollBar!;
        var track = bar.Rect!.ScreenRect;
        Assert.Equal(new UiRectangle(new Vector2(390, 200), new Vector2(10, 200)), track);

        // Start is the thumb's lower end, so at the top of the list it is the track's upper end
        // less the length. The thumb travels over 200 - length, and a position of 0.25 puts it a
        // quarter of that way above the bottom.
        AssertThumb(400 - length, length, bar.Thumb(track));
        scroll.VerticalNormalizedPosition = 0;
        AssertThumb(200, length, bar.Thumb(track));
        scroll.VerticalNormalizedPosition = 0.25f;
        AssertThumb(200 + 0.25f * (200 - length), length, bar.Thumb(track));
    }

    private static void AssertThumb(float start, float length, (float Start, float Length) thumb)
    {
        Assert.Equal(start, thumb.Start, 0.01f);
        Assert.Equal(length, thumb.Length, 0.01f);
    }

    [Fact]
    public void TheBarIsShownOnlyWhileTheContentDoesNotFit()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 40);
        Frame();
        var bar = scroll.VerticalScrollBar!;
        Assert.True(bar.IsActiveAndEnabled);
        Assert.Same(bar.Rect, UiSystem.HitTest(new Vector2(BarX, 300)));

        // Five lines remain, 5 x 25 - 5 = 120 high, which fits the viewport. The bar must then be
        // neither hit nor drawn.
        for (var i = 5; i < 40; i++) content.Transform.GetChild(i).SceneObject.SetActive(false);
        Frame();
        Assert.False(bar.IsActiveAndEnabled);
        Assert.NotSame(bar.Rect, UiSystem.HitTest(new Vector2(BarX, 300)));
        var painter = new RecordingPainter();
        UiSystem.Draw(painter);
        Assert.DoesNotContain(painter.Fills, f => f.Color == bar.ThumbColor);
    }

    [Fact]
    public void AScrollViewWithoutABarWidthMakesNoBar()
    {
        var canvas = MakeCanvas();
        var viewport = Box(canvas, "viewport", new Vector2(300, 300), new Vector2(200, 200));
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        // Set before the first frame, and checked through the child count as well, since a bar
        // would be an extra child of the viewport.
        scroll.ScrollBarWidth = 0;
        Frame();
        Assert.Null(scroll.VerticalScrollBar);
        Assert.Equal(0, viewport.Transform.ChildCount);
    }

    [Fact]
    public void DraggingTheThumbScrollsWithItAndStopsAtTheEnds()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 40);
        Frame();
        var (start, length) = scroll.VerticalScrollBar!.Thumb(scroll.VerticalScrollBar.Rect!.ScreenRect);
        // Taken 10 px below its top and moved down 80 px: the thumb follows, the content by its ratio.
        MouseDown(new Vector2(BarX, start + length - 10));
        MouseTo(new Vector2(BarX, start + length - 90));
        Assert.Equal(1 - 80 / (200 - length), scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(80 * 995 / 200f, Scrolled(content), 1);
        // Far below the track: the position must stop at 0.
        MouseTo(new Vector2(BarX, -500));
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(200, content.ScreenRect.Min.Y, 2);
        MouseUp();
    }

    [Fact]
    public void PressingTheTrackBringsTheThumbsMiddleThere()
    {
        var canvas = MakeCanvas();
        var (scroll, content, _) = MakeList(canvas, 40);
        Frame();
        var length = scroll.VerticalScrollBar!.Thumb(scroll.VerticalScrollBar.Rect!.ScreenRect).Length;
        // The middle of the track: half way down the list.
        Click(new Vector2(BarX, 300));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal((995 - 200) / 2f, Scrolled(content), 1);
        Assert.Equal(300 - length / 2, scroll.VerticalScrollBar.Thumb(scroll.VerticalScrollBar.Rect.ScreenRect).Start, 2);
    }

    [Fact]
    public void TheBarLiesOverTheContentAndTheWheelOverItScrolls()
    {
        var canvas = MakeCanvas();
        var (_, content, _) = MakeList(canvas, 40);
        // The first line spans the viewport's width, under the bar too.
        var line = content.Transform.GetChild(0).SceneObject;
        line.AddComponent<Image>();
        var clicks = 0;
        line.AddComponent<Button>().OnClick.Add(() => clicks++);
        Frame();
        // The button's line spans y 380..400 and reaches under the bar, so this point lies over
        // both; the bar has to take the click.
        Click(new Vector2(BarX, 390));
        Assert.Equal(0, clicks);
        Assert.Equal(0, Scrolled(content), 2); // the thumb was pressed where it was: nothing moved

        Input.Feed(s =>
        {
            s.MousePosition = new Vector2(BarX, 300);
            s.Wheel = -2;
        });
        Frame();
        Assert.Equal(80, Scrolled(content), 2);
    }

    [Fact]
    public void TheBarIsDrawnOverTheContentWithItsThumbOverTheTrack()
    {
        var canvas = MakeCanvas();
        var (scroll, _, _) = MakeList(canvas, 40);
        Frame();
        var bar = scroll.VerticalScrollBar!;
        var painter = new RecordingPainter();
        UiSystem.Draw(painter);

        // The last two fills are the bar's, the track and then the thumb, which proves that both
        // are painted after the content.
        var (track, thumb) = (painter.Fills[^2], painter.Fills[^1]);
        Assert.Equal((bar.Rect!.ScreenRect, bar.Color), track);
        var (start, length) = bar.Thumb(track.Rect);
        // The thumb is inset by 2 on each side of the 10 wide track, hence x 392 and a width of 6.
        Assert.Equal(new UiRectangle(new Vector2(392, start), new Vector2(6, length)), thumb.Rect);
        Assert.Equal(bar.ThumbColor, thumb.Color);
        // The clip ends only after the bar, so the bar is drawn within the viewport's mask.
        Assert.Equal("unclip", painter.Calls[^1]);
    }
}
