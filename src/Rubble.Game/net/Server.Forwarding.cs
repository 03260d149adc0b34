using Rubble.Game.World;

namespace Rubble.Game.Net;

// The names callers and tests know the server's work by, each forwarded to the collaborator that does it.
public sealed partial class Server
{
    /// <summary>Payload bytes handed to the transport for remote players since the server was made (load figures).</summary>
    public long SentBytes => Outbox.SentBytes;

    /// <summary>Hands every queued packet to the transport (see <see cref="ServerOutbox.Flush()"/>).</summary>
    public void FlushOutbox() => Outbox.Flush();

    /// <summary>The material every server copy of a network object is drawn with.</summary>
    public const string ServerMaterialPath = "Server/ServerInstance";

    /// <summary>Every object the server has initialised (see <see cref="ServerReplication.Objects"/>).</summary>
    public List<NetworkObject> netObjects => Replication.Objects;

    /// <inheritdoc cref="ServerReplication.InitializeNetworkObject"/>
    public void InitializeNetworkObject(NetworkObject o) => Replication.InitializeNetworkObject(o);

    /// <inheritdoc cref="ServerReplication.GenerateNetId"/>
    public int GenerateNetId() => Replication.GenerateNetId();

    /// <inheritdoc cref="ServerReplication.UpdateNetObjsTransform"/>
    public void UpdateNetObjsTransform() => Replication.UpdateNetObjsTransform();

    /// <inheritdoc cref="ServerReplication.UpdateNetObj(NetworkObject)"/>
    public void UpdateNetObj(NetworkObject o) => Replication.UpdateNetObj(o);

    /// <inheritdoc cref="ServerReplication.sendNOpos"/>
    public void sendNOpos(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOpos(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNOrot"/>
    public void sendNOrot(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOrot(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNOscl"/>
    public void sendNOscl(NetworkObject o, NetworkPlayer? r, bool lerp) => Replication.sendNOscl(o, r, lerp);

    /// <inheritdoc cref="ServerReplication.sendNetObjdata"/>
    public void sendNetObjdata(NetworkObject o, NetworkPlayer r) => Replication.sendNetObjdata(o, r);

    /// <inheritdoc cref="ServerReplication.SendPieceStackData"/>
    public void SendPieceStackData(propPieceStack s, NetworkPlayer? r) => Replication.SendPieceStackData(s, r);

    /// <inheritdoc cref="ServerReplication.OnNetObjDestroyed"/>
    public void OnNetObjDestroyed(NetworkObject o) => Replication.OnNetObjDestroyed(o);

    /// <summary>The first of the server's objects with the id (possibly destroyed), or null.</summary>
    public static NetworkObject? GetNetworkObject(int id) => NetworkManager.server?.netObjects.Find(o => o.NetworkId == id);
}
