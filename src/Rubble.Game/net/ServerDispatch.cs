using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// The dispatch of player messages: the handlers by keyword, movement relay, nickname, animation relay, spawning
/// and throwing with the undo list, undo and the button relays to the player's server-side view model. Every action
/// (not the nickname and movement) needs a loaded player: a nameless, loading or kicked record makes the server do
/// nothing. Each player's sender limits live here.
/// </summary>
public sealed class ServerDispatch(Server server)
{
    /// <summary>The handlers of client messages by keyword.</summary>
    public readonly PacketDispatcher<NetworkPlayer> Handlers = new();

    /// <summary>A player has just been named by its first "nickname": the join continues from here.</summary>
    public event Action<NetworkPlayer>? PlayerNamed;

    private readonly ConditionalWeakTable<NetworkPlayer, SenderLimits> _limits = new();

    /// <summary>Registers the player messages.</summary>
    public void Register()
    {
        Handlers.On(Protocol.Nickname, 2, (f, p) => OnNickname(p, f[1]));
        Handlers.On(Protocol.Transform, 7, OnTransform);
        Handlers.On(Protocol.Animation, 2, (f, p) => OnAnimation(p, f[1]));
        OnAction(Protocol.Undo, 1, (_, p) => UndoPlayerLastAction(p));
        OnAction(Protocol.Spawn, 6, (f, p) => OnSpawn(f, p, thrown: false));
        OnAction(Protocol.Throw, 6, (f, p) => OnSpawn(f, p, thrown: true));
        OnAction(Protocol.ShootButton, 1, (_, p) => RelayToViewModel(p, "OnShoot"));
        OnAction(Protocol.ShootButtonEnd, 1, (_, p) => RelayToViewModel(p, "OnShootEnd"));
        OnAction(Protocol.AimButton, 1, (_, p) => RelayToViewModel(p, "OnAim"));
        OnAction(Protocol.ReloadButton, 1, (_, p) => RelayToViewModel(p, "OnReload"));
    }

    /// <summary>Registers the handler of a player action: it runs only for a loaded, named player that is not being kicked.</summary>
    public void OnAction(string keyword, int minFields, Action<string[], NetworkPlayer> handler) =>
        Handlers.On(keyword, minFields, (fields, player) =>
        {
            if (CanAct(player)) handler(fields, player);
        });

    public static bool CanAct(NetworkPlayer player) => player is { loaded: true, Kicked: false, Name.Length: > 0 };

    /// <summary>The player's sender limits, made at its first message.</summary>
    internal SenderLimits LimitsOf(NetworkPlayer player) => _limits.GetValue(player, static p => new SenderLimits(p.connectionId));

    /// <summary>A field of the sender's that should be a number: read as 0 when it is not, reported a few times a second at most.</summary>
    private float SenderFloat(NetworkPlayer player, string text)
    {
        if (NetworkManager.TryParseFloat(text, out var v)) return v;
        ReportSenderFault(player, "invalid string to float " + text);
        return 0;
    }

    // Made while the player's message is handled, so within the player's report budget.
    public static void ReportSenderFault(NetworkPlayer player, string text) =>
        NetworkManager.Warning("player " + player.connectionId + ": " + text);

    private Vector3 SenderVector(NetworkPlayer player, string[] fields, int begin) =>
        new(SenderFloat(player, fields[begin]), SenderFloat(player, fields[begin + 1]), SenderFloat(player, fields[begin + 2]));

    /// <summary>The sender's three numbers from field <paramref name="begin"/> on, when each lies within
    /// <see cref="StaticVars.WorldBound"/>; false, with a report, when one lies beyond and the message is refused.</summary>
    public bool TrySenderVector(NetworkPlayer player, string[] fields, int begin, out Vector3 v)
    {
        v = SenderVector(player, fields, begin);
        if (WithinWorld(v)) return true;
        ReportSenderFault(player, "sent " + fields[0] + " with a number beyond the world's bound, refused");
        return false;
    }

    private static bool WithinWorld(Vector3 v) =>
        Math.Abs(v.X) <= StaticVars.WorldBound && Math.Abs(v.Y) <= StaticVars.WorldBound && Math.Abs(v.Z) <= StaticVars.WorldBound;

    // ----- nickname -----

    private void OnNickname(NetworkPlayer player, string name)
    {
        if (player.Name.Length > 0)
        {
            NetworkManager.Warning("player " + player.connectionId + " " + player.Name + " tried to set name to " + name);
            return;
        }
        if (player.Kicked) return;
        // The menu's rule holds for every device, and a name names one player only.
        var refusal = !NetworkManager.IsNicknameValid(name) ? Server.NicknameInvalidReason
            : server.ConnectedPlayers.Exists(p => p != player && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) ? Server.NicknameTakenReason
            : player.connectionId != NetworkPlayer.LocalConnectionId && server.Joins.IsFull() ? Server.FullReason
            : null;
        if (refusal != null)
        {
            server.DisconnectPlayer(player, refusal);
            return;
        }
        player.Name = name;
        PlayerNamed?.Invoke(player);
    }

    // ----- movement -----

    private void OnTransform(string[] fields, NetworkPlayer player)
    {
        if (player.Kicked || !SceneObject.IsAlive(player.PlayerInstance)) return;
        if (!TrySenderVector(player, fields, 1, out var position) || !TrySenderVector(player, fields, 4, out var view)) return;
        // Camera pitch, then body yaw and roll.
        var pitch = view.X;
        var rotation = view with { X = 0 };
        var now = Time.Now;
        var avatar = player.PlayerInstance!;
        if (Differs(position, player.Position) || Differs(rotation, player.Rotation))
        {
            var lerp = player.lastTransformUpdate == 0 ? 0 : Math.Max(0, now - player.lastTransformUpdate);
            player.Position = position;
            player.Rotation = rotation;
            avatar.GetComponent<NetworkPlayerInstance>()?.SetTransform(position, rotation, lerp);
            var limits = LimitsOf(player);
            limits.RelayPending = true;
            limits.PendingLerp = lerp;
            RelayIfDue(player, limits, now);
        }
        // The server's camera looks where the player looks, also while only the pitch changes.
        if (avatar.Transform.ChildCount > 0)
        {
            var pivot = avatar.Transform.GetChild(0);
            var angles = pivot.LocalEulerAngles;
            pivot.LocalEulerAngles = new Vector3(pitch, angles.Y, angles.Z);
        }
        player.lastTransformUpdate = now;
    }

    private static bool Differs(Vector3 a, Vector3 b) => (a - b).LengthSquared() >= 1e-10f;

    // At most one relay per player per report interval; a change held back goes out once the interval is up.
    private void RelayIfDue(NetworkPlayer player, SenderLimits limits, float now)
    {
        if (!limits.RelayPending || now - limits.LastRelay < StaticVars.SendPositionInterval) return;
        limits.RelayPending = false;
        limits.LastRelay = now;
        foreach (var other in server.ConnectedPlayers)
        {
            if (other != player && other.loaded) SendPositionToPlayer(player, other, limits.PendingLerp);
        }
    }

    /// <summary>Every frame: the movement relays held back by the bound.</summary>
    public void Update()
    {
        var now = Time.Now;
        foreach (var player in server.ConnectedPlayers)
        {
            if (_limits.TryGetValue(player, out var limits)) RelayIfDue(player, limits, now);
        }
    }

    /// <summary>One "pTransform" describing <paramref name="f"/> to <paramref name="r"/>, with the time since f's last report.</summary>
    public void SendPositionToPlayer(NetworkPlayer f, NetworkPlayer r) =>
        SendPositionToPlayer(f, r, f.lastTransformUpdate == 0 ? 0 : Math.Max(0, Time.Now - f.lastTransformUpdate));

    /// <summary>One "pTransform" with the lerp time given.</summary>
    public void SendPositionToPlayer(NetworkPlayer f, NetworkPlayer r, float lerp) =>
        server.SendPacketTo(r, Messages.PlayerTransform(f.connectionId, f.Position, f.Rotation, lerp));

    // ----- animation -----

    private void OnAnimation(NetworkPlayer player, string id)
    {
        if (player.Kicked) return;
        if (!NetworkManager.TryParseInt(id, out var animation))
        {
            ReportSenderFault(player, "invalid animation id " + id);
            return;
        }
        server.SendPacketToAllExcept(player, Messages.PlayerAnimation(player.connectionId, animation), true);
    }

    // ----- spawning and undo -----

    /// <summary>Whether the player may spawn: 1 everybody, 2 administrators, anything else nobody.</summary>
    public static bool HasSpawnPermission(NetworkPlayer player) => ServerProperties.SpawnMenuAllowed switch
    {
        1 => true,
        2 => player.IsAdmin,
        _ => false,
    };

    // "spawn" places the item where asked; "throw" starts a thrown item at the sender's eye and throws it.
    private void OnSpawn(string[] fields, NetworkPlayer player, bool thrown)
    {
        if (!HasSpawnPermission(player)) return;
        var item = SpawnMenu.GetItem(fields[1], fields[2]);
        if (item is { ShowInSpawnMenu: false })
        {
            ReportSenderFault(player, "asked to spawn " + item.ItemName + ", which the spawn menu does not offer");
            return;
        }
        if (thrown && item is { } notThrown && notThrown.Object?.GetComponent<Throwable>() == null)
        {
            ReportSenderFault(player, "asked to throw " + notThrown.ItemName + ", which is not thrown");
            return;
        }
        if (!TrySenderVector(player, fields, 3, out var position)) return;
        // A remote player spawns where it could reach (a throw starts at its eye); the host's own player is the
        // game's authority.
        if (player.connectionId != NetworkPlayer.LocalConnectionId
            && Vector3.DistanceSquared(player.Position, position) > Server.SpawnReachTolerance * Server.SpawnReachTolerance)
        {
            ReportSenderFault(player, "asked to spawn " + fields[1] + " out of its reach");
            return;
        }
        SpawnFor(player, item, position, thrown);
    }

    /// <summary>Destroys the newest object the player spawned that still exists.</summary>
    public void UndoPlayerLastAction(NetworkPlayer player)
    {
        PruneUndoList(player);
        if (player.undoList.Count > 0) SceneObject.Destroy(player.undoList[^1]);
    }

    // An object waiting for its end-of-frame removal is already gone: "und;und" in one packet removes two.
    private static void PruneUndoList(NetworkPlayer player) =>
        player.undoList.RemoveAll(o => !SceneObject.IsAlive(o) || o.IsDestroyPending);

    // ----- buttons -----

    private static void RelayToViewModel(NetworkPlayer player, string handler)
    {
        ServerInventories.ViewModelOf(player)?.SendMessage(handler);
    }

    // ----- throws -----

    /// <summary>A shot of a throwing weapon: the item is spawned for the player at its avatar's eye and thrown along
    /// its view, counted as that player's spawn (its undo list and its limit).</summary>
    public void ThrowFor(NetworkPlayer player, ItemObject item)
    {
        if (!SceneObject.IsAlive(player.PlayerInstance)) return;
        var body = player.PlayerInstance!.Transform;
        SpawnFor(player, item, body.ChildCount > 0 ? body.GetChild(0).Position : body.Position, thrown: true);
    }

    /// <summary>Spawns the item for the player unless it spawns faster than its allowance or already has the most
    /// spawned objects allowed: thrown along the player's view, or placed clear of the colliders at the point.</summary>
    private void SpawnFor(NetworkPlayer player, ItemObject? item, Vector3 position, bool thrown)
    {
        if (!LimitsOf(player).MaySpawn(Time.Now))
        {
            ReportSenderFault(player, "asked for more spawns than " + SenderLimits.SpawnsPerSecond + " a second");
            return;
        }
        PruneUndoList(player);
        if (player.undoList.Count >= ServerProperties.MaxSpawnedObjects)
        {
            ReportSenderFault(player, "has " + player.undoList.Count + " spawned objects, the most allowed");
            return;
        }
        if (SpawnMenu.SpawnItem(item, position, init: true) is not { } spawned) return;
        player.undoList.Add(spawned);
        if (thrown) ThrowAlongView(spawned, player);
        else SpawnPlacement.MoveClear(spawned, StaticVars.ServerRays);
    }

    private static void ThrowAlongView(SceneObject spawned, NetworkPlayer player) =>
        spawned.GetComponent<Throwable>()?.Throw(ViewDirection(player));

    /// <summary>Where the player looks: the forward of its avatar's camera pivot, which carries the pitch of its
    /// reports; without an avatar, the facing of its reported body rotation.</summary>
    public static Vector3 ViewDirection(NetworkPlayer player)
    {
        if (SceneObject.IsAlive(player.PlayerInstance) && player.PlayerInstance!.Transform is var body)
            return body.ChildCount > 0 ? body.GetChild(0).Forward : body.Forward;
        return Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(player.Rotation));
    }
}
