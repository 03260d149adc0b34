using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// Keyboard and mouse on top of the touch controls. A click in the game captures the cursor (that click does
/// nothing else) and Escape releases it; a window that opens while it is captured (the pause menu, the spawn
/// window, the console) frees it, and closing the window captures it again. While it is captured the mouse looks,
/// the left button shoots (pressed and released), the right button aims. R reloads, E picks up the weapon under the
/// crosshair, G drops the held one, the wheel and 1 to 9 select slots (a number beyond the last slot does nothing),
/// Z undoes the newest spawn, Space jumps, Q opens and closes the spawn window. WASD and the arrow keys walk (<see cref="PlayerController"/>); C and F are the
/// keyboard tools of <see cref="FirstPerson"/>. Nothing acts while a window blocks the controls or a text field
/// has the keyboard.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    [NonSerialized] private bool _shooting;
    // Whether a window or Escape freed the captured cursor (closing the window captures it again), and whether the
    // controls were blocked in the last frame.
    [NonSerialized] private bool _captureOnResume;
    [NonSerialized] private bool _wasBlocked;

    public override void OnDisable()
    {
        EndShooting();
        if (Input.CursorLocked) Input.SetCursor(visible: true, locked: false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Q) && !Input.TextInputActive) ToggleSpawnWindow();
        var wasBlocked = _wasBlocked;
        _wasBlocked = FirstPerson.controlsBlocked() || Input.TextInputActive;
        if (_wasBlocked)
        {
            EndShooting();
            if (Input.CursorLocked) FreeCursor();
            return;
        }
        ResumeCapture(wasBlocked);
        if (Input.GetKeyDown(Key.Escape) && Input.CursorLocked) FreeCursor();
        else if (!Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !UiSystem.MouseOverUi)
        {
            Input.SetCursor(visible: false, locked: true);
            return;
        }
        if (Input.CursorLocked) Buttons();
        else EndShooting();
        Keys();
    }

    private void FreeCursor()
    {
        Input.SetCursor(visible: true, locked: false);
        _captureOnResume = true;
    }

    /// <summary>The first frame the controls are free again after a window freed the cursor captures it again; a
    /// cursor freed by an Escape that opened no window stays free.</summary>
    private void ResumeCapture(bool wasBlocked)
    {
        if (!_captureOnResume) return;
        _captureOnResume = false;
        if (wasBlocked) Input.SetCursor(visible: false, locked: true);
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
            if (Input.GetKeyDown(k)) SelectSlotByNumber(k - Key.Digit1);
        }
    }

    // Only slots that exist: a number key beyond them does nothing.
    private static void SelectSlotByNumber(int slot)
    {
        if (FirstPerson.instance is { } eye && slot < eye.weapons.Count) eye.SelectSlot(slot);
    }

    /// <summary>Opens or closes the spawn window (the Q key, the overlay's spawn button), where the server allows
    /// spawning; while it is open the controls are blocked, which frees the cursor for its buttons.</summary>
    public static void ToggleSpawnWindow()
    {
        if (SpawnMenu.instance is not { } menu || !IsAlive(menu)) return;
        if (!menu.IsOpened() && !ClientProperties.SpawnMenuAllowed) return;
        menu.Toggle();
    }
}
