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

    // The server's last sent values and their times.
    [NonSerialized] public Vector3 posUpdate, rotUpdate, sclUpdate;
    [NonSerialized] public float lastPosTime, lastRotTime, lastSclTime;

    // The replica's blends: start values, targets, whether each runs, durations and start times.
    [NonSerialized] public Vector3 LastPos, LastRot, LastScl;
    [NonSerialized] public Vector3 Pos, Rot, Scl;
    [NonSerialized] public bool lerpPos, lerpRot, lerpScl;
    [NonSerialized] public float PoslerpTime, RotlerpTime, ScllerpTime;
    [NonSerialized] public float PoslerpStart, RotlerpStart, ScllerpStart;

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
        LastPos = Transform.Position;
        Pos = v;
        lerpPos = StartsBlend(lerpTime, lerp, ref PoslerpTime, ref PoslerpStart);
        if (!lerpPos) Transform.Position = v;
    }

    /// <summary>Turns to the world Euler angles <paramref name="v"/>.</summary>
    public void SetRot(Vector3 v, float lerpTime, bool lerp)
    {
        LastRot = Transform.EulerAngles;
        Rot = v;
        lerpRot = StartsBlend(lerpTime, lerp, ref RotlerpTime, ref RotlerpStart);
        if (!lerpRot) Transform.Rotation = Euler.ToQuaternion(v);
    }

    /// <summary>Scales to the local scale <paramref name="v"/>.</summary>
    public void SetScl(Vector3 v, float lerpTime, bool lerp)
    {
        LastScl = Transform.LocalScale;
        Scl = v;
        lerpScl = StartsBlend(lerpTime, lerp, ref ScllerpTime, ref ScllerpStart);
        if (!lerpScl) Transform.LocalScale = v;
    }

    // A lerp time of 0 (or no blending asked) places at once and ends a blend in progress.
    private static bool StartsBlend(float lerpTime, bool lerp, ref float duration, ref float start)
    {
        if (lerpTime == 0 || !lerp) return false;
        duration = lerpTime;
        start = Time.Now;
        return true;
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
        if (lerpPos) Transform.Position = Vector3.Lerp(LastPos, Pos, Blending.Progress(now, PoslerpStart, PoslerpTime, ref lerpPos));
        if (lerpRot)
        {
            var t = Blending.Progress(now, RotlerpStart, RotlerpTime, ref lerpRot);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Euler.ToQuaternion(LastRot), Euler.ToQuaternion(Rot), t));
        }
        if (lerpScl) Transform.LocalScale = Vector3.Lerp(LastScl, Scl, Blending.Progress(now, ScllerpStart, ScllerpTime, ref lerpScl));
    }

    public override void OnDestroy()
    {
        if (NetworkId != Unregistered && NetworkManager.server is { IsStarted: true } server) server.OnNetObjDestroyed(this);
    }
}
