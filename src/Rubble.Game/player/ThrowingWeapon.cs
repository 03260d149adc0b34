using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// The tool behaviour of a weapon that throws an item (dynamite, grenades): "OnShoot" starts a throw unless the next
/// item is still being drawn or a throw is playing; at the release the server's copy spawns the item at its avatar's
/// eye for that player, thrown along the view. The player's own copy only animates, as the hammer's does, so the
/// throw looks immediate and the server decides it once.
/// </summary>
public sealed class ThrowingWeapon : Behaviour
{
    /// <summary>The release comes when the throw state's length × normalised time × speed reaches this.</summary>
    public const float ReleaseMoment = 0.45f;

    [NonSerialized] public ViewModelManager? vmm;

    /// <summary>The catalogue entry each throw spawns.</summary>
    [NonSerialized] public ItemObject? item;

    /// <summary>A throw was started and its release is not yet processed.</summary>
    [NonSerialized] public bool ThrowActive;

    public void Set(ViewModelManager viewModel, ItemObject thrown) => (vmm, item) = (viewModel, thrown);

    public void OnShoot()
    {
        if (vmm?.anim is not { } anim) return;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        if (state.IsTag(Sledgehammer.HolsterTag) && state.normalizedTime < 1) return;
        if (state.IsTag(Sledgehammer.HitTag)) return;
        anim.SetTrigger(Sledgehammer.HitTrigger);
        ThrowActive = true;
    }

    public override void Update()
    {
        if (!ThrowActive || vmm?.anim is not { } anim) return;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        if (!state.IsTag(Sledgehammer.HitTag) || state.length * state.normalizedTime * state.speed < ReleaseMoment) return;
        ThrowActive = false;
        if (vmm.isServer && item != null && GetComponentInParent<NetworkPlayerInstance>()?.reference is { } player)
            NetworkManager.server?.ThrowFor(player, item);
    }
}
