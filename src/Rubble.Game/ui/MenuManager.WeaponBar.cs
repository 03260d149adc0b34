using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Player;

namespace Rubble.Game.Ui;

/// <summary>The weapon bar: the selected weapon's picture, name and ammunition, a cell per slot, and the crosshair and
/// buttons the selected weapon's definition shows or hides.</summary>
public sealed partial class MenuManager
{
    /// <summary>One slot's cell: a ground, the weapon's picture and the slot's key.</summary>
    public const string SlotCellPath = "Ui/WeaponBarSlot";
    public const int SlotIconChild = 0;
    public const int SlotKeyChild = 1;
    public const string NoWeaponCaption = "NO WEAPON";

    public SceneObject? Crosshair, ShootButton, AimButton, ReloadButton, ammoBar;

    public Text? loadedAmmo, reserveAmmo;

    /// <summary>The selected weapon's picture.</summary>
    public Image? hotbarWeaponImage;

    /// <summary>The selected weapon's name, empty without one.</summary>
    public Text? weaponName;

    /// <summary>Which slot is selected, of how many ("SLOT 1 OF 3"), or <see cref="NoWeaponCaption"/>.</summary>
    public Text? slotCaption;

    /// <summary>Parent of the slot cells, laid out left to right.</summary>
    public UiRect? slots;

    public float SlotSpacing = 6;

    /// <summary>Room the bar keeps right of the last cell (for its arrow), so it grows and shrinks with the slots.</summary>
    public float BarEndMargin = 56;
    public Color SlotColor = new(0.1f, 0.12f, 0.16f, 0.85f);
    public Color SelectedSlotColor = new(0.23f, 0.4f, 0.65f, 0.95f);

    /// <summary>Redraws the weapon bar for the selected slot.</summary>
    public void UpdateWeaponBar()
    {
        var eye = FirstPerson.instance;
        var w = eye?.GetSelectedWeapon();
        if (w?.WeaponObject is { } d)
        {
            hotbarWeaponImage?.SceneObject.SetActive(true);
            ammoBar?.SetActive(d.ShowAmmo);
            ReloadButton?.SetActive(d.ShowReloadButton);
            Crosshair?.SetActive(d.ShowCrosshair);
            ShootButton?.SetActive(d.ShowShootButton);
            AimButton?.SetActive(d.ShowAimButton);
            if (hotbarWeaponImage != null) hotbarWeaponImage.Picture = d.HotBarIcon;
            loadedAmmo?.SetText(w.MagAmmo.ToString(CultureInfo.InvariantCulture));
            reserveAmmo?.SetText(w.Ammo.ToString(CultureInfo.InvariantCulture));
            weaponName?.SetText(w.ItemObject.ItemName);
            slotCaption?.SetText(SlotCaption(eye!));
        }
        else
        {
            ammoBar?.SetActive(false);
            Crosshair?.SetActive(true);
            ShootButton?.SetActive(false);
            AimButton?.SetActive(false);
            ReloadButton?.SetActive(false);
            hotbarWeaponImage?.SceneObject.SetActive(false);
            if (hotbarWeaponImage != null) hotbarWeaponImage.Picture = null;
            weaponName?.SetText("");
            slotCaption?.SetText(NoWeaponCaption);
        }
        UpdateSlots(eye);
    }

    /// <summary>The selected slot (clamped as the hands show it) and the number of slots, as the bar captions them.</summary>
    public static string SlotCaption(FirstPerson eye) =>
        string.Create(CultureInfo.InvariantCulture, $"SLOT {Shown(eye) + 1} OF {eye.weapons.Count}");

    private static int Shown(FirstPerson eye) => eye.weapons.Count == 0 ? -1 : Math.Clamp(eye.selectedSlot, 0, eye.weapons.Count - 1);

    // A cell per slot, numbered by the key that selects it; the selected one (clamped as the hands show it) lit.
    private void UpdateSlots(FirstPerson? eye)
    {
        if (slots == null) return;
        var count = eye?.weapons.Count ?? 0;
        var shown = eye == null ? -1 : Shown(eye);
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
