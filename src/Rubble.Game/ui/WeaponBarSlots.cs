using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Player;

namespace Rubble.Game.Ui;

/// <summary>The weapon bar's cells, one per slot from left to right: a ground (lit for the slot the hands show), the
/// weapon's picture and the key that selects the slot. The bar grows and shrinks with them.</summary>
[Serializable]
public sealed class WeaponBarSlots
{
    /// <summary>One slot's cell: a ground, the weapon's picture and the slot's key.</summary>
    public const string SlotCellPath = "Ui/WeaponBarSlot";
    public const int SlotIconChild = 0;
    public const int SlotKeyChild = 1;

    /// <summary>Parent of the slot cells, laid out left to right.</summary>
    public UiRect? slots;

    public float SlotSpacing = 6;

    /// <summary>Room the bar keeps right of the last cell (for its arrow), so it grows and shrinks with the slots.</summary>
    public float BarEndMargin = 56;
    public Color SlotColor = new(0.1f, 0.12f, 0.16f, 0.85f);
    public Color SelectedSlotColor = new(0.23f, 0.4f, 0.65f, 0.95f);

    /// <summary>A cell per slot of the eye (none: no cells), numbered by the key that selects it; the slot the hands
    /// show lit.</summary>
    public void Show(FirstPerson? eye)
    {
        if (slots == null) return;
        var count = eye?.weapons.Count ?? 0;
        var shown = eye == null ? -1 : WeaponBar.ShownSlot(eye);
        var cells = slots.Transform;
        while (cells.ChildCount < count) SceneObject.Instantiate(Assets.Load<SceneObject>(SlotCellPath), cells);
        var x = 0f;
        for (var i = 0; i < cells.ChildCount; i++)
        {
            var cell = cells.GetChild(i).SceneObject;
            cell.SetActive(i < count);
            if (i >= count) continue;
            var rect = cell.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vector2(x, 0);
            x += rect.Width + SlotSpacing;
            if (cell.GetComponent<Image>() is { } ground) ground.Color = i == shown ? SelectedSlotColor : SlotColor;
            var slot = eye!.weapons[i];
            if (Child<Image>(cell, SlotIconChild) is { } icon) icon.Picture = slot.WeaponObject?.HotBarIcon ?? slot.ItemObject.Icon;
            Child<Text>(cell, SlotKeyChild)?.SetText(i < 9 ? (i + 1).ToString(CultureInfo.InvariantCulture) : "");
        }
        slots.Width = Math.Max(0, x - SlotSpacing);
        if (slots.ParentRect is { } bar) bar.Width = slots.AnchoredPosition.X + slots.Width + BarEndMargin;
    }

    private static T? Child<T>(SceneObject obj, int index) where T : Component =>
        index < obj.Transform.ChildCount ? obj.Transform.GetChild(index).SceneObject.GetComponent<T>() : null;
}
