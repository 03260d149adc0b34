using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Items;

/// <summary>A weapon definition of the catalogue, found by name; its item entry carries the spawnable object. A data
/// record: every field is authored, set by name in the weapon's file under content/data/Weapons, so the fields stay
/// together as the file names them.</summary>
public sealed class WeaponObject : DataAsset
{
    /// <summary>Equals the item name of the catalogue entry that stands for this weapon; "Sledgehammer" selects the
    /// hammer's swing, as does a blow's depth above 0.</summary>
    public string WeaponName = "";

    /// <summary>The catalogue entry a dropped or picked-up copy of the weapon is.</summary>
    public ItemObject? Item;

    public Texture? Icon;

    /// <summary>Shown in the weapon bar while the weapon is selected.</summary>
    public Texture? HotBarIcon;

    /// <summary>The first-person model: an animator with the tool's animation set, and a direct child named "model"
    /// whose skinned mesh is the tool.</summary>
    public SceneObject? ViewModel;

    /// <summary>Carried; not read.</summary>
    public SceneObject? WorldModel;

    /// <summary>The catalogue entry each shot throws along the view (dynamite, grenades); none for a hand tool. A
    /// weapon that throws gets the thrower's tool behaviour.</summary>
    public ItemObject? Throws;

    /// <summary>A swinging hand tool's blow: the radius and depth of the damage its impact deals. A depth above 0
    /// gives the weapon the hammer's swing with these numbers; none (0) leaves the hammer's own.</summary>
    public float HitRadius;
    public int HitDepth;

    /// <summary>Carried; not read (the catalogue entry's own flag decides).</summary>
    public bool ShowInSpawnMenu = true;

    // What the overlay shows while the weapon is selected.
    public bool ShowCrosshair = true;
    public bool ShowAmmo;
    public bool ShowShootButton = true;
    public bool ShowAimButton;
    public bool ShowReloadButton;

    // Carried; not read.
    public float ViewModelSway;
    public int MaxAmmo;
    public int MaxMagazineAmmo;

    public override string ToString() => WeaponName;
}
