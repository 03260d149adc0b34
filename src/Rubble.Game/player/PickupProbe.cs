using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.Player;

/// <summary>What the crosshair is on within pickup reach, and whether that offers a pickup (a weapon lies there);
/// the overlay's pickup button follows the offer.</summary>
public sealed class PickupProbe
{
    /// <summary>The object under the crosshair within reach at the latest physics step, or none.</summary>
    public SceneObject? lookingAt { get; private set; }

    /// <summary>Whether a weapon lies under the crosshair within reach.</summary>
    public bool PickupOffered { get; private set; }

    /// <summary>Raised when the pickup offer appears or goes.</summary>
    public event Action<bool>? PickupOfferChanged;

    /// <summary>Takes what the crosshair is on now (none: nothing within reach).</summary>
    public void See(SceneObject? seen)
    {
        lookingAt = seen;
        var offered = seen?.GetComponent<ItemObjInstance>()?.itemObject is { Type: spawnMenuItemType.Weapon };
        if (offered == PickupOffered) return;
        PickupOffered = offered;
        PickupOfferChanged?.Invoke(offered);
    }
}
