/*
 * Checks when buttons make a sound and which volume governs it. The constructor installs a
 * recording device and defines the two clips, then the mouse helpers of UiTest drive a button. One
 * test counts playing voices in the mixer, and the other measures the sound that reaches the
 * device.
 */
using System.Numerics;
using Rubble.Engine.Audio;
using Rubble.Engine.Ui;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

/// <summary>Buttons sound on the interface bus: once when the pointer comes over them, once per click.</summary>
public sealed class ButtonSoundTests : UiTest
{
    private readonly RecordingAudioDevice _device = new();

    public ButtonSoundTests()
    {
        AudioSystem.UseDevice(_device);
        AudioSystem.Define("ui_hover", TestClips.Sine(600, 0.05f));
        AudioSystem.Define("ui_click", TestClips.Sine(900, 0.05f));
    }

    /// <summary>
    /// Counts voices that are playing now, not all that were ever started, so a sound that has
    /// ended drops out of the count.
    /// </summary>
    private static int Started(string name) =>
        AudioSystem.Mixer.Voices.Count(v => v is { Playing: true, Bus: AudioBus.Interface } && v.Name == name);

    [Fact]
    public void HoverSoundsOnceAsThePointerArrivesAndAClickSoundsOnItsRelease()
    {
        var canvas = MakeCanvas();
        var button = Box(canvas, "Button", new Vector2(200, 200), new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        // The pointer starts outside the button, so that the next move counts as an arrival.
        MouseTo(new Vector2(10, 10));
        Assert.Equal(0, Started("ui_hover"));

        MouseTo(new Vector2(200, 200));
        Assert.Equal(1, Started("ui_hover"));
        MouseTo(new Vector2(210, 200));
        Assert.Equal(1, Started("ui_hover"));
        MouseDown(new Vector2(210, 200));
        Assert.Equal(0, Started("ui_click"));
        MouseUp();
        Assert.Equal(1, Started("ui_click"));

        button.ClickSound = "";
        // Lets the first click's voice end, as it would otherwise still be counted after the
        // second click.
        Runtime.RunFor(0.2f);
        Click(new Vector2(210, 200));
        Assert.Equal(0, Started("ui_click"));
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, false)]
    public void TheInterfaceVolumeAloneDecidesWhetherTheMenusAreHeard(float effects, float menus, bool heard)
    {
        AudioSystem.EffectsVolume = effects;
        AudioSystem.InterfaceVolume = menus;
        var canvas = MakeCanvas();
        Box(canvas, "Button", new Vector2(200, 200), new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        Click(new Vector2(200, 200));
        // Sound has to be mixed for a while before the device has a peak to report.
        Runtime.RunFor(0.1f);

        Assert.Equal(heard, _device.Peak > 0.01f);
    }
}
