using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.Items;

/// <summary>
/// Places a spawned item clear of what lies at its point. The spawn window asks for a point a quarter unit off the
/// surface under the crosshair, and most items reach further than that: started inside a wall or the ground, the
/// physics would throw them through it. From the middle of the item's box a ray along each axis finds the surfaces
/// within the box, and the item moves away from each by as much as it reaches into it.
/// </summary>
public static class SpawnPlacement
{
    // A little room between the item and the surface it is moved off, so it starts in no contact.
    private const float Skin = 0.01f;

    private static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Moves the object off the surfaces of the layers that reach into its colliders' box. What the physics
    /// does not move (a kinematic fire on the wall it burns) stays where it was asked for.</summary>
    public static void MoveClear(SceneObject obj, int layers)
    {
        if (obj.GetComponent<PhysicsBody>() is not { IsKinematic: false }) return;
        var own = obj.GetComponentsInChildren<Collider>();
        if (own.Count == 0) return;
        var box = own.Select(c => c.ComputeBounds()).Aggregate(Union);
        var push = Vector3.Zero;
        foreach (var axis in Axes)
        {
            var reach = Vector3.Dot(box.Extents, Vector3.Abs(axis)) + Skin;
            if (NearestOther(box.Center, axis, reach, layers, own) is { } distance) push -= axis * (reach - distance);
        }
        obj.Transform.Position += push;
    }

    // The distance to the nearest collider along the ray that is not the object's own.
    private static float? NearestOther(Vector3 origin, Vector3 direction, float reach, int layers, List<Collider> own)
    {
        foreach (var hit in Physics.RaycastAll(origin, direction, reach, layers))
        {
            if (hit.Collider is { } c && !own.Contains(c)) return hit.Distance;
        }
        return null;
    }

    private static Bounds Union(Bounds a, Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
