using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// The swinging hand tools' behaviour (the hammer's, and the axe's with its own blow): "OnShoot" starts a swing
/// unless the tool is being drawn or one is playing; at the swing's impact the server's copy casts a ray from the
/// avatar's eye and deals the tool's damage. The player's own copy only animates, so the swing looks immediate and
/// the damage is decided once, by the server.
/// </summary>
public sealed class Sledgehammer : Behaviour
{
    /// <summary>The weapon name that selects this behaviour (compared exactly).</summary>
    public const string WeaponName = "Sledgehammer";

    public const string HitTrigger = "Hit";
    public const string HitTag = "Hit";
    public const string HolsterTag = "Holster";

    public const float Reach = 3;
    /// <summary>The hammer's blow, kept by a swinging weapon whose definition names none.</summary>
    public const float HitRadius = 0.35f;
    public const int HitDepth = 5;

    /// <summary>The impact comes when the swing state's length × normalised time × speed reaches this.</summary>
    public const float ImpactMoment = 1.0f;

    [NonSerialized] public ViewModelManager? vmm;

    /// <summary>This tool's blow: the radius and depth of the damage at its impact.</summary>
    [NonSerialized] public float Radius = HitRadius;
    [NonSerialized] public int Depth = HitDepth;

    /// <summary>A swing was started and its impact is not yet processed.</summary>
    [NonSerialized] public bool HitActive;

    /// <summary>Swings on the view model, with the weapon's blow when its definition names one.</summary>
    public void Set(ViewModelManager viewModel, WeaponObject weapon)
    {
        vmm = viewModel;
        if (weapon.HitDepth <= 0) return;
        Radius = weapon.HitRadius;
        Depth = weapon.HitDepth;
    }

    public void OnShoot()
    {
        if (vmm?.anim is not { } anim) return;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        if (state.IsTag(HolsterTag) && state.normalizedTime < 1) return;
        if (state.IsTag(HitTag)) return;
        anim.SetTrigger(HitTrigger);
        HitActive = true;
    }

    public override void Update()
    {
        if (!HitActive || vmm?.anim is not { } anim) return;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        if (!state.IsTag(HitTag) || state.length * state.normalizedTime * state.speed < ImpactMoment) return;
        HitActive = false;
        if (!vmm.isServer) return;
        if (vmm.GetCameraRayPoint(Reach) is { } hit)
            NetworkManager.server?.DamageStructure(hit.Point, Radius, Depth, false, vmm.GetCameraDir());
    }
}
