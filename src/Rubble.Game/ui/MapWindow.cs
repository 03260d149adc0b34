using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Net;

namespace Rubble.Game.Ui;

/// <summary>The main menu's map window: a button per map of content/maps.yaml, and whether it was opened to choose
/// the map of a hosted game.</summary>
[Serializable]
public sealed class MapWindow
{
    /// <summary>The vertical layout that holds the map buttons; its parent is the scroll view's content.</summary>
    public SceneObject? mapUiInstanceParent;
    /// <summary>The maps listed, in order; the first is the default map of a hosted game.</summary>
    [NonSerialized] public List<Map> maps = new();
    /// <summary>The window was opened to choose the map of a hosted game.</summary>
    [NonSerialized] public bool MultiplayerMenuMapOpened;

    /// <summary>Makes a button for every map under <see cref="mapUiInstanceParent"/> and sizes the scroll content to them.</summary>
    public void Load()
    {
        if (mapUiInstanceParent == null) return;
        var template = Assets.Load<SceneObject>(MainMenu.MapButtonPath);
        foreach (var map in maps)
        {
            var button = SceneObject.Instantiate(template, mapUiInstanceParent.Transform);
            Show(button, map);
            if (map.CustomMapFile != null) map.mapFileCheksum = MainMenu.getMapChecksum(map);
        }
        if (mapUiInstanceParent.GetComponent<VerticalLayout>() is { } layout && mapUiInstanceParent.Transform.Parent is { } content)
            MainMenu.SetLayoutGroupScrollingSize(layout, content.SceneObject);
    }

    /// <summary>Shows the map on a map button: its name (the object's and the first child's text), its icon in the
    /// second child (the button's placeholder colour when it has none) and the map for its click.</summary>
    public static void Show(SceneObject button, Map map)
    {
        button.Name = map.Name;
        var t = button.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<Text>() is { } label) label.Value = map.Name;
        var mapButton = button.GetComponent<MapUiInstance>();
        if (t.ChildCount > 1 && t.GetChild(1).SceneObject.GetComponent<Image>() is { } icon)
        {
            icon.Picture = map.mapIcon;
            icon.Color = map.mapIcon != null ? Color.White : mapButton?.placeholderColor ?? Color.Gray;
        }
        if (mapButton != null) mapButton.map = map;
    }
}
