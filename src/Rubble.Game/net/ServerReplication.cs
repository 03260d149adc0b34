using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// Network objects, server side: ids, descriptions, the per-frame change watch and the announcement of destruction,
/// sent through the <see cref="Server"/> it belongs to.
/// </summary>
public sealed class ServerReplication(Server server)
{
    /// <summary>Every object the server has initialised, in order; destroyed ones stay (skipped) until <see cref="Forget"/>.</summary>
    public readonly List<NetworkObject> Objects = new();

    // The ids handed out this run, destroyed objects' included: ids are never reused.
    private readonly HashSet<int> _netIds = new();
    private Material? _serverMaterial;

    /// <summary>Gives the object an id, puts it on the server layer with the server material and describes it to
    /// every player that has loaded its map (the transfer describes it to those still loading theirs).</summary>
    public void InitializeNetworkObject(NetworkObject o)
    {
        if (o.NetworkId != NetworkObject.Unregistered)
        {
            NetworkManager.Error("Trying to initialize already initialized object! " + o.SceneObject.Name + " " + o.NetworkId);
            return;
        }
        o.NetworkId = GenerateNetId();
        o.Server = true;
        NetworkManager.AssignLayer(o.SceneObject, StaticVars.ServerPropLayer);
        if (ServerMaterial() is { } material) ApplyMaterial(o.SceneObject, material);
        Objects.Add(o);
        foreach (var player in server.ConnectedPlayers)
        {
            if (server.HasLoadedMap(player)) sendNetObjdata(o, player);
        }
    }

    private Material? ServerMaterial()
    {
        if (_serverMaterial != null) return _serverMaterial;
        try
        {
            _serverMaterial = Assets.Load<Material>(Server.ServerMaterialPath);
        }
        catch (Exception e) when (e is AssetNotFoundException or ContentException)
        {
            Log.Warning($"The material {Server.ServerMaterialPath} cannot be loaded: {e.Message}");
        }
        return _serverMaterial;
    }

    // The object's own renderer and those of its active descendants, as the layer goes.
    private static void ApplyMaterial(SceneObject obj, Material material)
    {
        if (obj.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = material;
        foreach (var child in obj.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) ApplyMaterial(child.SceneObject, material);
        }
    }

    /// <summary>A uniformly random id from 0 to 2147483645 that no object of this run has had.</summary>
    public int GenerateNetId()
    {
        int id;
        do id = Rng.Range(0, int.MaxValue - 1);
        while (!_netIds.Add(id));
        return id;
    }

    /// <summary>The change watch, every frame after the message pump.</summary>
    public void UpdateNetObjsTransform()
    {
        var now = Time.Now;
        for (var i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (Exists(o)) UpdateNetObj(o, now);
        }
    }

    /// <summary>Whether the object is alive and not waiting for its end-of-frame removal.</summary>
    public static bool Exists(NetworkObject o) => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending;

    /// <summary>Sends each of position, rotation and scale that changed, at most every
    /// <see cref="StaticVars.netObjTransformSendDelay"/>, then the poses of the object's piece stacks.</summary>
    public void UpdateNetObj(NetworkObject o) => UpdateNetObj(o, Time.Now);

    private void UpdateNetObj(NetworkObject o, float now)
    {
        var t = o.Transform;
        // A value is read only once its channel may send again: most frames cost three time compares.
        if (o.LastPosSend.MaySend(now) && o.LastPosSend.TakeIfChanged(t.Position))
        {
            sendNOpos(o, null, true);
            o.LastPosSend.MarkSent(now);
        }
        if (o.LastRotSend.MaySend(now) && o.LastRotSend.TakeIfChanged(t.EulerAngles))
        {
            sendNOrot(o, null, true);
            o.LastRotSend.MarkSent(now);
        }
        if (o.LastSclSend.MaySend(now) && o.LastSclSend.TakeIfChanged(t.LocalScale))
        {
            sendNOscl(o, null, true);
            o.LastSclSend.MarkSent(now);
        }
        if (o.Prop is { } prop) UpdatePieceStacks(prop, now);
    }

    private void UpdatePieceStacks(BreakableProp prop, float now)
    {
        foreach (var s in prop.pieceStacks)
        {
            if (now - s.LastUpdate <= StaticVars.propPieceTransformSendDelay || !SceneObject.IsAlive(s.instance)) continue;
            var t = s.instance.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (NetworkManager.V3Equal(s.pos, position) && NetworkManager.QEqual(s.rot, rotation)) continue;
            s.pos = NetworkManager.Truncate(position);
            s.rot = NetworkManager.Truncate(rotation);
            SendPieceStackData(s, null);
            s.LastUpdate = now;
        }
    }

    /// <summary>"posNO" with the world position; the lerp time is the time since the last send when <paramref name="lerp"/> is set, else 0.</summary>
    public void sendNOpos(NetworkObject o, NetworkPlayer? r, bool lerp) =>
        SendTo(r, Messages.PosNO(o.NetworkId, o.Transform.Position, LerpTime(lerp, o.LastPosSend.Time)), true);

    /// <summary>"rotNO" with the world Euler angles.</summary>
    public void sendNOrot(NetworkObject o, NetworkPlayer? r, bool lerp) =>
        SendTo(r, Messages.RotNO(o.NetworkId, o.Transform.EulerAngles, LerpTime(lerp, o.LastRotSend.Time)), true);

    /// <summary>"sclNO" with the local scale.</summary>
    public void sendNOscl(NetworkObject o, NetworkPlayer? r, bool lerp) =>
        SendTo(r, Messages.SclNO(o.NetworkId, o.Transform.LocalScale, LerpTime(lerp, o.LastSclSend.Time)), true);

    private static float LerpTime(bool lerp, float since) => lerp ? Math.Max(0, Time.Now - since) : 0;

    // To one player, or to every player (only loaded ones when asked).
    private void SendTo(NetworkPlayer? r, string text, bool onlyLoaded)
    {
        if (r != null) server.SendPacketTo(r, text);
        else server.SendPacketToAll(text, onlyLoaded);
    }

    /// <summary>Describes a catalogue object to one player: "initNO", then its pose with lerp time 0.</summary>
    public void sendNetObjdata(NetworkObject o, NetworkPlayer r)
    {
        if (!Exists(o) || o.GetComponent<ItemObjInstance>() is not { itemObject: { } item }) return;
        server.SendPacketTo(r, Messages.InitNO(o.NetworkId, item.addon, item.ItemName));
        sendNOpos(o, r, false);
        sendNOrot(o, r, false);
        sendNOscl(o, r, false);
    }

    /// <summary>"pps" with the stack's last sent pose; nothing once the stack's container is empty.</summary>
    public void SendPieceStackData(propPieceStack s, NetworkPlayer? r)
    {
        var lerp = Math.Max(0, Time.Now - s.LastUpdate);
        if (!SceneObject.IsAlive(s.instance) || s.instance.Transform.ChildCount == 0) return;
        if (s.instance.GetComponentInParent<NetworkObject>() is not { } owner) return;
        SendTo(r, Messages.PieceStack(owner.NetworkId, s.instance.Name, s.pos, s.rot, lerp), true);
    }

    /// <summary>Tells every player that has loaded its map, loaded or not, that the object is gone; its entry stays in
    /// <see cref="Objects"/>.</summary>
    public void OnNetObjDestroyed(NetworkObject o) => server.SendObjectPacketToAll(Messages.DestroyNO(o.NetworkId));

    /// <summary>The game has stopped: the objects and the ids handed out are forgotten.</summary>
    public void Forget()
    {
        Objects.Clear();
        _netIds.Clear();
    }
}
