/*
 * Checks the settings rows, from a single row up to the complete window. A Setting picks one of
 * several texts and a SliderSetting holds a number; both apply, store and display their value once
 * initSetting has run. The tests build rows with OptionRow and SliderRow, read the applied result
 * through Effect and the saved one through Settings or StoredFile. Later tests load the window
 * template and use ApplyStored, which applies the saved choices without any window.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Ui;

public sealed class GraphicsSettingsTests : MenuTest
{
    private static readonly string[] ThreeOptions = ["Low", "Medium", "High"];

    /// <summary>
    /// Only configures the row. Nothing is applied, stored or shown until the test calls
    /// initSetting, so a stored value can be prepared before or after this call.
    /// </summary>
    private static Setting OptionRow(string name, string[] options, string defaultOption = "")
    {
        var row = Row(name).AddComponent<Setting>();
        row.SettingName = name;
        row.options = options.ToList();
        row.defaultOption = defaultOption;
        return row;
    }

    /// <summary>
    /// The slider sits in a child object, where the row has to look for it. Its change event is not
    /// connected here, so a test must add a handler or call SliderMoved itself.
    /// </summary>
    private static SliderSetting SliderRow(string name, float min, float max, bool hasDecimal = true)
    {
        var row = Row(name).AddComponent<SliderSetting>();
        row.SettingName = name;
        row.hasDecimal = hasDecimal;
        var slider = new SceneObject("Slider").AddComponent<Slider>();
        slider.Transform.SetParent(row.Transform, false);
        slider.MinValue = min;
        slider.MaxValue = max;
        return row;
    }

    /// <summary>What an option's effect has set, read back as text.</summary>
    private static string Effect(string name) => name switch
    {
        GraphicsSettings.PostProcessingKey => $"{Setting.postProccesing} {Quality.PostProcessing}",
        GraphicsSettings.DestructionEffectsKey => $"{DestructionEffects.destructionEffects}",
        GraphicsSettings.RealtimeReflectionsKey => $"{Setting.realtimeReflections}",
        GraphicsSettings.StructureShadowsKey => $"{StructureController.StructureShadows}",
        GraphicsSettings.TextureQualityKey => $"{Quality.TextureLimit}",
        GraphicsSettings.DebrisQualityKey => DestroyTimer.seconds.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.AntiAliasingKey => $"{Quality.AntiAliasing} {Quality.MultisampleAntiAliasing}",
        GraphicsSettings.ShadowCascadesKey => $"{Quality.ShadowCascades}",
        GraphicsSettings.RenderScaleKey => Quality.RenderScale.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.ShadowDistanceKey => Quality.ShadowDistance.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.DetailDensityKey => SliderSetting.terrainDensity.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.MasterVolumeKey => AudioSystem.MasterVolume.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.EffectsVolumeKey => AudioSystem.EffectsVolume.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.InterfaceVolumeKey => AudioSystem.InterfaceVolume.ToString(CultureInfo.InvariantCulture),
        GraphicsSettings.MuteUnfocusedKey => $"{AudioSystem.MuteWhenUnfocused}",
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Reads the file from disk instead of asking Settings, which proves that a value was really
    /// written and not just held in memory.
    /// </summary>
    private JsonObject StoredFile() => (JsonObject)JsonNode.Parse(File.ReadAllText(SettingsFile))!;

    /// <summary>
    /// Each entry gives a setting, the chosen index and the text Effect must return. The index is
    /// not always the value: shadow cascades map 0, 1, 2 to 1, 2, 4, and debris quality maps them
    /// to -1, 20 and 5 seconds.
    /// </summary>
    public static TheoryData<string, int, string> OptionEffects => new()
    {
        { "post proccesing", 0, "0 True" },
        { "post proccesing", 1, "1 False" },
        { "post proccesing", 2, "2 True" },
        { "destruction effects", 0, "0" },
        { "destruction effects", 1, "1" },
        { "destruction effects", 2, "2" },
        { "mute when unfocused", 0, "True" },
        { "mute when unfocused", 1, "False" },
        { "realtime reflections", 0, "True" },
        { "realtime reflections", 1, "False" },
        { "realtime reflections", 2, "True" },
        { "structure shadows", 0, "False" },
        { "structure shadows", 1, "True" },
        { "texture quality", 0, "0" },
        { "texture quality", 1, "1" },
        { "texture quality", 2, "2" },
        { "debris quality", 0, "-1" },
        { "debris quality", 1, "20" },
        { "debris quality", 2, "5" },
        { "anti-aliasing", 0, "0 0" },
        { "anti-aliasing", 1, "1 1" },
        { "anti-aliasing", 2, "2 2" },
        { "shadow cascades", 0, "1" },
        { "shadow cascades", 1, "2" },
        { "shadow cascades", 2, "4" },
    };

    [Theory]
    [MemberData(nameof(OptionEffects))]
    public void EachOptionsIndexReachesItsSettingAndTheFileStoresItsText(string name, int index, string effect)
    {
        // The option texts are neutral on purpose, which shows that the effect follows from the
        // index and not from the wording.
        string[] options = ["First", "Second", "Third"];
        // Stored before initSetting, which looks up the text's position. For shadow cascades at
        // index 2, "Third" is found at position 2 and sets 4 cascades. The default is "First", so
        // the higher indexes can only come from the stored text.
        Settings.SetString(name, options[index]);
        var row = OptionRow(name, options, defaultOption: "First");

        row.initSetting();

        Assert.Equal(effect, Effect(name));
        Assert.Equal(index, row.selectedOption);
        Assert.Equal(options[index], (string?)StoredFile()[name]);
        Assert.Equal(name.ToUpperInvariant() + ":", ChildText(row, GraphicsSettings.LabelChild));
        Assert.Equal(options[index].ToUpperInvariant(), ChildText(row, GraphicsSettings.ValueChild));
    }

    /// <summary>
    /// The volumes are set in percent and applied as fractions, so 30 becomes 0.3 and 55 becomes
    /// 0.55. The other sliders pass their value on unchanged.
    /// </summary>
    public static TheoryData<string, float, string> SliderEffects => new()
    {
        { "render scale", 0.75f, "0.75" },
        { "shadow distance", 42f, "42" },
        { "detail density", 0.3f, "0.3" },
        { "master volume", 30f, "0.3" },
        { "effects volume", 0f, "0" },
        { "interface volume", 55f, "0.55" },
    };

    [Theory]
    [MemberData(nameof(SliderEffects))]
    public void EachSlidersValueReachesItsSettingAndIsStoredAsANumber(string name, float value, string effect)
    {
        // One range of 0 to 100 holds every test value, so clamping plays no part here.
        var row = SliderRow(name, 0, 100);
        row.initSetting();

        var slider = row.SceneObject.GetComponentInChildren<Slider>()!;
        slider.OnValueChanged.Add(_ => row.SliderMoved());
        slider.Value = value;

        Assert.Equal(effect, Effect(name));
        // The JSON number is read as a double and narrowed to float before comparing, because a
        // value such as 0.3f has no equal double written as 0.3.
        Assert.Equal(value, (float)(double)StoredFile()[name]!);
        // Drops the values held in memory, so the next read has to come from the file. The
        // fallback of -1 lies outside the slider's range and cannot pass for a stored value.
        Settings.Reload();
        Assert.Equal(value, Settings.GetFloat(name, -1));
    }

    [Fact]
    public void ArrowsWrapAroundAndBackwardsSwapsThem()
    {
        var row = OptionRow("quality", ThreeOptions);
        row.initSetting();
        row.selectedOption = 2;

        // With three options, Right goes from 2 to 0 and Left from 0 back to 2.
        row.Right();
        Assert.Equal(0, row.selectedOption);
        row.Left();
        Assert.Equal(2, row.selectedOption);
        row.Left();
        Assert.Equal(1, row.selectedOption);

        // Backwards makes Right step down, so 2 becomes 1. The stored text and the displayed one
        // must follow the new index.
        row.Backwards = true;
        row.selectedOption = 2;
        row.Right();
        Assert.Equal(1, row.selectedOption);
        Assert.Equal("Medium", Settings.GetString("quality"));
        Assert.Equal("MEDIUM", ChildText(row, GraphicsSettings.ValueChild));
    }

    /// <summary>
    /// A stored text wins over the default. A text that is not among the options selects index 0,
    /// so a stored "Ultra" gives "Low" and not the default "Medium".
    /// </summary>
    [Theory]
    [InlineData(null, "Medium", 1)]
    [InlineData("High", "Medium", 2)]
    [InlineData("Ultra", "Medium", 0)]
    [InlineData(null, "Ultra", 0)]
    public void InitialisingSelectsTheStoredOptionOrTheDefaultAndStoresWhatItChose(string? stored, string defaultOption, int chosen)
    {
        if (stored != null) Settings.SetString("quality", stored);
        var row = OptionRow("quality", ThreeOptions, defaultOption);

        row.initSetting();

        Assert.Equal(chosen, row.selectedOption);
        // The choice is written back, so an unknown stored text is replaced by the option actually
        // selected.
        Assert.Equal(ThreeOptions[chosen], Settings.GetString("quality"));
    }

    /// <summary>
    /// The effect is found without regard to case, but the key in the settings keeps its capitals.
    /// Looking for the lower-case key must therefore find nothing.
    /// </summary>
    [Fact]
    public void ANameWithCapitalsChoosesItsEffectAndIsStoredAsWritten()
    {
        Settings.SetString("Shadow Cascades", "Four");
        var row = OptionRow("Shadow Cascades", ["One", "Two", "Four"]);

        row.initSetting();

        Assert.Equal(4, Quality.ShadowCascades);
        Assert.Equal("Four", Settings.GetString("Shadow Cascades"));
        Assert.False(Settings.HasKey("shadow cascades"));
        Assert.Equal("SHADOW CASCADES:", ChildText(row, GraphicsSettings.LabelChild));
    }

    [Fact]
    public void AnUnknownNameIsStoredAndChangesNothingElse()
    {
        // Snapshot of the values that must stay untouched, compared again after the row has been
        // initialised.
        var before = (Quality.TextureLimit, Quality.AntiAliasing, Quality.ShadowCascades, Quality.PostProcessing, DestroyTimer.seconds);
        var row = OptionRow("colour blindness", ThreeOptions, "High");

        row.initSetting();

        Assert.Equal("High", Settings.GetString("colour blindness"));
        Assert.Equal(before, (Quality.TextureLimit, Quality.AntiAliasing, Quality.ShadowCascades, Quality.PostProcessing, DestroyTimer.seconds));
    }

    /// <summary>
    /// Ties go to the even digit: 1.25 shows 1.2 but 1.75 shows 1.8, and without decimals 2.5 shows
    /// 2 but 3.5 shows 4. These values are exact in binary, so they are true ties. A whole number
    /// shows no decimal part.
    /// </summary>
    [Theory]
    [InlineData(1.25f, true, "1.2")]
    [InlineData(1.75f, true, "1.8")]
    [InlineData(0.75f, true, "0.8")]
    [InlineData(0.25f, true, "0.2")]
    [InlineData(1f, true, "1")]
    [InlineData(2.5f, false, "2")]
    [InlineData(3.5f, false, "4")]
    [InlineData(3f, false, "3")]
    [InlineData(42.4f, false, "42")]
    public void SliderValuesShowRoundedHalvesToEven(float value, bool hasDecimal, string shown) =>
        Assert.Equal(shown, SliderSetting.ValueText(value, hasDecimal));

    [Fact]
    public void ASliderTakesTheStoredNumberOrItsDefaultAndKeepsWithinItsRange()
    {
        var fresh = SliderRow("render scale", 0.5f, 1.5f);
        fresh.DefaultValue = 1.25f;
        fresh.initSetting();
        // With nothing stored the default applies in full. Only the label is rounded, so 1.25
        // takes effect while 1.2 is shown.
        Assert.Equal(1.25f, Quality.RenderScale);
        Assert.Equal("1.2", ChildText(fresh, GraphicsSettings.ValueChild));

        // The stored 900 exceeds the maximum of 150. The limited value must reach the row, the
        // quality setting, the label and the store, so the excess does not return at the next
        // start.
        Settings.SetFloat("shadow distance", 900);
        var clamped = SliderRow("shadow distance", 10, 150, hasDecimal: false);
        clamped.initSetting();
        Assert.Equal(150, clamped.value);
        Assert.Equal(150, Quality.ShadowDistance);
        Assert.Equal(150, Settings.GetFloat("shadow distance"));
        Assert.Equal("150", ChildText(clamped, GraphicsSettings.ValueChild));
    }

    [Fact]
    public void ASliderMovedToItsOwnValueDoesNothing()
    {
        var row = SliderRow("render scale", 0, 2);
        row.initSetting();
        // Changes the render scale behind the row's back. If SliderMoved applied an unchanged
        // value again, it would overwrite this 0.7.
        Quality.Apply(Quality.Current with { RenderScale = 0.7f });

        row.SliderMoved();
        Assert.Equal(0.7f, Quality.RenderScale);

        // Moves the slider without raising its event, so the SliderMoved call below is the only
        // thing that can apply 1.5.
        row.SceneObject.GetComponentInChildren<Slider>()!.SetValueWithoutNotify(1.5f);
        row.SliderMoved();
        Assert.Equal(1.5f, Quality.RenderScale);
        Assert.Equal("1.5", ChildText(row, GraphicsSettings.ValueChild));
    }

    [Fact]
    public void StructureShadowsReachEveryRegisteredStructure()
    {
        // The tag marks the object as a structure for the controller, and the piece below it
        // carries the renderer whose shadows are checked.
        var root = new SceneObject("House") { Tag = StructureController.StructureTag };
        var piece = SceneObject.Instantiate(Assets.Load<SceneObject>("Destructable/Piece"), root.Transform);
        new SceneObject("Structures").AddComponent<StructureController>().OptimzeStructures = false;
        // The controller needs this frame to register the structure before the setting changes.
        Frame();
        var renderer = piece.GetComponent<MeshRenderer>()!;

        var row = OptionRow("structure shadows", ["Off", "On"], "Off");
        row.initSetting();
        // Both flags have to be off here, and both on after Right; one flag alone fails either
        // check.
        Assert.False(renderer.CastShadows || renderer.ReceiveShadows);

        row.Right();
        Assert.True(renderer.CastShadows && renderer.ReceiveShadows);
    }

    [Fact]
    public void TheSettingsWindowOffersTheFifteenOptionsUnderTheirKeys()
    {
        var window = SceneObject.Instantiate(Assets.Load<SceneObject>(GraphicsSettings.WindowPath));

        // Option rows and sliders are separate types, so their names are joined and sorted
        // ordinally to match the list below whatever their order in the window.
        var names = window.GetComponentsInChildren<Setting>().Select(r => r.SettingName)
            .Concat(window.GetComponentsInChildren<SliderSetting>().Select(r => r.SettingName)).Order(StringComparer.Ordinal);

        Assert.Equal(new[]
        {
            "anti-aliasing", "debris quality", "destruction effects", "detail density", "effects volume", "interface volume",
            "master volume", "mute when unfocused", "post proccesing", "realtime reflections", "render scale", "shadow cascades",
            "shadow distance", "structure shadows", "texture quality",
        }, names);
        // A default missing from its options would silently select the first one, so the template
        // is checked for that.
        Assert.All(window.GetComponentsInChildren<Setting>(), r => Assert.Contains(r.defaultOption, r.options));
        // Creating the window stores a value for each of the 15 settings without any click, and
        // must write no other key.
        Assert.Equal(15, StoredFile().Count);
    }

    [Fact]
    public void TheWindowsLabelsAreSpeltForPlayersAndItsHostPortNamesTheHostPanelsDefault()
    {
        var window = SceneObject.Instantiate(Assets.Load<SceneObject>(GraphicsSettings.WindowPath));

        var labels = window.GetComponentsInChildren<Setting>().Select(r => r.Transform.GetChild(GraphicsSettings.LabelChild).SceneObject.GetComponent<Text>()!.Value).ToList();
        // The label is spelt correctly while the key keeps its own spelling. Saved choices are
        // found by that key, so changing it would lose them.
        Assert.Contains("POST PROCESSING:", labels);
        Assert.Contains(GraphicsSettings.PostProcessingKey, StoredFile().Select(e => e.Key));
        var placeholder = window.Transform.Find("Player/Port/Field/Placeholder")!.SceneObject.GetComponent<Text>()!.Value;
        // Compared with the constant itself, so the hint in the window cannot drift from the port
        // the menu uses.
        Assert.Equal(MainMenu.DefaultJoinPort, placeholder);
    }

    [Fact]
    public void StoredChoicesAreAppliedAtStartUpAndAChangeSurvivesARestart()
    {
        Settings.SetString("texture quality", "Half");
        Settings.SetString("anti-aliasing", "Off");
        Settings.SetFloat("render scale", 0.5f);

        GraphicsSettings.ApplyStored();
        Assert.Equal((1, 0, 0.5f), (Quality.TextureLimit, Quality.AntiAliasing, Quality.RenderScale));
        // The choices have to take effect without a settings window being created in the scene.
        Assert.Empty(SceneObject.FindObjectsOfType<GraphicsSettings>());

        var window = SceneObject.Instantiate(Assets.Load<SceneObject>(GraphicsSettings.WindowPath));
        // One step to the right from the default of 2 cascades gives 4, and the row stores the new
        // choice.
        window.Transform.Find("Graphics/ShadowCascades")!.SceneObject.GetComponent<Setting>()!.Right();
        Assert.Equal(4, Quality.ShadowCascades);

        // Puts the static settings back to their start-up state. The check for 2 cascades confirms
        // it, so the 4 seen after ApplyStored can only come from the file.
        UseFreshProcess();
        Assert.Equal(2, Quality.ShadowCascades);
        GraphicsSettings.ApplyStored();
        Assert.Equal((4, 1, 0, 0.5f), (Quality.ShadowCascades, Quality.TextureLimit, Quality.AntiAliasing, Quality.RenderScale));
    }

    [Fact]
    public void ACorruptSettingsFileFallsBackToTheDefaults()
    {
        // The JSON breaks off after a complete entry. "Quarter" must not be rescued from it: the
        // file counts as unreadable as a whole, and the texture setting becomes "Full".
        File.WriteAllText(SettingsFile, "{ \"texture quality\": \"Quarter\", ");
        // Moves two values away from their defaults, so the test passes only if ApplyStored really
        // sets them back.
        Quality.Apply(Quality.Current with { TextureLimit = 3, RenderScale = 0.3f });

        GraphicsSettings.ApplyStored();

        Assert.Equal((0, 1, 2, 1f, 60f), (Quality.TextureLimit, Quality.AntiAliasing, Quality.ShadowCascades, Quality.RenderScale, Quality.ShadowDistance));
        Assert.True(Quality.PostProcessing);
        Assert.Equal(20, DestroyTimer.seconds);
        Assert.Equal(DestructionEffects.PerMaterial, DestructionEffects.destructionEffects);
        // The unreadable file is kept beside the new one under the extra ending, and the defaults
        // are written to a fresh file.
        Assert.True(File.Exists(SettingsFile + ".bad"));
        Assert.Equal("Full", (string?)StoredFile()["texture quality"]);
        Assert.Contains(Warnings, w => w.Contains("unreadable"));
    }
}
