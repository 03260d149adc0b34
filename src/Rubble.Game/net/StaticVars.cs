using Rubble.Engine.Simulation;

namespace Rubble.Game.Net;

/// <summary>The network tunables.</summary>
public static class StaticVars
{
    /// <summary>A loaded client reports its own transform this often.</summary>
    public const float SendPositionInterval = 0.1f;

    /// <summary>Minimum time between two position (or rotation, or scale) updates of one network object.</summary>
    public const float netObjTransformSendDelay = 0.1f;

    /// <summary>Minimum time between two updates of one piece stack of a breakable prop.</summary>
    public const float propPieceTransformSendDelay = 0.1f;

    /// <summary>The pause between the steps of the world-state transfer to a joining player.</summary>
    public const float objectDataSendInterval = 0.1f;

    /// <summary>Delay of every packet between the host's server and its own local client, both ways.</summary>
    public const float internalDelay = 0.04f;

    /// <summary>Reach of the look ray that offers the pickup button.</summary>
    public const float itemPickupDistance = 3.0f;

    /// <summary>A network object below this height is destroyed.</summary>
    public const float WorldBottomLimit = -1000.0f;

    /// <summary>How far from zero, on every axis, a position or angle a player sends may lie: the server refuses a
    /// message with one beyond, so no player puts a number into the world that others cannot use.</summary>
    public const float WorldBound = 1e6f;

    /// <summary>A remote player's name plate fades out over this distance.</summary>
    public const float nicknameDrawDistance = 7.0f;

    /// <summary>Layer of client-side replicas of network objects.</summary>
    public const int ClientPropLayer = 10;

    /// <summary>Layer of the server's own network objects. It and <see cref="ClientPropLayer"/> never collide, so a
    /// host's scene holds both copies of every object (<see cref="NetworkManager.AssignLayer"/>).</summary>
    public const int ServerPropLayer = 11;

    /// <summary>The local player's body and the avatars other players are shown with.</summary>
    public const int PlayerLayer = 8;

    /// <summary>The held tool in front of the camera, drawn by a camera of its own over the world.</summary>
    public const int ViewModelLayer = 9;

    // On the host the server's copies and the local client's replicas share one scene, so each side's rays leave out
    // the other side's copies and every player body and avatar: a hit point always lies on that side's own world.
    private const int NotPlayers = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer) & ~(1 << ViewModelLayer);

    /// <summary>What the local player's rays meet: the default set without the server's copies and the players.</summary>
    public const int ClientRays = NotPlayers & ~(1 << ServerPropLayer);

    /// <summary>What the server's rays meet: the default set without the host's replicas and the players.</summary>
    public const int ServerRays = NotPlayers & ~(1 << ClientPropLayer);

    /// <summary>Remote connections a server admits at most; one more is refused with "Server is full".</summary>
    public const int MaxServerConnections = 10;

    // Declared for completeness; no behaviour reads them.
    public const int Byte_Size = 1024;
    public const float positionInterpolation = 0.2f;
    public const float rotationInterpolation = 0.2f;
}
