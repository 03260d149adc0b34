using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Player;

/// <summary>
/// The on-screen joystick over the left part of the screen: a press or drag there deflects it towards the pointer
/// (each axis in [-1, 1], length at most 1, full at the edge of the base's free travel) and draws the knob that way;
/// lifting the pointer recentres it. The deflection is published every frame for the player's body. The joystick is
/// drawn only once a touch screen has been touched: on a desktop the mouse can still drive it, unseen.
/// </summary>
public sealed class MobileInputController : Behaviour, IPointerDownHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    public static MobileInputController? instance
    {
        get => LevelState.Current.Player.Joystick;
        private set => LevelState.Current.Player.Joystick = value;
    }

    /// <summary>The deflection published this frame.</summary>
    public static float Horizontal
    {
        get => LevelState.Current.Player.JoystickHorizontal;
        private set => LevelState.Current.Player.JoystickHorizontal = value;
    }

    public static float Vertical
    {
        get => LevelState.Current.Player.JoystickVertical;
        private set => LevelState.Current.Player.JoystickVertical = value;
    }

    /// <summary>The joystick's base; its position (pivot) is the centre.</summary>
    public UiRect? Background;

    /// <summary>The movable knob.</summary>
    public UiRect? Knob;

    /// <summary>How far the knob is drawn towards the pointer, as a share of its free travel.</summary>
    public float offset = 1;

    /// <summary>The current deflection.</summary>
    [NonSerialized] public Vector2 PointPosition;

    // Whether the base and knob are drawn; null until first decided.
    [NonSerialized] private bool? _shown;

    public override void Awake()
    {
        if (instance is { } live && IsAlive(live) && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        Show(Input.TouchScreenSeen);
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        (Horizontal, Vertical) = (0, 0);
    }

    public override void Update()
    {
        (Horizontal, Vertical) = (PointPosition.X, PointPosition.Y);
        Show(Input.TouchScreenSeen);
    }

    /// <summary>Whether the joystick is drawn (its base and the knob on it).</summary>
    public bool IsShown => _shown == true;

    private void Show(bool shown)
    {
        if (_shown == shown || Background == null) return;
        _shown = shown;
        foreach (var graphic in Background.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.Enabled = shown;
    }

    public Vector2 Coordinate() => new(Horizontal, Vertical);

    public void OnPointerDown(PointerEvent e) => Drag(e.Position);

    public void OnDrag(PointerEvent e) => Drag(e.Position);

    public void OnEndDrag(PointerEvent e) => Release();

    public void OnPointerUp(PointerEvent e) => Release();

    /// <summary>Deflects towards the pointer (screen pixels).</summary>
    public void Drag(Vector2 pointer)
    {
        if (Background == null || Knob == null) return;
        var centre = Background.Transform.Position;
        var free = (Background.ScreenRect.Size - Knob.ScreenRect.Size) * 0.5f;
        var d = new Vector2((pointer.X - centre.X) / free.X, (pointer.Y - centre.Y) / free.Y);
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) d = Vector2.Zero;
        if (d.Length() > 1) d = Vector2.Normalize(d);
        PointPosition = d;
        Knob.Transform.Position = new Vector3(centre.X + offset * d.X * free.X, centre.Y + offset * d.Y * free.Y, 0);
    }

    /// <summary>Recentres the joystick.</summary>
    public void Release()
    {
        PointPosition = Vector2.Zero;
        if (Knob != null && Background != null) Knob.Transform.Position = Background.Transform.Position;
    }
}
