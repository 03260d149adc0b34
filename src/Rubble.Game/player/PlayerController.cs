using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// Walks the player's body (the object tagged "Player", whose first child is the camera) with the joystick's
/// deflection, or with the keyboard while the joystick rests; applies gravity and the jump, and tells the server
/// when the player starts or stops walking. Sideways is half speed, backwards at most 0.6 of forward speed.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>
    /// The vertical movement is a recurrence tuned at 60 frames a second: each step the stored value becomes
    /// itself × speed × step − gravity × step, and that is the step's vertical displacement. It runs in steps of
    /// this length whatever the frame rate (a frame moves by the share of each step it covers), and a frame plays at
    /// most <see cref="MaxVerticalSteps"/> steps, so neither another frame rate nor a long frame after a jump
    /// changes how high the player goes.
    /// </summary>
    public const float VerticalStep = 1f / 60f;
    public const int MaxVerticalSteps = 6;

    /// <summary>The most recently created player body.</summary>
    public static PlayerController? instance
    {
        get => LevelState.Current.Player.Controller;
        private set => LevelState.Current.Player.Controller = value;
    }

    [NonSerialized] public CharacterMover? _chController;

    /// <summary>Units per second at full deflection.</summary>
    public float speed = 6;
    public float jumpSpeed = 8;
    public float gravity = 20;

    /// <summary>The last frame's move in the body's axes; y carries the vertical recurrence.</summary>
    [NonSerialized] public Vector3 moveDirection;

    /// <summary>The eye below the body.</summary>
    [NonSerialized] public FirstPerson? fp;

    /// <summary>The inputs used this frame.</summary>
    [NonSerialized] public float horizontal, vertical;

    /// <summary>The walking state last announced: 0 standing, 1 walking.</summary>
    [NonSerialized] public int AnimId;

    // How far into the current vertical step the movement is, in seconds.
    [NonSerialized] private double _stepPhase;

    public override void Awake()
    {
        instance = this;
        PlayerLayers.KeepOffServerCopies();
        _chController = GetComponent<CharacterMover>();
        fp = GetComponentInChildren<FirstPerson>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (FirstPerson.controlsBlocked()) return;
        (horizontal, vertical) = (MobileInputController.Horizontal, MobileInputController.Vertical);
        if (horizontal == 0 && vertical == 0) (horizontal, vertical) = KeyboardAxes();
        moveDirection = new Vector3(horizontal * 0.5f, moveDirection.Y, Math.Clamp(vertical, -0.6f, 1));
        AnnounceWalking(moveDirection.X != 0 || moveDirection.Z != 0);
        var dt = Time.DeltaTime;
        var fall = Fall(dt);
        moveDirection = new Vector3(moveDirection.X * speed * dt, moveDirection.Y, moveDirection.Z * speed * dt);
        _chController?.Move(Vector3.Transform(moveDirection with { Y = fall }, Transform.Rotation));
    }

    /// <summary>The vertical displacement of a frame: its share of each step of the recurrence it covers.</summary>
    private float Fall(float dt)
    {
        var remaining = Math.Min((double)dt, VerticalStep * MaxVerticalSteps);
        var moved = 0.0;
        while (remaining > 1e-9)
        {
            if (_stepPhase == 0) moveDirection.Y = moveDirection.Y * speed * VerticalStep - gravity * VerticalStep;
            var share = Math.Min(remaining, VerticalStep - _stepPhase);
            moved += moveDirection.Y * share / VerticalStep;
            remaining -= share;
            _stepPhase += share;
            // A frame of exactly the step ends it whatever the rounding of the sums.
            if (_stepPhase >= VerticalStep - 1e-7) _stepPhase = 0;
        }
        return (float)moved;
    }

    private void AnnounceWalking(bool walking)
    {
        var id = walking ? 1 : 0;
        if (AnimId == id) return;
        AnimId = id;
        NetworkManager.client?.SendPacketToServer(Messages.Animation(id));
    }

    /// <summary>The keyboard's axes: WASD and the arrow keys, none while a text field has the keyboard.</summary>
    public static (float Horizontal, float Vertical) KeyboardAxes()
    {
        if (Input.TextInputActive) return (0, 0);
        static float Axis(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
            (Input.GetKey(plus) || Input.GetKey(plusAlt) ? 1 : 0) - (Input.GetKey(minus) || Input.GetKey(minusAlt) ? 1 : 0);
        return (Axis(Key.D, Key.Right, Key.A, Key.Left), Axis(Key.W, Key.Up, Key.S, Key.Down));
    }

    /// <summary>The jump, only from the ground: the stored vertical value becomes the jump speed, and a new step starts.</summary>
    public void Jump()
    {
        if (_chController is not { IsGrounded: true }) return;
        moveDirection.Y = jumpSpeed;
        _stepPhase = 0;
    }
}
