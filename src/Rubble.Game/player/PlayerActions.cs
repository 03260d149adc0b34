using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// How the local player's actions travel, for every control that offers them (the desktop keys and mouse, the
/// in-game overlay's buttons). The four button actions send their message first and then call the named handler
/// on the local view model, so the player's own tool reacts at once while the server's copy decides.
/// </summary>
public static class PlayerActions
{
    public static void OnShoot() => Button(Messages.Shoot(), "OnShoot");

    public static void OnShootEnd() => Button(Messages.ShootEnd(), "OnShootEnd");

    public static void OnAim() => Button(Messages.Aim(), "OnAim");

    public static void OnReload() => Button(Messages.Reload(), "OnReload");

    public static void DropWeapon() => Send(Messages.DropHeld());

    /// <summary>Asks for the object under the crosshair; nothing when there is none or it is no network object.</summary>
    public static void PickupButtonPressed()
    {
        if (FirstPerson.instance?.lookingAt?.GetComponent<NetworkObject>() is { } target) Send(Messages.Pickup(target.NetworkId));
    }

    public static void UndoSpawn() => Send(Messages.Undo());

    /// <summary>Throws a stick of dynamite from the eye along the view (the host throws it during a game).</summary>
    public static void ThrowDynamite()
    {
        if (FirstPerson.instance is not { } eye) return;
        World.Explosive.ThrowDynamite(eye.Transform.Position, eye.Transform.Forward);
    }

    /// <summary>The slot with the next lower number, wrapping round to the last.</summary>
    public static void SelectNextSlot()
    {
        if (FirstPerson.instance is not { } eye) return;
        eye.SelectSlot(eye.selectedSlot == 0 ? eye.weapons.Count - 1 : eye.selectedSlot - 1);
    }

    /// <summary>The slot with the next higher number, wrapping round to the first.</summary>
    public static void SelectPreviousSlot()
    {
        if (FirstPerson.instance is not { } eye) return;
        eye.SelectSlot(eye.weapons.Count == eye.selectedSlot + 1 ? 0 : eye.selectedSlot + 1);
    }

    private static void Button(string message, string handler)
    {
        Send(message);
        if (ViewModelManager.instance is { } viewModel) viewModel.SendMessage(handler);
    }

    private static void Send(string message) => NetworkManager.client?.SendPacketToServer(message);
}
