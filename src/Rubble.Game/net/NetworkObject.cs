using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// A replicated scene object. The server's copy (<see cref="Server"/> set) is watched and sent by the server; a
/// client's replica (<see cref="Server"/> clear, an id given by "initNO") follows what the server sends, each of
/// position, rotation and scale blending linearly from where it was to the received value over the lerp time.
/// </summary>
public sealed class NetworkObject : Behaviour, IReplicated
{
    public const int Unregistered = -1;

    /// <summary>This is the server's own copy.</summary>
    [NonSerialized] public bool Server;

    /// <summary>The id in every message; <see cref="Unregistered"/> until the server or "initNO" gives one.</summary>
    [NonSerialized] public int NetworkId = Unregistered;

    /// <summary>Carried for content; nothing reads them.</summary>
    public bool interpolation = true;
    public bool initOnAwake = true;

    [NonSerialized] private BreakableProp? _prop;

    /// <summary>The breakable prop on this object, whose piece stacks the server's watch sends too.</summary>
    internal BreakableProp? Prop => _prop ??= GetComponent<BreakableProp>();

    bool IReplicated.IsServerCopy => Server;

    bool IReplicated.IsReplica => !Server && NetworkId != Unregistered;

    /// <summary>The server's copy's parts go on the server's layer, every other copy's on the replicas'.</summary>
    void IReplicated.PutOnLayer(SceneObject part) =>
        NetworkManager.AssignLayer(part, Server ? StaticVars.ServerPropLayer : StaticVars.ClientPropLayer);

    /// <summary>The server's last sends of its copy's position, Euler rotation and local scale.</summary>
    [NonSerialized] public readonly NetworkObjectLastSend LastPosSend = new(), LastRotSend = new(), LastSclSend = new();

    /// <summary>The replica's blends of position, Euler rotation and local scale towards the values received last.</summary>
    [NonSerialized] public readonly NetworkObjectBlend PosBlend = new(), RotBlend = new(), SclBlend = new();

    /// <summary>The position, Euler angles and scale received last (the blends' targets).</summary>
    public Vector3 Pos => PosBlend.Target;
    public Vector3 Rot => RotBlend.Target;
    public Vector3 Scl => SclBlend.Target;

    /// <summary>A position blend is running.</summary>
    public bool lerpPos => PosBlend.Running;

    /// <summary>Gives a spawned object a network object unless it has one.</summary>
    public static void AddTo(SceneObject obj)
    {
        if (obj.GetComponent<NetworkObject>() == null) obj.AddComponent<NetworkObject>();
    }

    /// <summary>The running server, if any, registers the object's network object and tells every player of it.</summary>
    public static void Register(SceneObject obj) => NetworkManager.server?.InitializeNetworkObject(obj.GetComponent<NetworkObject>()!);

    /// <summary>Moves to the world position <paramref name="v"/>, over <paramref name="lerpTime"/> when asked to blend.</summary>
    public void SetPos(Vector3 v, float lerpTime, bool lerp)
    {
        if (!PosBlend.Start(Transform.Position, v, lerpTime, lerp)) Transform.Position = v;
    }

    /// <summary>Turns to the world Euler angles <paramref name="v"/>.</summary>
    public void SetRot(Vector3 v, float lerpTime, bool lerp)
    {
        if (!RotBlend.Start(Transform.EulerAngles, v, lerpTime, lerp)) Transform.Rotation = Euler.ToQuaternion(v);
    }

    /// <summary>Scales to the local scale <paramref name="v"/>.</summary>
    public void SetScl(Vector3 v, float lerpTime, bool lerp)
    {
        if (!SclBlend.Start(Transform.LocalScale, v, lerpTime, lerp)) Transform.LocalScale = v;
    }

    public override void Update()
    {
        if (Transform.Position.Y < StaticVars.WorldBottomLimit)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (NetworkId == Unregistered || Server) return;
        var now = Time.Now;
        if (PosBlend.Running) Transform.Position = Vector3.Lerp(PosBlend.From, PosBlend.Target, PosBlend.Progress(now));
        if (RotBlend.Running)
        {
            var t = RotBlend.Progress(now);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Euler.ToQuaternion(RotBlend.From), Euler.ToQuaternion(RotBlend.Target), t));
        }
        if (SclBlend.Running) Transform.LocalScale = Vector3.Lerp(SclBlend.From, SclBlend.Target, SclBlend.Progress(now));
    }

    public override void OnDestroy()
    {
        if (NetworkId != Unregistered && NetworkManager.server is { IsStarted: true } server) server.OnNetObjDestroyed(this);
    }
}
