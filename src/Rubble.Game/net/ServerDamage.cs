using System.Numerics;
using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>
/// Structure damage authority: a player's tool hit is applied here, logged when it touched a structure and sent to
/// every loaded player, who apply the same numbers to their own copy of the map; what the server's world loses
/// (structures, props' pieces) is told to the players as it goes.
/// </summary>
public sealed class ServerDamage(Server server)
{
    /// <summary>Every structure hit of a player's tool, in the order they happened.</summary>
    public readonly List<cachedDamage> Log = new();

    /// <summary>Ids of structures that have disappeared completely.</summary>
    public readonly List<int> DestroyedStructures = new();

    /// <summary>What fell, each group and pose placed among the logged hits, told to the players that understand it.</summary>
    public readonly ServerCollapse Collapse = new(server);

    /// <summary>Registers the damage message with the server's dispatch and listens to what the world loses.</summary>
    public void Register()
    {
        // A client's own report of a keyboard-hammer hit changes nothing (the server decides hits itself); one far
        // from where the player stands is reported as a fault of the sender.
        server.Dispatch.OnAction(Protocol.OnDamage, 4, (f, p) =>
        {
            if (server.Dispatch.TrySenderVector(p, f, 1, out var point) && !Server.InReach(p, point)) ServerDispatch.ReportSenderFault(p, "reported damage out of its reach");
        });
        WorldEvents.StructureGone += OnStructureGone;
        WorldEvents.PieceLoosened += OnPieceLoosened;
        WorldEvents.PieceDestroyed += OnPieceDestroyed;
    }

    /// <summary>Stops listening to the world (the server is going).</summary>
    public void Unregister()
    {
        WorldEvents.StructureGone -= OnStructureGone;
        WorldEvents.PieceLoosened -= OnPieceLoosened;
        WorldEvents.PieceDestroyed -= OnPieceDestroyed;
    }

    /// <summary>The game has stopped: the log and the structures gone are forgotten.</summary>
    public void Clear()
    {
        DestroyedStructures.Clear();
        Log.Clear();
    }

    /// <summary>
    /// A hit of a player's tool: applied to the server's scene (props included, with the push direction), and when
    /// a structure lies at the point, logged and sent to every loaded player.
    /// </summary>
    public void DamageStructure(Vector3 point, float radius, int depth, bool flameableOnly, Vector3 direction)
    {
        var entry = new cachedDamage(point, radius, depth, flameableOnly);
        if (StructureController.instance is not { } controller) return;
        // Asked before the damage starts, of the two-decimal sphere it works on: its first pass runs at once and may
        // remove every piece it finds, a whole structure included.
        var structureHit = controller.HasStructureAtPoint(NetworkManager.Truncate(point), NetworkManager.Truncate(radius), false);
        controller.Damage(point, radius, depth, flameableOnly, direction, structureHit ? () => server.Collapse.HitStarted(entry) : null);
        if (!structureHit) return;
        Log.Add(entry);
        // A player told what falls hears of the hit as it starts, after what the hits before it brought down.
        foreach (var player in server.ConnectedPlayers)
        {
            if (player.loaded && !server.Joins.TellsCollapseTo(player)) sendStructureDamageInfo(player, entry);
        }
    }

    /// <summary>A structure gone while this server runs the game: players who join later are told of it.</summary>
    private void OnStructureGone(Structure structure)
    {
        // A falling body is made anew by whoever is told of it; to any other player it never was.
        if (server.IsStarted && NetworkManager.server == server && structure.instance.GetComponent<FallingBody>() == null) DestroyedStructures.Add(structure.id);
    }

    /// <summary>A piece the server's copy of a prop knocked loose: every player's copy repeats it, pushed by the
    /// force with two decimals.</summary>
    private void OnPieceLoosened(BreakableProp prop, string piece, Vector3? force)
    {
        var rounded = force is { } f ? NetworkManager.Truncate(f) : (Vector3?)null;
        if (NetworkManager.server == server) server.SendObjectPacketToAll(Messages.PieceDetached(IdOf(prop), piece, rounded));
    }

    /// <summary>A piece the server's copy of a prop destroyed: every player's copy destroys it too.</summary>
    private void OnPieceDestroyed(BreakableProp prop, string piece)
    {
        if (NetworkManager.server == server) server.SendObjectPacketToAll(Messages.PieceDestroyed(IdOf(prop), piece));
    }

    private static int IdOf(BreakableProp prop) => prop.GetComponent<NetworkObject>()!.NetworkId;

    /// <summary>Sends one logged hit: the point with two decimals, the radius as it is, the depth and the flammable flag.</summary>
    public void sendStructureDamageInfo(NetworkPlayer player, cachedDamage damage) =>
        server.SendPacketTo(player, Messages.Damage(damage.point, damage.radius, damage.depth, damage.isFlameable));
}
