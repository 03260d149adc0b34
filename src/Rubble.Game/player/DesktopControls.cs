using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// Keyboard and mouse on top of the touch controls. A click in the game captures the cursor (that click does
/// nothing else) and Escape releases it; while it is captured the mouse looks, the left button shoots (pressed and
/// released), the right button aims. R reloads, E picks up the weapon under the crosshair, G drops the held one,
/// the wheel and 1 to 9 select slots, Z undoes the newest spawn, Space jumps, Q opens and closes the spawn window
/// (which frees the cursor). WASD and the arrow keys walk (<see cref="PlayerController"/>); C and F are the
/// keyboard tools of <see cref="FirstPerson"/>. Nothing acts while a window blocks the controls or a text field
/// has the keyboard.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    [NonSerialized] private bool _shooting;

    public override void OnDisable()
    {
        EndShooting();
        if (Input.CursorLocked) Input.SetCursor(visible: true, locked: false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Q) && !Input.TextInputActive) ToggleSpawnWindow();
        if (FirstPerson.controlsBlocked() || Input.TextInputActive)
        {
            EndShooting();
            if (Input.CursorLocked) Input.SetCursor(visible: true, locked: false);
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && Input.CursorLocked) Input.SetCursor(visible: true, locked: false);
        else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !UiSystem.MouseOverUi)
        {
            Input.SetCursor(visible: false, locked: true);
            return;
        }
        if (Input.CursorLocked) Buttons();
        else EndShooting();
        Keys();
    }

    private void Buttons()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            _shooting = true;
            PlayerActions.OnShoot();
        }
        if (Input.GetMouseButtonUp(MouseButton.Left)) EndShooting();
        if (Input.GetMouseButtonDown(MouseButton.Right)) PlayerActions.OnAim();
        if (Input.MouseWheel > 0) PlayerActions.SelectNextSlot();
        else if (Input.MouseWheel < 0) PlayerActions.SelectPreviousSlot();
    }

    private void EndShooting()
    {
        if (!_shooting) return;
        _shooting = false;
        PlayerActions.OnShootEnd();
    }

    private static void Keys()
    {
        if (Input.GetKeyDown(Key.R)) PlayerActions.OnReload();
        if (Input.GetKeyDown(Key.E)) PlayerActions.PickupButtonPressed();
        if (Input.GetKeyDown(Key.G)) PlayerActions.DropWeapon();
        if (Input.GetKeyDown(Key.Z)) PlayerActions.UndoSpawn();
        if (Input.GetKeyDown(Key.T)) PlayerActions.ThrowDynamite();
        if (Input.GetKeyDown(Key.Space)) PlayerController.instance?.Jump();
        for (var k = Key.Digit1; k <= Key.Digit9; k++)
        {
            if (Input.GetKeyDown(k)) FirstPerson.instance?.SelectSlot(k - Key.Digit1);
        }
    }

    /// <summary>Opens or closes the spawn window (the Q key, the overlay's spawn button): it opens where the server
    /// allows spawning, and opening it frees the cursor for its buttons.</summary>
    public static void ToggleSpawnWindow()
    {
        if (SpawnMenu.instance is not { } menu || !IsAlive(menu)) return;
        if (!menu.IsOpened() && !ClientProperties.SpawnMenuAllowed) return;
        menu.Toggle();
        if (menu.IsOpened()) Input.SetCursor(visible: true, locked: false);
    }
}
