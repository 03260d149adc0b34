using System.Collections;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

// Remote players and replicas of the server's network objects: their messages, lookups, the position reports
// and the two steps around the world-state transfer.
public sealed partial class Client
{
    public const string ClientPlayerPath = "Client/ClientPlayer";
    public const string ObjectNotFoundWarning = "Network object was not found on the client";
    public const string NetworkObjectsLoadedText = "Network objects loaded";
    public const string ScaleOutOfRangeWarning = "Network object scale out of range";
    public const string TooManyReplicasWarning = "The server describes more network objects than a client keeps";

    /// <summary>
    /// The most replicas a client keeps at once. The spawn caps allow a game about 2,200 objects (200 alive for each
    /// of the host's player and its 10 remote players); a server that describes more makes no more replicas.
    /// </summary>
    public const int MaxReplicas = 10_000;

    /// <summary>The largest scale a replica takes in any axis: far larger ones overflow its colliders' physics.</summary>
    public const float MaxScale = 1000;

    /// <summary>The scene convention for the local player's body; its first child is the camera pivot.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The replicas created from "initNO"; destroyed ones stay, skipped by lookups, until the list is full.</summary>
    [NonSerialized] public readonly List<NetworkObject> netObjects = new();

    /// <summary>Whether the in-game overlay should show its spawn-menu button; raised when the player has loaded.</summary>
    public event Action<bool>? SpawnMenuButtonShown;

    /// <summary>The world has arrived ("netObjLoaded"): the player has control from now on.</summary>
    public event Action? PlayerLoaded;

    private void RegisterReplicationHandlers()
    {
        Handlers.On(InitNetworkObject, 4, static (f, c) => c.OnInitNO(f));
        Handlers.On(NetworkObjectPosition, 5, static (f, c) => c.OnObjectTransform(f, static (o, v, t, l) => o.SetPos(v, t, l)));
        Handlers.On(NetworkObjectRotation, 5, static (f, c) => c.OnObjectTransform(f, static (o, v, t, l) => o.SetRot(v, t, l)));
        Handlers.On(NetworkObjectScale, 5, static (f, c) => c.OnObjectTransform(f, static (o, v, t, l) =>
        {
            if (InScaleRange(v)) o.SetScl(v, t, l);
            else NetworkManager.Warning(ScaleOutOfRangeWarning);
        }));
        Handlers.On(DestroyNetworkObject, 2, static (f, c) => c.OnDestroyNO(f));
        Handlers.On(PropPieceDestroyed, 3, static (f, c) => c.OnPieceDestroyed(f));
        Handlers.On(PropPieceDetached, 3, static (f, c) => c.OnPieceDetached(f));
        Handlers.On(PieceStackPose, 10, static (f, c) => c.OnPieceStack(f));
        Handlers.On(Protocol.PlayerInit, 3, static (f, c) => c.initPlayer(NetworkManager.stringToInt(f[1]), f[2]));
        Handlers.On(Protocol.PlayerLeft, 2, static (f, c) => c.removePlayer(NetworkManager.stringToInt(f[1])));
        Handlers.On(Protocol.PlayerTransform, 9, static (f, _) => OnPlayerTransform(f));
        Handlers.On(Animation, 3, static (f, _) => OnPlayerAnimation(f));
        Handlers.On(NetworkObjectsLoaded, 1, static (_, c) => c.OnNetObjLoaded());
    }

    // ----- players -----

    /// <summary>Creates a remote player with its avatar and name plate.</summary>
    public void initPlayer(int connectionId, string pName)
    {
        if (clientPlayers.Find(p => p.connectionId == connectionId) is { } existing)
        {
            NetworkManager.Error("Trying to init existing player " + connectionId + " " + existing.Name + " " + pName);
            return;
        }
        var player = new NetworkPlayer(connectionId, pName);
        var avatar = SceneObject.Instantiate(Assets.Load<SceneObject>(ClientPlayerPath));
        if (avatar.GetComponent<NetworkPlayerInstance>() is { } instance)
        {
            instance.reference = player;
            instance.SetNickname(pName);
        }
        player.PlayerInstance = avatar;
        clientPlayers.Add(player);
    }

    /// <summary>The remote player with the id; null with the warning "player N missing".</summary>
    public static NetworkPlayer? GetNetworkPlayer(int ConnectionId)
    {
        var player = NetworkManager.client?.clientPlayers.Find(p => p.connectionId == ConnectionId);
        if (player == null) NetworkManager.Warning("player " + ConnectionId + " missing");
        return player;
    }

    private static NetworkPlayerInstance? AvatarOf(string idField)
    {
        var player = GetNetworkPlayer(NetworkManager.stringToInt(idField));
        if (player == null) NetworkManager.Warning("Player" + idField + " is missing");
        return player?.PlayerInstance?.GetComponent<NetworkPlayerInstance>();
    }

    private static void OnPlayerTransform(string[] f)
    {
        var rotation = new Vector3(0, NetworkManager.stringToFloat(f[6]), NetworkManager.stringToFloat(f[7]));
        AvatarOf(f[1])?.SetTransform(NetworkManager.Vector3FromPacket(f, 2), rotation, NetworkManager.stringToFloat(f[8]));
    }

    private static void OnPlayerAnimation(string[] f)
    {
        if (AvatarOf(f[1]) is { } avatar) avatar.AnimId = NetworkManager.stringToInt(f[2]);
    }

    // ----- replicas -----

    /// <summary>The first replica that still exists with the id, or null.</summary>
    public NetworkObject? GetNetworkObject(int netId) =>
        netObjects.Find(o => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending && o.NetworkId == netId);

    private NetworkObject? FindObject(string idField)
    {
        var o = GetNetworkObject(NetworkManager.stringToInt(idField));
        if (o == null) NetworkManager.Warning(ObjectNotFoundWarning);
        return o;
    }

    private void OnInitNO(string[] f)
    {
        var id = NetworkManager.stringToInt(f[1]);
        // An object is announced once; a second announcement (a join racing a spawn) makes no second replica.
        if (GetNetworkObject(id) != null) return;
        if (!HasRoomForReplica())
        {
            NetworkManager.Warning(TooManyReplicasWarning);
            return;
        }
        var addon = f[2] == NoAddon ? "" : f[2];
        var obj = SpawnMenu.SpawnItem(SpawnMenu.GetItem(f[3], addon));
        if (obj == null)
        {
            NetworkManager.Error("Item " + f[3] + ":" + addon + " was not found");
            return;
        }
        NetworkManager.AssignLayer(obj, StaticVars.ClientPropLayer);
        var replica = obj.GetComponent<NetworkObject>()!;
        replica.NetworkId = id;
        replica.Server = false;
        if (obj.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = true;
        obj.SetActive(false);
        netObjects.Add(replica);
    }

    // Destroyed replicas, which lookups skip, give up their entries once the list is full.
    private bool HasRoomForReplica()
    {
        if (netObjects.Count < MaxReplicas) return true;
        netObjects.RemoveAll(o => !Component.IsAlive(o) || o.SceneObject.IsDestroyPending);
        return netObjects.Count < MaxReplicas;
    }

    private void OnObjectTransform(string[] f, Action<NetworkObject, Vector3, float, bool> apply)
    {
        if (FindObject(f[1]) is not { } o) return;
        var value = NetworkManager.Vector3FromPacket(f, 2);
        var lerp = f.Length >= 6 ? NetworkManager.stringToFloat(f[5]) : 0;
        // A hidden replica is shown and placed at once.
        var interpolate = o.SceneObject.ActiveSelf;
        if (!interpolate) o.SceneObject.SetActive(true);
        apply(o, value, lerp, interpolate);
        if (!interpolate && Join.WorldArrived) NetEvents.RaiseReplicaShown(o.SceneObject);
    }

    private static bool InScaleRange(Vector3 scale) => MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) <= MaxScale;

    private void OnDestroyNO(string[] f)
    {
        if (GetNetworkObject(NetworkManager.stringToInt(f[1])) is not { } o) return;
        if (Join.WorldArrived) NetEvents.RaiseReplicaRemoved(o.SceneObject);
        SceneObject.Destroy(o.SceneObject);
    }

    private BreakableProp? PropOf(string idField, bool warn)
    {
        var o = warn ? FindObject(idField) : GetNetworkObject(NetworkManager.stringToInt(idField));
        return o?.GetComponent<BreakableProp>();
    }

    private void OnPieceDestroyed(string[] f)
    {
        if (PropOf(f[1], warn: false) is { } prop && prop.getPiece(f[2]) is { instance: { } piece }) prop.DestroyPiece(piece);
    }

    private void OnPieceDetached(string[] f)
    {
        if (PropOf(f[1], warn: true) is not { } prop) return;
        Vector3? force = f.Length >= 6 ? NetworkManager.Vector3FromPacket(f, 3) : null;
        prop.DisconnectPieces(prop.getPiece(f[2]), force);
    }

    private void OnPieceStack(string[] f)
    {
        if (PropOf(f[1], warn: true) is not { } prop || prop.getPieceStack(f[2]) is not { } stack) return;
        var lerp = f.Length >= 11 ? NetworkManager.stringToFloat(f[10]) : 0;
        prop.SetTrans(stack, NetworkManager.Vector3FromPacket(f, 3), NetworkManager.QuaternionFromPacket(f, 6), lerp);
    }

    // ----- the local player around the transfer -----

    private static SceneObject? LocalBody() => SceneObject.FindWithTag(PlayerTag);

    private static void SetLocalCamera(bool on)
    {
        if (LocalBody()?.GetComponentInChildren<Camera>(includeInactive: true) is { } camera) camera.Enabled = on;
    }

    /// <summary>The server's map has loaded here: the local camera waits for the world, and the server hears of it.</summary>
    public void OnServerMapLoaded()
    {
        SetLocalCamera(false);
        SendPacketToServer(Messages.MapLoaded());
    }

    private void OnNetObjLoaded()
    {
        Join.EndStates();
        NetworkManager.LoadingScreen.ShowText(NetworkObjectsLoadedText);
        NetworkManager.LoadingScreen.Loaded();
        OnPlayerLoaded();
        StartRoutine(sendPosition());
        PlayerLoaded?.Invoke();
    }

    /// <summary>The world has arrived: the spawn-menu button follows the permission, slot 0 is selected, the camera comes back.</summary>
    public void OnPlayerLoaded()
    {
        SpawnMenuButtonShown?.Invoke(ClientProperties.SpawnMenuAllowed);
        SelectLocalSlot(0);
        SetLocalCamera(true);
    }

    /// <summary>Reports the local player's transform every <see cref="StaticVars.SendPositionInterval"/> while the client runs.</summary>
    public IEnumerator sendPosition()
    {
        while (true)
        {
            yield return Wait.Seconds(StaticVars.SendPositionInterval);
            if (!IsStarted) yield break;
            if (LocalBody() is not { } body) continue;
            var pitch = body.Transform.ChildCount > 0 ? body.Transform.GetChild(0).LocalEulerAngles.X : 0;
            var angles = body.Transform.EulerAngles;
            SendPacketToServer(Messages.Transform(body.Transform.Position, new Vector3(pitch, angles.Y, angles.Z)));
        }
    }
}
