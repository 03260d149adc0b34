using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Storage;

namespace Rubble.Game.Player;

/// <summary>
/// Turns the view: a finger dragged over the middle of the screen (between the joystick zone on the left and the
/// buttons' strip of an eighth of the width on the right) turns the player's body (yaw) and tilts the camera
/// (pitch, -90 to 90 degrees); holding left Shift lets the mouse do the same, and while the cursor is captured the
/// mouse's motion turns the view by the mouse-sensitivity setting. Dragging up tilts the view up, right turns right.
/// After the frame's movement it also steadies the eye: while the body walks on the ground, the camera follows the
/// body's height changes (steps, rubble) smoothly instead of jumping with each one.
/// </summary>
public sealed class CameraControl : Behaviour
{
    /// <summary>The stored setting of the captured mouse's look, in degrees per pixel.</summary>
    public const string MouseSensitivityKey = "mouse sensitivity";
    public const float DefaultMouseSensitivity = 0.15f;

    /// <summary>The finger id of a joystick touch; only ever reset to -1.</summary>
    [NonSerialized] public int joystickFinger = -1;

    /// <summary>The control's first child, held at its local origin.</summary>
    [NonSerialized] public SceneObject? jstickButton;

    /// <summary>The object tagged "Player": it takes the yaw.</summary>
    [NonSerialized] public SceneObject? player;

    /// <summary>The look's pitch limits, joystick zone and speeds; content sets them by the names below.</summary>
    private LookTunables _tunables = new();

    public float minAngle { get => _tunables.minAngle; set => _tunables.minAngle = value; }
    public float maxAngle { get => _tunables.maxAngle; set => _tunables.maxAngle = value; }

    /// <summary>The joystick zone is the left screen width / scrWDiv pixels.</summary>
    public float scrWDiv { get => _tunables.scrWDiv; set => _tunables.scrWDiv = value; }

    /// <summary>Touch look, degrees per pixel.</summary>
    public float sensetivity { get => _tunables.sensetivity; set => _tunables.sensetivity = value; }
    [NonSerialized] public float currentSensetivity;

    /// <summary>Shift look, degrees per pixel.</summary>
    public float PcSensetivity { get => _tunables.PcSensetivity; set => _tunables.PcSensetivity = value; }

    /// <summary>Captured-mouse look, degrees per pixel; read from the settings at creation.</summary>
    [NonSerialized] public float mouseSensitivity = DefaultMouseSensitivity;

    /// <summary>x is the camera's pitch in degrees.</summary>
    [NonSerialized] public Vector3 outPut;

    /// <summary>The mouse's motion in the first frames of a capture carries the device's jump of the cursor to the
    /// window's centre, not the player's hand: it is left out.</summary>
    public const int CaptureSettleFrames = 2;

    [NonSerialized] private int _capturedFrames;

    /// <summary>The drag of the touch or Shift look under way.</summary>
    [NonSerialized] private readonly DragLook _drag = new();

    /// <summary>The look finger: -1 none, -2 the Shift mouse look.</summary>
    public int CamTouch => _drag.CamTouch;

    /// <summary>Steadies the camera over the body's steps; content sets its tunables by the names below.</summary>
    private EyeSteadier _eye = new();
    [NonSerialized] private CharacterMover? _mover;

    /// <summary>How fast the eye catches up with the body's height on the ground: the share of the lag left after a
    /// second is e^-eyeSmoothing.</summary>
    public float eyeSmoothing { get => _eye.eyeSmoothing; set => _eye.eyeSmoothing = value; }

    /// <summary>The eye never trails the body's height by more than this (a step the mover climbs at most).</summary>
    public float maxEyeLag { get => _eye.maxEyeLag; set => _eye.maxEyeLag = value; }

    /// <summary>Shared values reset while controls are blocked or no finger steers.</summary>
    public static float horizontal
    {
        get => LevelState.Current.Player.LookHorizontal;
        set => LevelState.Current.Player.LookHorizontal = value;
    }

    public static float vertical
    {
        get => LevelState.Current.Player.LookVertical;
        set => LevelState.Current.Player.LookVertical = value;
    }

    public override void Awake()
    {
        currentSensetivity = sensetivity;
        jstickButton = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        player = SceneObject.FindWithTag(Net.Client.PlayerTag);
        _mover = player?.GetComponent<CharacterMover>();
        mouseSensitivity = Settings.GetFloat(MouseSensitivityKey, DefaultMouseSensitivity);
    }

    /// <summary>The width of the joystick zone in pixels.</summary>
    /// <summary>The camera controls of the body hold this pitch from now on (a bot's look), in degrees.</summary>
    public static void HoldPitch(SceneObject body, float pitch)
    {
        foreach (var look in SceneObject.FindObjectsOfType<CameraControl>().Where(c => c.player == body)) look.outPut.X = pitch;
    }

    public float jbWidth() => Input.ScreenSize.X / scrWDiv;

    public override void Update()
    {
        if (FirstPerson.controlsBlocked())
        {
            (horizontal, vertical) = (0, 0);
            return;
        }
        _capturedFrames = Input.CursorLocked ? _capturedFrames + 1 : 0;
        if (_capturedFrames > CaptureSettleFrames) LookBy(Input.MouseDelta, mouseSensitivity);
        else if (!Input.CursorLocked) ShiftLook();
        var touches = Input.AllTouches;
        if (touches.Count == 0) (_drag.CamTouch, joystickFinger) = (-1, -1);
        if (touches.Count == 0 || joystickFinger == -1)
        {
            if (jstickButton != null) jstickButton.Transform.LocalPosition = Vector3.Zero;
            (horizontal, vertical) = (0, 0);
        }
        foreach (var touch in touches) TouchLook(touch);
        outPut.X = Math.Clamp(outPut.X, minAngle, maxAngle);
        if (Camera.Main is { } camera) camera.Transform.LocalRotation = Euler.ToQuaternion(outPut.X, 0, 0);
    }

    public override void LateUpdate() => SteadyEye(Time.DeltaTime);

    // On the body's own camera the eye follows the body's height, steadied on the ground.
    private void SteadyEye(float dt)
    {
        if (Camera.Main is not { } camera || player == null || camera.Transform.Parent != player.Transform) return;
        _eye.Steady(camera.Transform, player.Transform, _mover, dt);
    }

    private void ShiftLook()
    {
        var mouse = new Vector3(Input.MousePosition, 0);
        if (Input.GetKeyDown(Key.LeftShift))
        {
            _drag.CamTouch = -2;
            BeginLook(mouse);
            Input.SetCursor(visible: false, locked: false);
        }
        if (Input.GetKey(Key.LeftShift)) LookStep(mouse, PcSensetivity);
        if (Input.GetKeyUp(Key.LeftShift))
        {
            _drag.CamTouch = -1;
            Input.SetCursor(visible: true, locked: false);
        }
    }

    private void TouchLook(Touch touch)
    {
        var at = new Vector3(touch.Position, 0);
        switch (touch.Phase)
        {
            case TouchPhase.Began when CamTouch == -1 && InLookZone(touch.Position.X):
                _drag.CamTouch = touch.FingerId;
                BeginLook(at);
                break;
            case TouchPhase.Moved when CamTouch != -1 && touch.FingerId == CamTouch:
                LookStep(at, currentSensetivity);
                break;
            case TouchPhase.Ended when CamTouch != -1 && touch.FingerId == CamTouch:
                _drag.CamTouch = -1;
                break;
        }
    }

    // Left of the strip of an eighth of the width that the buttons use, right of the joystick zone.
    private bool InLookZone(float x)
    {
        var width = Input.ScreenSize.X;
        return x > width / scrWDiv && x < (int)width - (int)width / 8;
    }

    private void BeginLook(Vector3 at) => _drag.StartAt(at, outPut.X, Yaw);

    /// <summary>Turns by the pointer's movement since the last step.</summary>
    private void LookStep(Vector3 q, float s)
    {
        var (pitch, yaw) = _drag.Step(q, s);
        outPut = new Vector3(pitch, 0, 0);
        SetYaw(yaw);
        _drag.StartAt(q, outPut.X, Yaw);
    }

    /// <summary>The captured mouse: turns by its motion since the last frame.</summary>
    private void LookBy(Vector2 motion, float s)
    {
        outPut = new Vector3(outPut.X - s * motion.Y, 0, 0);
        SetYaw(Yaw + motion.X * s);
    }

    private float Yaw => player?.Transform.EulerAngles.Y ?? 0;

    private void SetYaw(float yaw)
    {
        if (player != null) player.Transform.Rotation = Euler.ToQuaternion(0, yaw, 0);
    }
}
