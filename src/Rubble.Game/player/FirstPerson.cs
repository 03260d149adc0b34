using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.World;

namespace Rubble.Game.Player;

/// <summary>
/// The local player's eye, on the object of the player's camera: its position is the eye point and its forward the
/// view direction. It mirrors the inventory the server owns (the slots and the selected slot), finds what the
/// crosshair is on every physics step, tells whether an open window blocks the controls, answers the camera-ray
/// queries that place spawned items, and carries the keyboard tools (C: the keyboard hammer, F: a fire ball).
/// </summary>
public sealed class FirstPerson : Behaviour, ILocalPlayer
{
    public const string FireBallPath = "FireBall";
    public const string HitTrigger = "Hit";

    /// <summary>The live eye of the level.</summary>
    public static FirstPerson? instance
    {
        get => LevelState.Current.Player.FirstPerson;
        private set => LevelState.Current.Player.FirstPerson = value;
    }

    /// <summary>Reach of the keyboard hammer; the keyboard fire reaches twice as far.</summary>
    public float MaxDistance = 3;

    /// <summary>Damage radius and depth the keyboard hammer reports.</summary>
    public float Radius = 0.2f;
    public int depth = 5;

    /// <summary>The latest result of this object's rays.</summary>
    [NonSerialized] public RaycastHit hit;

    /// <summary>The animator of the hammer model the keyboard hammer swings; its impact event calls <see cref="OnHit"/>.</summary>
    public Animator? Sledge;

    /// <summary>The slots, as the server last sent them; slot number = index.</summary>
    [NonSerialized] public readonly List<InventoryWeapon> weapons = new();

    /// <summary>The slot last selected; readers clamp it into the list.</summary>
    [NonSerialized] public int selectedSlot;

    // What the crosshair is on and whether it offers a pickup, renewed every physics step.
    [NonSerialized] private readonly PickupProbe _probe = new();

    /// <summary>The object under the crosshair within reach at the latest physics step, or none.</summary>
    public SceneObject? lookingAt => _probe.lookingAt;

    /// <summary>Whether a weapon lies under the crosshair within reach, which offers the pickup.</summary>
    public bool PickupOffered => _probe.PickupOffered;

    /// <summary>Raised when the pickup offer appears or goes (the overlay's pickup button follows it).</summary>
    public event Action<bool>? PickupOfferChanged
    {
        add => _probe.PickupOfferChanged += value;
        remove => _probe.PickupOfferChanged -= value;
    }

    /// <summary>Raised after every slot selection (the overlay's weapon bar follows it).</summary>
    public event Action? SlotSelected;

    /// <summary>Raised when the server's inventory messages change the slots (the overlay's weapon bar follows it).</summary>
    public event Action? InventoryChanged;

    [NonSerialized] private bool _fireBallMissingReported;

    public override void Awake()
    {
        if (instance is { } live && IsAlive(live) && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Whether an open window takes the player's input: one of the menus' (the pause menu, the message box,
    /// the console, as <see cref="GameState"/> asks them) or the spawn window.</summary>
    public static bool controlsBlocked() =>
        GameState.Current.Player.WindowTakesInput() || SpawnMenu.instance is { } menu && IsAlive(menu) && menu.IsOpened();

    /// <summary>The selected slot, clamped into the list; none when the list is empty.</summary>
    public InventoryWeapon? GetSelectedWeapon() =>
        weapons.Count == 0 ? null : weapons[Math.Clamp(selectedSlot, 0, weapons.Count - 1)];

    /// <summary>The server's inventory starts again: every slot goes.</summary>
    public void ClearInventory()
    {
        weapons.Clear();
        InventoryChanged?.Invoke();
    }

    /// <summary>The server's next inventory entry: a slot after the last.</summary>
    public void AddToInventory(InventoryWeapon weapon)
    {
        weapons.Add(weapon);
        InventoryChanged?.Invoke();
    }

    /// <summary>Selects a slot (unclamped), shows its weapon in the hands and tells the server.</summary>
    public void SelectSlot(int slot)
    {
        selectedSlot = slot;
        SlotSelected?.Invoke();
        ViewModelManager.instance?.SetViewmodel(GetSelectedWeapon()?.WeaponObject);
        NetworkManager.client?.SendPacketToServer(Messages.Slot(slot));
    }

    // ----- rays from the eye -----

    private bool Cast(float distance) =>
        PlayerLayers.Raycast(Transform.Position, Transform.Forward, distance, StaticVars.ClientRays, out hit);

    /// <summary>The point the view meets within <paramref name="distance"/>, else the point that far ahead.</summary>
    public Vector3 GetCameraRayPoint(float distance) =>
        Cast(distance) ? hit.Point : Transform.Position + Transform.Forward * distance;

    /// <summary>As <see cref="GetCameraRayPoint"/>, a quarter unit off the surface that was met.</summary>
    public Vector3 GetCameraRayPointNormalized(float distance) =>
        Cast(distance) ? hit.Point + hit.Normal / 4 : Transform.Position + Transform.Forward * distance;

    /// <summary>The local player's <see cref="GetCameraRayPointNormalized"/>; null in a level without one.</summary>
    public static Vector3? ViewPoint(float distance) => instance?.GetCameraRayPointNormalized(distance);

    /// <summary>Every physics step, blocked or not: what the crosshair is on within pickup reach.</summary>
    public override void FixedUpdate() => _probe.See(Cast(StaticVars.itemPickupDistance) ? hit.SceneObject : null);

    // ----- keyboard tools -----

    public override void Update()
    {
        if (Input.TextInputActive) return;
        if (Input.GetKeyDown(Key.C)) Shoot();
        if (Input.GetKeyDown(Key.F)) Fire();
    }

    /// <summary>The keyboard hammer: swings the hammer model unless controls are blocked.</summary>
    public void Shoot()
    {
        if (!controlsBlocked()) Sledge?.SetTrigger(HitTrigger);
    }

    /// <summary>The keyboard hammer's impact: reports what it hit to the server, which deals no damage for it.</summary>
    public void OnHit()
    {
        Sledge?.ResetTrigger(HitTrigger);
        if (!Cast(MaxDistance)) return;
        var hasStructure = StructureController.instance is { } controller && controller.HasStructureAtPoint(hit.Point, Radius, false);
        if (NetworkManager.client is { IsStarted: true } client)
            client.SendPacketToServer(Messages.OnDamage(hit.Point, Radius, depth, hasStructure));
    }

    /// <summary>The keyboard fire: a fire ball where the view meets something within twice the hammer's reach (asked of
    /// the host during a game).</summary>
    public void Fire()
    {
        if (controlsBlocked() || !Cast(2 * MaxDistance)) return;
        if (!Assets.Exists(typeof(SceneObject), FireBallPath))
        {
            if (!_fireBallMissingReported) Log.Warning("There is no \"" + FireBallPath + "\" template: the keyboard fire does nothing.");
            _fireBallMissingReported = true;
            return;
        }
        // In a game the host lights it, so that every device sees the same fire.
        World.Fire.StartFire(hit.Point);
    }
}
