using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;

namespace Rubble.Game.World;

/// <summary>
/// What structure damage does to props in its first pass, for each collider in the sphere: an intact prop is
/// swapped for its breakable version, a loose physics object is pushed, an attached piece is knocked loose and a
/// loose piece destroyed. Only the server's copies change; clients learn the outcome from the server's messages.
/// </summary>
public static class PropDamage
{
    /// <summary>The hook <see cref="StructureController.propDamage"/> calls, with the push force.</summary>
    public static void Apply(Collider collider, Vector3 force)
    {
        var obj = collider.SceneObject;
        // An intact prop's colliders may sit on children of the tagged object (a chair's seat and back).
        if (obj.GetComponentInParent<PropIntact>() is { } intact && intact.SceneObject.CompareTag(PropIntact.IntactTag))
        {
            SwapIntact(intact.SceneObject);
            return;
        }
        if (obj.GetComponent<IReplicated>() != null && obj.GetComponent<PhysicsBody>() is { IsKinematic: false } pushed) pushed.AddForce(force);
        if (!obj.CompareTag(BreakableProp.PieceTag) || BreakableProp.GetPieceParent(obj) is not { shared.IsServerCopy: true } prop) return;
        var own = obj.GetComponent<PhysicsBody>();
        if (own == null) prop.DisconnectPieces(prop.getPiece(obj), force);
        else if (!own.IsKinematic) prop.DestroyPiece(obj);
    }

    private static void SwapIntact(SceneObject intact)
    {
        if (intact.GetComponent<IReplicated>() is not { IsServerCopy: true } || intact.GetComponent<PropIntact>() is not { } marker) return;
        var broken = SpawnMenu.SpawnItem(marker.BrokenVersion, intact.Transform.Position);
        if (broken == null) return;
        broken.Transform.Rotation = intact.Transform.Rotation;
        broken.Transform.LocalScale = intact.Transform.LocalScale;
        SpawnMenu.Share(broken);
        // Out of the sphere queries at once: later passes of this frame must not swap it twice.
        intact.SetActive(false);
        SceneObject.Destroy(intact);
    }
}
