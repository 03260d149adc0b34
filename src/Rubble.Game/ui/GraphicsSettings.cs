using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Ui;

/// <summary>
/// The settings window ("Ui/SettingsWindow"): when it is created it initialises its rows, every <see cref="Setting"/>
/// and then every <see cref="SliderSetting"/> below it, so the stored choices are in force wherever a menu shows it.
/// Also what the rows share: the option names, what their indices mean, and <see cref="ApplyStored"/>, which the
/// executable calls at start-up so that a stored choice holds from the first frame.
/// </summary>
public sealed class GraphicsSettings : Behaviour
{
    public const string WindowPath = "Ui/SettingsWindow";
    public const string DemoPath = "Ui/SettingsDemo";

    // The stored-settings keys, as players' settings files hold them ("proccesing" included).
    public const string PostProcessingKey = "post proccesing";
    public const string DestructionEffectsKey = "destruction effects";
    public const string RealtimeReflectionsKey = "realtime reflections";
    public const string StructureShadowsKey = "structure shadows";
    public const string TextureQualityKey = "texture quality";
    public const string DebrisQualityKey = "debris quality";
    public const string AntiAliasingKey = "anti-aliasing";
    public const string ShadowCascadesKey = "shadow cascades";
    public const string RenderScaleKey = "render scale";
    public const string ShadowDistanceKey = "shadow distance";
    public const string DetailDensityKey = "detail density";
    public const string MasterVolumeKey = "master volume";
    public const string EffectsVolumeKey = "effects volume";
    public const string InterfaceVolumeKey = "interface volume";
    public const string MuteUnfocusedKey = "mute when unfocused";

    /// <summary>The row's child that shows its label, and the one that shows its value.</summary>
    public const int LabelChild = 0;
    public const int ValueChild = 1;

    public override void Awake() => initSettings();

    /// <summary>Initialises every option row, then every slider row, hidden ones included.</summary>
    public void initSettings()
    {
        foreach (var row in SceneObject.GetComponentsInChildren<Setting>(includeInactive: true)) row.initSetting();
        foreach (var row in SceneObject.GetComponentsInChildren<SliderSetting>(includeInactive: true)) row.initSetting();
    }

    /// <summary>The close button's action: hides the window.</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>Applies every stored choice the settings window offers, as its rows do when a menu creates it;
    /// a stored option that no longer exists is replaced by the row's first.</summary>
    public static void ApplyStored()
    {
        var window = SceneObject.Instantiate(Assets.Load<SceneObject>(WindowPath));
        SceneObject.DestroyImmediate(window);
    }

    /// <summary>Shows the settings window alone on a canvas of its own in every level that loads from now on.</summary>
    public static void EnableDemo() => Levels.Loaded += _ => SceneObject.Instantiate(Assets.Load<SceneObject>(DemoPath));

    /// <summary>Switches the post-processing pass as the "post proccesing" index says: on unless it is 1.</summary>
    public static void ApplyPostProcessing() => Quality.Apply(Quality.Current with { PostProcessing = Setting.postProccesing != 1 });

    /// <summary>Seconds debris lasts for a "debris quality" index: 20 for 1, 5 for 2, for good otherwise.</summary>
    public static float DebrisSeconds(int index) => index switch
    {
        1 => 20,
        2 => 5,
        _ => World.DestroyTimer.Forever,
    };

    /// <summary>The sun's shadow cascades for a "shadow cascades" index: 0 one, 1 two, 2 (and above) four.</summary>
    public static int Cascades(int index) => index <= 0 ? 1 : index == 1 ? 2 : 4;

    /// <summary>Shows <paramref name="text"/> in the text of the row's child at <paramref name="index"/>, when it has one.</summary>
    internal static void SetChildText(Component row, int index, string text)
    {
        var t = row.Transform;
        if (index < t.ChildCount && t.GetChild(index).SceneObject.GetComponent<Text>() is { } label) label.Value = text;
    }
}
