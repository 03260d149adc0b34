using System.Numerics;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// Structure damage authority: a player's tool hit is applied here, logged when it touched a structure and sent to
// every loaded player, who apply the same numbers to their own copy of the map.
public sealed partial class Server
{
    private void RegisterDamageMessages() =>
        // A client's own report of a keyboard-hammer hit changes nothing (the server decides hits itself); one far
        // from where the player stands is reported as a fault of the sender.
        OnAction(Protocol.OnDamage, 4, (f, p) =>
        {
            if (TrySenderVector(p, f, 1, out var point) && !InReach(p, point)) ReportSenderFault(p, "reported damage out of its reach");
        });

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
        controller.Damage(point, radius, depth, flameableOnly, direction);
        if (!structureHit) return;
        cachedDamages.Add(entry);
        foreach (var player in ConnectedPlayers)
        {
            if (player.loaded) sendStructureDamageInfo(player, entry);
        }
    }

    /// <summary>A structure gone while this server runs the game: players who join later are told of it.</summary>
    private void OnStructureGone(Structure structure)
    {
        if (IsStarted && NetworkManager.server == this) destroyedStructures.Add(structure.id);
    }

    /// <summary>A piece the server's copy of a prop knocked loose: every player's copy repeats it, pushed by the
    /// force with two decimals.</summary>
    private void OnPieceLoosened(BreakableProp prop, string piece, Vector3? force)
    {
        var rounded = force is { } f ? NetworkManager.Truncate(f) : (Vector3?)null;
        if (NetworkManager.server == this) SendObjectPacketToAll(Messages.PieceDetached(IdOf(prop), piece, rounded));
    }

    /// <summary>A piece the server's copy of a prop destroyed: every player's copy destroys it too.</summary>
    private void OnPieceDestroyed(BreakableProp prop, string piece)
    {
        if (NetworkManager.server == this) SendObjectPacketToAll(Messages.PieceDestroyed(IdOf(prop), piece));
    }

    private static int IdOf(BreakableProp prop) => prop.GetComponent<NetworkObject>()!.NetworkId;

    /// <summary>Sends one logged hit: the point with two decimals, the radius as it is, the depth and the flammable flag.</summary>
    public void sendStructureDamageInfo(NetworkPlayer player, cachedDamage damage) =>
        SendPacketTo(player, Messages.Damage(damage.point, damage.radius, damage.depth, damage.isFlameable));
}
