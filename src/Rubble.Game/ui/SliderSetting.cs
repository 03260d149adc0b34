using System.Globalization;
using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.World;

namespace Rubble.Game.Ui;

/// <summary>
/// One slider row of a settings panel: the value is stored as a number under <see cref="SettingName"/> and applied
/// wherever the name says (render scale, shadow distance, detail density, the volumes). Child 0 shows the label, child 1 the
/// value; the slider among the descendants has its range set in content and calls <see cref="SliderMoved"/>.
/// </summary>
public sealed class SliderSetting : Behaviour
{
    /// <summary>Written by "detail density"; pushed to the active terrain when there is one.</summary>
    public static float terrainDensity
    {
        get => StaticScenery.density;
        set => StaticScenery.density = value;
    }

    /// <summary>The row's name and its stored-settings key, as written; compared lowercased to choose the effect.</summary>
    public string SettingName = "";
    /// <summary>The value used when nothing is stored.</summary>
    public float DefaultValue = 1;
    public float value;
    /// <summary>Show one decimal place instead of none.</summary>
    public bool hasDecimal;

    /// <summary>Shows the label, takes the stored value (or the default), sets the slider to it and applies it.</summary>
    public void initSetting()
    {
        GraphicsSettings.SetChildText(this, GraphicsSettings.LabelChild, SettingName.ToUpperInvariant() + ":");
        value = Settings.GetFloat(SettingName, DefaultValue);
        if (SceneObject.GetComponentInChildren<Slider>(includeInactive: true) is { } slider)
        {
            slider.Value = value;
            // A stored number outside the slider's range (an older range, an edited file) takes the nearest it allows.
            value = slider.Value;
        }
        updateSetting();
    }

    /// <summary>The slider's change handler: takes its value when it differs.</summary>
    public void SliderMoved()
    {
        var slider = SceneObject.GetComponentInChildren<Slider>(includeInactive: true);
        if (slider == null || slider.Value == value) return;
        value = slider.Value;
        updateSetting();
    }

    /// <summary>Applies the value, shows it and stores it.</summary>
    public void updateSetting()
    {
        applySetting();
        GraphicsSettings.SetChildText(this, GraphicsSettings.ValueChild, ValueText(value, hasDecimal));
        Settings.SetFloat(SettingName, value);
    }

    public void applySetting()
    {
        switch (SettingName.ToLowerInvariant())
        {
            case GraphicsSettings.RenderScaleKey:
                Quality.Apply(Quality.Current with { RenderScale = value });
                break;
            case GraphicsSettings.ShadowDistanceKey:
                Quality.Apply(Quality.Current with { ShadowDistance = value });
                break;
            case GraphicsSettings.DetailDensityKey:
                terrainDensity = value;
                break;
            // The volumes are shown in percent.
            case GraphicsSettings.MasterVolumeKey:
                AudioSystem.MasterVolume = value / 100;
                break;
            case GraphicsSettings.EffectsVolumeKey:
                AudioSystem.EffectsVolume = value / 100;
                break;
            case GraphicsSettings.InterfaceVolumeKey:
                AudioSystem.InterfaceVolume = value / 100;
                break;
        }
    }

    /// <summary>The value as shown: rounded to one decimal or to a whole number, halves to the even neighbour,
    /// in the shortest text with "." (0.75 shows 0.8, 0.25 shows 0.2, 2.5 without decimals shows 2).</summary>
    public static string ValueText(float value, bool hasDecimal)
    {
        var shown = hasDecimal ? MathF.Round(value * 10, MidpointRounding.ToEven) / 10 : MathF.Round(value, MidpointRounding.ToEven);
        return shown.ToString(CultureInfo.InvariantCulture);
    }
}
