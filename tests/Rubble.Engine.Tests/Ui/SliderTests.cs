/*
 * Drives a slider on a live canvas and checks its value, its notifications and the layout of its
 * children. Most tests get the slider from MakeSlider along with a list that its change listener
 * fills, then set the value in code or feed mouse input through the base class helpers. Value and
 * notification checks follow an assignment directly, while pointer and layout checks need a frame
 * to have run first.
 */
using System.Numerics;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class SliderTests : UiTest
{
    private (Slider Slider, List<float> Changes) MakeSlider(Canvas canvas, float min, float max, bool whole = false)
    {
        // Track from x = 100 to 500 on the canvas.
        var track = Box(canvas, "slider", new Vector2(300, 100), new Vector2(400, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.FillRect = Element(track, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        slider.HandleRect = Element(track, "handle", Vector2.Zero, Vector2.Zero, new Vector2(10, 0));
        var changes = new List<float>();
        // The listener joins after the range is set, so the list holds only changes made by the
        // test itself.
        slider.OnValueChanged.Add(changes.Add);
        return (slider, changes);
    }

    [Theory]
    [InlineData(0, 10, 15, 10)]
    [InlineData(0, 10, -3, 0)]
    [InlineData(2, 4, 3.5, 3.5)]
    [InlineData(10, 0, 4, 4)] // a reversed range still holds values between its ends
    public void TheValueStaysWithinTheRange(float min, float max, float set, float expected)
    {
        var canvas = MakeCanvas();
        var (slider, _) = MakeSlider(canvas, min, max);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void ContentMayGiveTheValueBeforeTheRange()
    {
        var canvas = MakeCanvas();
        var slider = Box(canvas, "slider", new Vector2(300, 100), new Vector2(400, 20)).SceneObject.AddComponent<Slider>();
        slider.Value = 50;
        slider.MaxValue = 100;
        Assert.Equal(1, slider.Value); // clamped to the range it had when set
        slider.SetValueWithoutNotify(50);
        // The new minimum lies above the stored 50, so the value is pulled up to 60 at once,
        // without a frame.
        slider.MinValue = 60;
        Assert.Equal(60, slider.Value);
    }

    [Fact]
    public void ChangesNotifyOnceEachAndEqualValuesNotAtAll()
    {
        var canvas = MakeCanvas();
        var (slider, changes) = MakeSlider(canvas, 0, 10);
        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 12;
        slider.SetValueWithoutNotify(1);
        // The repeated 4 adds nothing, 12 is reported as the clamped 10, and the silent set to 1
        // leaves no entry though the value changes.
        Assert.Equal([4f, 10f], changes);
        Assert.Equal(1, slider.Value);
    }

    [Fact]
    public void PressingAndDraggingSetTheValueFromThePointer()
    {
        var canvas = MakeCanvas();
        var (slider, changes) = MakeSlider(canvas, 0, 100, whole: true);
        MouseDown(new Vector2(200, 100)); // a quarter along the track
        Assert.Equal(25, slider.Value);
        // (400 - 100) / 400 is 0.75 of the track, so 75; the height plays no part in the value.
        MouseTo(new Vector2(400, 105));
        Assert.Equal(75, slider.Value);
        MouseTo(new Vector2(900, 105)); // past the end
        Assert.Equal(100, slider.Value);
        MouseUp();
        Assert.Equal([25f, 75f, 100f], changes);
    }

    [Fact]
    public void TheFillAndHandleFollowTheValue()
    {
        var canvas = MakeCanvas();
        var (slider, _) = MakeSlider(canvas, 0, 10);
        slider.Value = 2.5f;
        // The child rectangles are read only after a frame has laid them out for the new value.
        Frame();
        Assert.Equal(100, slider.FillRect!.ScreenRect.Width, 2); // a quarter of the 400-unit track
        Assert.Equal(100, slider.FillRect.ScreenRect.Min.X, 2);
        Assert.Equal(200, slider.HandleRect!.ScreenRect.Center.X, 2);
    }
}
