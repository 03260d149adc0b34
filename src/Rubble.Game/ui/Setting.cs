using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.World;

namespace Rubble.Game.Ui;

/// <summary>
/// One row of a settings panel: a list of options stepped with two arrows. The chosen option's text is stored under
/// <see cref="SettingName"/> and its index applied wherever the name says (render quality, shadows, debris). Child 0
/// shows the label, child 1 the chosen option; the arrows call <see cref="Left"/> and <see cref="Right"/>.
/// </summary>
public sealed class Setting : Behaviour
{
    /// <summary>Written by "realtime reflections": structure damage re-renders the level's reflection probe.</summary>
    public static bool realtimeReflections
    {
        get => StructureController.RealtimeReflections;
        set => StructureController.RealtimeReflections = value;
    }

    /// <summary>Index of the "post proccesing" option; post-processing is on unless it is 1.</summary>
    public static int postProccesing
    {
        get => GameState.Current.Menus.PostProccesing;
        set => GameState.Current.Menus.PostProccesing = value;
    }

    /// <summary>The row's name and its stored-settings key, as written; compared lowercased to choose the effect.</summary>
    public string SettingName = "";
    /// <summary>What the label shows, when it differs from <see cref="SettingName"/> (a key kept as players' files spell it).</summary>
    public string Label = "";
    public int selectedOption;
    /// <summary>The option used when nothing is stored.</summary>
    public string defaultOption = "";
    public List<string> options = new();
    /// <summary>What is stored for each option when it is not the option's text (a host setting kept as "1" or "0");
    /// empty: the text itself.</summary>
    public List<string> storedValues = new();
    /// <summary>Swaps the directions of the two arrows.</summary>
    public bool Backwards;

    /// <summary>Shows the label, selects the stored option (or the default) and applies it.</summary>
    public void initSetting()
    {
        GraphicsSettings.SetChildText(this, GraphicsSettings.LabelChild, (Label.Length > 0 ? Label : SettingName).ToUpperInvariant() + ":");
        var stored = Settings.GetString(SettingName, defaultOption);
        var storedIndex = storedValues.IndexOf(stored);
        selectedOption = storedIndex >= 0 ? storedIndex : getOptionId(stored);
        updateSetting();
    }

    public void Left() => Step(Backwards ? 1 : -1);

    public void Right() => Step(Backwards ? -1 : 1);

    private void Step(int by)
    {
        var count = Math.Max(1, options.Count);
        selectedOption = ((selectedOption + by) % count + count) % count;
        updateSetting();
    }

    /// <summary>The index of the first option equal to <paramref name="text"/>, or 0 when none is.</summary>
    public int getOptionId(string text)
    {
        var index = options.IndexOf(text);
        return index < 0 ? 0 : index;
    }

    /// <summary>Shows and stores the chosen option, then applies it.</summary>
    public void updateSetting()
    {
        var option = selectedOption >= 0 && selectedOption < options.Count ? options[selectedOption] : "";
        GraphicsSettings.SetChildText(this, GraphicsSettings.ValueChild, option.ToUpperInvariant());
        Settings.SetString(SettingName, selectedOption < storedValues.Count ? storedValues[selectedOption] : option);
        applySetting();
        GraphicsSettings.ApplyPostProcessing();
    }

    /// <summary>Applies the chosen index to what the row's name stands for; other names only store.</summary>
    public void applySetting()
    {
        var i = selectedOption;
        switch (SettingName.ToLowerInvariant())
        {
            case GraphicsSettings.PostProcessingKey:
                postProccesing = i;
                break;
            case GraphicsSettings.DestructionEffectsKey:
                DestructionEffects.destructionEffects = i;
                break;
            case GraphicsSettings.RealtimeReflectionsKey:
                realtimeReflections = i != 1;
                break;
            case GraphicsSettings.StructureShadowsKey:
                StructureController.StructureShadows = i != 0;
                StructureController.UpdateStructureShadows();
                break;
            case GraphicsSettings.TextureQualityKey:
                Quality.Apply(Quality.Current with { TextureLimit = i });
                break;
            case GraphicsSettings.DebrisQualityKey:
                DestroyTimer.seconds = GraphicsSettings.DebrisSeconds(i);
                break;
            case GraphicsSettings.AntiAliasingKey:
                Quality.Apply(Quality.Current with { AntiAliasing = i, MultisampleAntiAliasing = i });
                break;
            case GraphicsSettings.ShadowCascadesKey:
                Quality.Apply(Quality.Current with { ShadowCascades = GraphicsSettings.Cascades(i) });
                break;
            case GraphicsSettings.MuteUnfocusedKey:
                AudioSystem.MuteWhenUnfocused = i == 0;
                break;
        }
    }
}
