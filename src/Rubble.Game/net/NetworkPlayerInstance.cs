using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// The scene object of a player: the client's avatars of remote players and the server's own player objects. It
/// blends towards each received pose, and on the client keeps the nickname plate turned to the main camera,
/// fading it out with distance. Without a main camera (the local one is off while the world arrives behind the
/// loading screen) the label is hidden until there is one again.
/// </summary>
public sealed class NetworkPlayerInstance : Behaviour
{
    /// <summary>Set on the client's avatar template: only then is the nickname plate maintained.</summary>
    public bool isClient;

    /// <summary>The nickname plate; its first text shows the name.</summary>
    public SceneObject? nickPlate;

    [NonSerialized] public NetworkPlayer? reference;

    /// <summary>The object of the avatar's weapon model (its view model manager): the server relays the player's
    /// buttons ("OnShoot", ...) to it and shows the held weapon on it.</summary>
    public SceneObject? ViewModelManager;

    /// <summary>The body model's animation parameter "AnimId" (1 moving, 0 standing), as the last "anm" set it.</summary>
    [NonSerialized] public int AnimId;

    [NonSerialized] public Text? nickText;

    /// <summary>The blend towards the last received pose.</summary>
    [NonSerialized] public readonly PoseBlend Blend = new();

    public override void Awake() => nickText = (nickPlate ?? SceneObject).GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Sets the name shown on the plate.</summary>
    public void SetNickname(string name)
    {
        if (nickText != null) nickText.Value = name;
    }

    /// <summary>Moves to the pose over <paramref name="lerp"/> seconds; 0 places it at once and ends a blend in progress.</summary>
    public void SetTransform(Vector3 Pos, Vector3 Rot, float lerp)
    {
        if (lerp == 0)
        {
            // A blend left running would carry the avatar back towards its older target.
            Blend.Running = false;
            Transform.SetPositionAndRotation(Pos, Euler.ToQuaternion(Rot));
            return;
        }
        Blend.Begin(Transform, Pos, Rot, lerp);
    }

    public override void Update()
    {
        Blend.Apply(Transform);
        if (isClient) UpdatePlate();
    }

    private void UpdatePlate()
    {
        if (Camera.Main is not { } camera)
        {
            if (nickText != null) nickText.Enabled = false;
            return;
        }
        if (nickPlate == null) return;
        var plate = nickPlate.Transform;
        var toCamera = camera.Transform.Position - plate.Position;
        if (toCamera.LengthSquared() > 1e-8f) plate.Rotation = LookRotation(toCamera);
        var d = Math.Clamp(toCamera.Length(), 0, StaticVars.nicknameDrawDistance);
        if (nickText != null) nickText.Color = nickText.Color with { A = (StaticVars.nicknameDrawDistance - d) / StaticVars.nicknameDrawDistance };
        PlaceLabel(camera, plate.Position);
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="forward"/>, up kept as near +Y as it can.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        var pitch = -MathF.Atan2(forward.Y, MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z)) * 180 / MathF.PI;
        return Euler.ToQuaternion(pitch, yaw, 0);
    }

    // Interface text is drawn on the screen: the label stands where the plate appears, and is hidden behind the camera.
    private void PlaceLabel(Camera camera, Vector3 platePosition)
    {
        if (nickText == null) return;
        var screen = camera.WorldToScreenPoint(platePosition);
        nickText.Enabled = screen.Z > 0;
        if (screen.Z > 0) nickText.Transform.Position = new Vector3(screen.X, screen.Y, 0);
    }
}
