using System.Globalization;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>
/// Keeps a text field's text in the stored settings under <see cref="fieldName"/>: the stored text is put into the
/// field when it is created, and every change of the field (its change event calls <see cref="OnValueChanged"/>) is
/// stored. The nickname and host port fields also set what they stand for.
/// </summary>
public sealed class FieldSaver : Behaviour
{
    public const string NicknameKey = "Nickname";
    public const string PortKey = "Port";

    /// <summary>The stored-settings key; when empty, nothing is loaded into the field at creation.</summary>
    public string fieldName = "";
    /// <summary>The text used when nothing is stored.</summary>
    public string defaultValue = "";

    private InputField? Field => GetComponent<InputField>();

    /// <summary>Puts the stored text into the field whenever it is shown, so two fields of one key (the menu's and the
    /// settings window's) agree; a text that differs from the field's is a change of the field, so its change event
    /// runs and the stored nickname or port takes effect.</summary>
    public override void OnEnable()
    {
        if (fieldName.Length == 0 || Field is not { } field) return;
        field.Text = Settings.GetString(fieldName, defaultValue);
    }

    /// <summary>Stores the field's text; the nickname and host port fields also set the nickname and the port.</summary>
    public void OnValueChanged()
    {
        if (Field is not { } field) return;
        var text = field.Text;
        Settings.SetString(fieldName, text);
        ShowInOtherFields(text);
        if (fieldName == NicknameKey) MainMenu.PlayerNickname = text;
        else if (fieldName == PortKey && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
            ServerProperties.ListenOn(port);
    }

    // The other shown fields of the same key follow at once (hidden ones take it when shown); a field given the text
    // it already holds raises no change, so this ends there.
    private void ShowInOtherFields(string text)
    {
        foreach (var other in SceneObject.FindObjectsOfType<FieldSaver>())
        {
            if (other != this && other.fieldName == fieldName && other.Field is { } field) field.Text = text;
        }
    }
}
