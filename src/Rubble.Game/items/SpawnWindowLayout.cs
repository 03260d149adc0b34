using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Items;

/// <summary>How the spawn window lays out and lights its buttons: the tabs side by side, the item buttons in a grid,
/// the selected category and tab lit. Content sets the tunables through the <see cref="SpawnMenu"/> that owns it.</summary>
[Serializable]
public sealed class SpawnWindowLayout
{
    /// <summary>The gap between two shown tabs, in canvas units.</summary>
    public float TabSpacing = 10;

    /// <summary>The grounds of the category and tab buttons; the selected category and tab are lit in <see cref="SelectedColor"/>.</summary>
    public Color CategoryColor = new(0.25f, 0.36f, 0.5f, 1);
    public Color TabColor = new(0.32f, 0.42f, 0.3f, 1);
    public Color SelectedColor = new(0.78f, 0.47f, 0.16f, 1);

    /// <summary>Item buttons per row of the grid, and the size of one cell in canvas units.</summary>
    public int Columns = 4;
    public Vector2 CellSize = new(150, 150);

    /// <summary>The shown tabs stand side by side from the left of their row, in the order given: a hidden one leaves
    /// no gap.</summary>
    public void LayOutTabs(IEnumerable<SceneObject?> tabs)
    {
        var left = 0f;
        foreach (var tab in tabs)
        {
            if (tab is not { ActiveSelf: true } || tab.GetComponent<UiRect>() is not { } rect) continue;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = left };
            left += rect.Width + TabSpacing;
        }
    }

    /// <summary>A category button's ground: lit when selected.</summary>
    public void LightCategory(SceneObject? button, bool selected) => Light(button, selected, CategoryColor);

    /// <summary>A tab's ground: lit when selected.</summary>
    public void LightTab(SceneObject? tab, bool selected) => Light(tab, selected, TabColor);

    private void Light(SceneObject? button, bool selected, Color ground)
    {
        if (button?.GetComponent<Image>() is { } image) image.Color = selected ? SelectedColor : ground;
    }

    /// <summary>Puts an item button into its cell of the grid, row by row from the top left.</summary>
    public void PlaceInGrid(SceneObject button, int cell)
    {
        if (button.GetComponent<UiRect>() is not { } rect) return;
        rect.AnchoredPosition = new Vector2(cell % Columns * CellSize.X, -(cell / Columns) * CellSize.Y);
    }
}
