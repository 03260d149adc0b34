using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Game.Items;

namespace Rubble.Game.Net;

/// <summary>
/// A player record: the server keeps one per connection (the host's own player has connection id -1); the client
/// keeps one per remote player, using only the connection id, the name and the avatar.
/// </summary>
public sealed partial class NetworkPlayer(int connectionId, string name)
{
    /// <summary>The connection id of the host's own in-process player.</summary>
    public const int LocalConnectionId = -1;

    /// <summary>The nickname; empty until the "nickname" message arrives.</summary>
    public string Name = name;

    /// <summary>The world-state transfer has completed; most broadcasts go only to loaded players.</summary>
    public bool loaded;

    /// <summary>On the server, the player's avatar; on the client, the remote player's avatar.</summary>
    public SceneObject? PlayerInstance;

    /// <summary>Administrator: only the host's own player.</summary>
    public bool IsAdmin;

    public int connectionId = connectionId;

    /// <summary>Objects this player spawned, newest last.</summary>
    public readonly List<SceneObject> undoList = new();

    /// <summary>Game time of the last "transform" message; 0 before the first.</summary>
    public float lastTransformUpdate;

    public Vector3 Position;

    /// <summary>Euler angles; x is always stored as 0.</summary>
    public Vector3 Rotation;

    /// <summary>The inventory; the index is the slot number.</summary>
    public readonly List<InventoryWeapon> weapons = new();

    /// <summary>The selected inventory slot.</summary>
    public int selectedSlot;

    /// <summary>A kick is under way: what the player still sends is ignored.</summary>
    public bool Kicked;

    /// <summary>Whether some slot holds this very catalogue entry.</summary>
    public bool HasItem(ItemObject entry) => weapons.Exists(w => w.ItemObject == entry);

    public override string ToString() => $"{connectionId} '{Name}'";
}
