using System.Numerics;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

/// <summary>
/// Builds every message of the protocol, fields in order, without the terminating ";" (the send operations add
/// it). Vectors and rotations are two-decimal; booleans are "0"/"1" except the "isAdmin" property ("True"/"False").
/// </summary>
public static class Messages
{
    // ----- server to client -----

    /// <summary>A scene of the game by index.</summary>
    public static string MapScene(int sceneIndex) => new Builder(Protocol.Map).Add(false).Add(sceneIndex).ToString();

    /// <summary>A custom map file, named by its checksum.</summary>
    public static string MapCustom(string checksum) => new Builder(Protocol.Map).Add(true).Add(checksum).ToString();

    public static string LoadingText(string text) => new Builder(LoadingScreenMessage).Add(text).ToString();

    public static string StructureGone(int structureId) => new Builder(StructureDestroyed).Add(structureId).ToString();

    /// <summary>One part of a structure's state: its pieces from <paramref name="start"/> on.</summary>
    public static string StructureState(int structureId, int start, string state) =>
        new Builder(Protocol.StructureState).Add(structureId).Add(start).Add(state).ToString();

    /// <summary>One part of a group that left its structures: its runs of pieces, and whether more follow.</summary>
    public static string Fell(bool asBody, bool more, IEnumerable<(int StructureId, int Start, int Count)> runs)
    {
        var b = new Builder(Protocol.Fell).Add(asBody).Add(more);
        foreach (var (id, start, count) in runs) b.Add(id).Add(start).Add(count);
        return b.ToString();
    }

    /// <summary>A falling body's exact pose.</summary>
    public static string BodyPose(int bodyId, bool settled, Vector3 position, Quaternion rotation) =>
        new Builder(Protocol.BodyPose).Add(bodyId).Add(settled)
            .AddExact(position.X).AddExact(position.Y).AddExact(position.Z)
            .AddExact(rotation.X).AddExact(rotation.Y).AddExact(rotation.Z).AddExact(rotation.W).ToString();

    /// <summary>The point is two-decimal; the radius is sent as it is.</summary>
    public static string Damage(Vector3 point, float radius, int depth, bool flameableOnly) =>
        new Builder(StructureDamage).Add(point).Add(radius).Add(depth).Add(flameableOnly).ToString();

    /// <summary>A new network object; an item without an addon is written with "null".</summary>
    public static string InitNO(int networkId, string? addon, string itemName) =>
        new Builder(InitNetworkObject).Add(networkId).Add(string.IsNullOrEmpty(addon) ? NoAddon : addon).Add(itemName).ToString();

    public static string PosNO(int networkId, Vector3 position, float lerpTime) =>
        new Builder(NetworkObjectPosition).Add(networkId).Add(position).AddTwoDecimal(lerpTime).ToString();

    /// <summary>Euler angles in degrees.</summary>
    public static string RotNO(int networkId, Vector3 euler, float lerpTime) =>
        new Builder(NetworkObjectRotation).Add(networkId).Add(euler).AddTwoDecimal(lerpTime).ToString();

    public static string SclNO(int networkId, Vector3 localScale, float lerpTime) =>
        new Builder(NetworkObjectScale).Add(networkId).Add(localScale).AddTwoDecimal(lerpTime).ToString();

    public static string DestroyNO(int networkId) => new Builder(DestroyNetworkObject).Add(networkId).ToString();

    public static string PieceDestroyed(int propId, string pieceName) =>
        new Builder(PropPieceDestroyed).Add(propId).Add(pieceName).ToString();

    /// <summary>A detached piece, pushed by the force when there is one.</summary>
    public static string PieceDetached(int propId, string pieceName, Vector3? force = null)
    {
        var b = new Builder(PropPieceDetached).Add(propId).Add(pieceName);
        if (force is { } f) b.Add(f);
        return b.ToString();
    }

    public static string PieceStack(int propId, string stackName, Vector3 position, Quaternion rotation, float lerpTime) =>
        new Builder(PieceStackPose).Add(propId).Add(stackName).Add(position).Add(rotation).AddTwoDecimal(lerpTime).ToString();

    public static string IsAdmin(bool isAdmin) => new Builder(Property).Add(IsAdminProperty).Add(isAdmin ? "True" : "False").ToString();

    public static string SpawnMenuAllowed(bool allowed) => new Builder(Property).Add(SpawnMenuAllowedProperty).Add(allowed).ToString();

    public static string PlayerInit(int connectionId, string nickname) =>
        new Builder(Protocol.PlayerInit).Add(connectionId).Add(nickname).ToString();

    /// <summary>The x angle always travels as 0.</summary>
    public static string PlayerTransform(int connectionId, Vector3 position, Vector3 euler, float lerpTime) =>
        new Builder(Protocol.PlayerTransform).Add(connectionId).Add(position).Add(euler with { X = 0 }).AddTwoDecimal(lerpTime).ToString();

    /// <summary>The server's relay of a player's animation.</summary>
    public static string PlayerAnimation(int connectionId, int animationId) =>
        new Builder(Protocol.Animation).Add(connectionId).Add(animationId).ToString();

    public static string Warp(Vector3 position) => new Builder(Protocol.Warp).Add(position).ToString();

    public static string NetObjLoaded() => NetworkObjectsLoaded;

    public static string InvLength(int count) => new Builder(InventoryLength).Add(count).ToString();

    /// <summary>One inventory slot; an item without an addon is written with "basekit".</summary>
    public static string Inv(int slot, string itemName, string? addon, int magazine, int reserve) =>
        new Builder(InventoryEntry).Add(slot).Add(itemName).Add(string.IsNullOrEmpty(addon) ? BaseKit : addon)
            .Add(magazine).Add(reserve).ToString();

    public static string SlcSlot(int slot) => new Builder(SelectSlot).Add(slot).ToString();

    public static string PlayerLeft(int connectionId) => new Builder(Protocol.PlayerLeft).Add(connectionId).ToString();

    public static string Kick(string reason) => new Builder(KickReason).Add(reason).ToString();

    // ----- client to server -----

    public static string Nickname(string nickname) => new Builder(Protocol.Nickname).Add(nickname).ToString();

    /// <summary>The extensions this client understands.</summary>
    public static string Capabilities(params string[] extensions)
    {
        var b = new Builder(Protocol.Capabilities);
        foreach (var e in extensions) b.Add(e);
        return b.ToString();
    }

    public static string MapLoaded() => Protocol.MapLoaded;

    /// <summary>Position, then camera pitch and body yaw and roll in degrees.</summary>
    public static string Transform(Vector3 position, Vector3 angles) => new Builder(Protocol.Transform).Add(position).Add(angles).ToString();

    /// <summary>1 moving, 0 standing.</summary>
    public static string Animation(int animationId) => new Builder(Protocol.Animation).Add(animationId).ToString();

    public static string Spawn(string itemName, string addon, Vector3 position) =>
        new Builder(Protocol.Spawn).Add(itemName).Add(addon).Add(position).ToString();

    /// <summary>A throw of the item from the eye, along the sender's view.</summary>
    public static string Throw(string itemName, string addon, Vector3 eye) =>
        new Builder(Protocol.Throw).Add(itemName).Add(addon).Add(eye).ToString();

    public static string Undo() => Protocol.Undo;

    public static string Pickup(int networkId) => new Builder(Protocol.Pickup).Add(networkId).ToString();

    public static string Slot(int slot) => new Builder(Protocol.Slot).Add(slot).ToString();

    public static string DropHeld() => Protocol.DropHeld;

    public static string Shoot() => ShootButton;

    public static string ShootEnd() => ShootButtonEnd;

    public static string Aim() => AimButton;

    public static string Reload() => ReloadButton;

    public static string OnDamage(Vector3 point, float radius, int depth, bool structureHit) =>
        new Builder(Protocol.OnDamage).Add(point).Add(radius).Add(depth).Add(0).Add(structureHit).ToString();
}
