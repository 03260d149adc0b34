using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>A map button of the main menu: its click chooses <see cref="map"/>.</summary>
public sealed class MapUiInstance : Behaviour
{
    /// <summary>The map the button stands for; set when the button is made.</summary>
    [NonSerialized] public Map? map;

    /// <summary>The icon's colour while the map has no picture.</summary>
    public Color placeholderColor = new(0.2f, 0.23f, 0.28f);

    /// <summary>The button's action: the menu decides what choosing the map means (a single-player game or the host's map).</summary>
    public void OnMapClicked()
    {
        if (map != null) MainMenu.instance?.OnMapSelected(map);
    }
}
