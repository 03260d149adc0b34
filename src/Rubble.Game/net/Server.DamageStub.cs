using System.Numerics;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// The damage authority in its simplest form, until the player's tools bring the full one: applied on the server's
// scene, logged when it reaches a structure, and sent to every loaded player.
public sealed partial class Server
{
    /// <summary>Applies a damage on the server's scene; when a structure lies at the point, logs it and sends
    /// "structureDamage" to every loaded player, who apply it without the direction.</summary>
    public void DamageStructure(Vector3 point, float radius, int depth, bool flameableOnly, Vector3 direction)
    {
        if (StructureController.instance is not { } controller) return;
        var entry = new cachedDamage(point, radius, depth, flameableOnly);
        controller.Damage(point, radius, depth, flameableOnly, direction);
        if (!controller.HasStructureAtPoint(point, radius, false)) return;
        cachedDamages.Add(entry);
        SendPacketToAll(Messages.Damage(entry.point, entry.radius, entry.depth, entry.isFlameable), true);
    }
}
