using System.Globalization;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Player;

namespace Rubble.Game.Ui;

/// <summary>The weapon bar of the in-game overlay: the selected weapon's picture, name and ammunition, the crosshair
/// and buttons the selected weapon's definition shows or hides, and a cell per slot. Content sets its parts through
/// the <see cref="MenuManager"/> that owns it.</summary>
[Serializable]
public sealed class WeaponBar
{
    public const string NoWeaponCaption = "NO WEAPON";

    public SceneObject? Crosshair, ShootButton, AimButton, ReloadButton, ammoBar;

    public Text? loadedAmmo, reserveAmmo;

    /// <summary>The selected weapon's picture.</summary>
    public Image? hotbarWeaponImage;

    /// <summary>The selected weapon's name, empty without one.</summary>
    public Text? weaponName;

    /// <summary>Which slot is selected, of how many ("SLOT 1 OF 3"), or <see cref="NoWeaponCaption"/>.</summary>
    public Text? slotCaption;

    /// <summary>The cell per slot.</summary>
    public WeaponBarSlots Slots = new();

    /// <summary>Shows the eye's selected slot (none: no weapon).</summary>
    public void Show(FirstPerson? eye)
    {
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
        Slots.Show(eye);
    }

    /// <summary>The selected slot (clamped as the hands show it) and the number of slots, as the bar captions them.</summary>
    public static string SlotCaption(FirstPerson eye) =>
        string.Create(CultureInfo.InvariantCulture, $"SLOT {ShownSlot(eye) + 1} OF {eye.weapons.Count}");

    /// <summary>The slot the hands show: the selected one clamped into the list; -1 without slots.</summary>
    public static int ShownSlot(FirstPerson eye) =>
        eye.weapons.Count == 0 ? -1 : Math.Clamp(eye.selectedSlot, 0, eye.weapons.Count - 1);
}
