/*
 * Checks what the user interface hands to its painter, and the text layout beneath it. The drawing
 * tests build a canvas, call UiSystem.Draw with a RecordingPainter and compare the recorded calls,
 * so the order of calls is part of what they verify. The layout tests call TextLayout directly
 * with an approximate measurer, without a canvas or a frame. In both, y grows upwards, so the top
 * of a line is its larger y.
 */
using System.Numerics;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class DrawingTests : UiTest
{
    /// <summary>
    /// The element must already have an Image, as those from Box do; one made by Element alone
    /// would fail here on null.
    /// </summary>
    private static Image Colored(UiRect rect, Color color)
    {
        var image = rect.GetComponent<Image>()!;
        image.Color = color;
        return image;
    }

    [Fact]
    public void ElementsDrawInHierarchyOrderAndInactiveOnesNotAtAll()
    {
        var menu = MakeCanvas(name: "menu");
        // The overlay's box is created first but its canvas has the higher sort order, so its
        // black fill must come last.
        var overlay = MakeCanvas(name: "overlay", sortOrder: 5);
        Colored(Box(overlay, "o", new Vector2(100, 100), new Vector2(10, 10)), Color.Black);
        var panel = Box(menu, "panel", new Vector2(100, 100), new Vector2(50, 50));
        Colored(panel, Color.Red);
        Colored(Box(panel, "child", new Vector2(10, 10), new Vector2(10, 10)), Color.Green);
        var hidden = Box(menu, "hidden", new Vector2(200, 100), new Vector2(10, 10));
        Colored(hidden, Color.Yellow);
        // Inactive elements are skipped, so no yellow fill may appear in the calls.
        hidden.SceneObject.SetActive(false);
        Colored(Box(menu, "last", new Vector2(300, 100), new Vector2(10, 10)), Color.Blue);
        var invisible = Box(menu, "invisible", new Vector2(300, 100), new Vector2(10, 10));
        // A fully transparent image is left out too: its white would otherwise show up as "fill
        // 1,1,1".
        Colored(invisible, Color.White.WithAlpha(0));

        var painter = new RecordingPainter();
        UiSystem.Draw(painter);
        // Red parent, green child, then the blue sibling, all from the menu, and finally the black
        // box of the overlay.
        Assert.Equal(["fill 1,0,0", "fill 0,1,0", "fill 0,0,1", "fill 0,0,0"], painter.Calls);
    }

    [Fact]
    public void TextAlphaAndButtonTintReachThePainter()
    {
        var canvas = MakeCanvas();
        var label = Element(canvas, "label", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        label.Value = "fading";
        label.Color = Color.White.WithAlpha(0.25f);
        var button = Box(canvas, "button", new Vector2(400, 100), new Vector2(100, 40));
        button.SceneObject.AddComponent<Button>().PressedColor = new Color(0.5f, 0.5f, 0.5f);
        // The button has to be held while drawing, since the pressed tint applies then: the white
        // image times 0.5 gives the expected grey fill.
        MouseDown(new Vector2(400, 100));

        var painter = new RecordingPainter();
        UiSystem.Draw(painter);
        Assert.Equal(["text fading", "fill 0.5,0.5,0.5"], painter.Calls);
        MouseUp();
    }

    [Fact]
    public void AMaskClipsItsChildrenToTheOverlapWithEnclosingMasks()
    {
        var canvas = MakeCanvas();
        var outer = Box(canvas, "outer", new Vector2(100, 100), new Vector2(100, 100));
        outer.SceneObject.AddComponent<Mask>();
        // Outer spans (50, 50) to (150, 150). Inner is placed from outer's lower left corner, so
        // its centre is (150, 150) and it spans (100, 100) to (200, 200).
        var inner = Box(outer, "inner", new Vector2(100, 100), new Vector2(100, 100));
        inner.SceneObject.AddComponent<Mask>();
        var painter = new RecordingPainter();
        UiSystem.Draw(painter);
        // Each mask draws its own image before its clip is pushed. The second clip is the 50 x 50
        // overlap starting at (100, 100), not inner's full rectangle, and each push is matched by
        // a pop.
        Assert.Equal(["fill 1,1,1", "clip 50,50,100,100", "fill 1,1,1", "clip 100,100,50,50", "unclip", "unclip"], painter.Calls);
    }

    [Theory]
    // A label narrower than its text at its size spills out of its rectangle, unless it fits itself to it.
    [InlineData(false, 16, false)]
    [InlineData(true, 11, true)]
    public void ALabelWithBestFitIsDrawnSmallerToStayInItsRectangle(bool bestFit, float drawnSize, bool inside)
    {
        // Twice the reference size gives a scale of 2, so the 50 x 40 label covers (200, 200) to
        // (300, 280) in pixels.
        var canvas = MakeCanvas(new Vector2(2560, 1440));
        var rect = Element(canvas, "label", Vector2.Zero, new Vector2(100, 100), new Vector2(50, 40), pivot: Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        (text.Value, text.FontSize, text.Wrap, text.BestFit, text.Alignment) = ("DYNAMITE", 16, false, bestFit, TextAlignment.MiddleCenter);

        var painter = new RecordingPainter();
        UiSystem.Draw(painter);

        var (_, topLeft, size) = Assert.Single(painter.Texts);
        // The painter receives pixels: size 16 is drawn at 32, and the fitted 11 at 22.
        Assert.Equal(drawnSize * 2, size, 3);
        var line = Assert.Single(text.Lines());
        var screen = rect.ScreenRect;
        // Centred on x = 250, the text at 32 is 140.8 wide and starts at 179.6, left of the
        // rectangle; at 22 it is 96.8 wide and starts at 201.6, inside it.
        Assert.Equal(inside, topLeft.X >= screen.Min.X && topLeft.X + line.Width <= screen.Max.X);
    }

    [Fact]
    public void TextIsPlacedByItsAlignmentAndScaledWithTheCanvas()
    {
        var canvas = MakeCanvas(new Vector2(2560, 1440));
        var rect = Element(canvas, "label", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), pivot: Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = "ab";
        text.FontSize = 10;
        text.Alignment = TextAlignment.MiddleCenter;
        var painter = new RecordingPainter();
        UiSystem.Draw(painter);
        var (drawn, topLeft, size) = Assert.Single(painter.Texts);
        Assert.Equal("ab", drawn);
        Assert.Equal(20, size, 3); // 10 units at a scale of 2
        // The rectangle spans (200, 200) to (600, 400); the line is 2 x 0.55 x 20 = 22 wide and 24 high.
        Assert.Equal(400 - 11, topLeft.X, 3);
        // Half the line height is added to the centre because the painter is given the top edge.
        Assert.Equal(300 + 12, topLeft.Y, 3);
    }
}

public sealed class TextLayoutTests
{
    private static readonly ITextMeasurer Measurer = new ApproximateTextMeasurer(); // 5.5 px a character at size 10

    /// <summary>
    /// "two words" is 49.5 wide, so it breaks at 30 and the space at the break belongs to neither
    /// line. A newline breaks at whatever width, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("two words", 30, new[] { "two", "words" })]
    [InlineData("a b c d e f", 30, new[] { "a b c", "d e f" })] // five characters are 27.5 px
    [InlineData("abcdefghij", 30, new[] { "abcde", "fghij" })] // a long word breaks between characters
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("", 50, new[] { "" })]
    public void LinesBreakBetweenWordsWhenTheyAreTooWide(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, 10, Measurer).Select(l => l.Text));
    }

    [Fact]
    public void EachLineKnowsWhereItStartsInTheText()
    {
        var lines = TextLayout.Wrap("two words\nmore", 30, 10, Measurer);
        // Starts are indexes into the whole text, so the skipped space at 3 and newline at 9 still
        // count.
        Assert.Equal([0, 4, 10], lines.Select(l => l.Start));
    }

    [Theory]
    // A line wider than the rectangle shrinks to the largest whole size that fits: "DYNAMITE" is 4.4 sizes wide.
    [InlineData("DYNAMITE", 50, 40, false, 16, 11)]
    // Text that fits keeps its size, fractional or not.
    [InlineData("DYNAMITE", 100, 40, false, 12.8f, 12.8f)]
    // Wrapped lines shrink until they are no higher than the rectangle, and words are not split between lines.
    [InlineData("RETURN TO MENU", 60, 30, true, 16, 12)]
    // Never smaller than the smallest size, even where that still spills.
    [InlineData("RETURN TO MENU", 10, 40, false, 16, 6)]
    public void BestFitShrinksTextUntilItFits(string text, float width, float height, bool wrap, float largest, float expected)
    {
        var rect = new UiRectangle(Vector2.Zero, new Vector2(width, height));

        // The 6 is the smallest size allowed. For "RETURN TO MENU" in 60 x 30, size 12 gives two
        // lines, 59.4 wide at most and 28.8 high; size 13 would be 31.2 high.
        var size = TextLayout.FitSize(text, rect, largest, 6, wrap, Measurer);

        Assert.Equal(expected, size, 3);
        // At the smallest size the text may still spill, so fitting is checked only above it.
        if (size > 6) Assert.True(TextLayout.Fits(text, rect, size, wrap, Measurer));
        // A shrunk size must be the largest that fits, so the next whole size has to fail: for 11
        // that is 12, where "DYNAMITE" is 52.8 wide in 50.
        if (size < largest) Assert.False(TextLayout.Fits(text, rect, MathF.Floor(size) + 1, wrap, Measurer));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 100)]
    [InlineData(TextAlignment.LowerRight, 200 - 11, 12)]
    [InlineData(TextAlignment.MiddleCenter, 100 - 5.5, 56)]
    public void AlignmentPlacesTheBlockOfLines(TextAlignment alignment, float x, float top)
    {
        // At size 10 "ab" is 11 wide and 12 high. In the middle its left edge is 100 - 5.5 and its
        // top 50 + 6; at the bottom its top is 12.
        var rect = new UiRectangle(Vector2.Zero, new Vector2(200, 100));
        var line = Assert.Single(TextLayout.Place("ab", rect, 10, alignment, wrap: true, Measurer));
        Assert.Equal(x, line.TopLeft.X, 3);
        Assert.Equal(top, line.TopLeft.Y, 3);
    }
}
