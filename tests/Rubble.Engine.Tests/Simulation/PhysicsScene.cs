using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Tests.Simulation;

/// <summary>Builders for the small scenes the physics tests use.</summary>
internal static class PhysicsScene
{
    /// <summary>A static box collider of <paramref name="size"/> at a world pose.</summary>
    public static BoxCollider StaticBox(Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "box", int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 20 x 1 x 20 floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(int layer = 0) => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor", layer: layer);

    /// <summary>A plate of the wall size (0.5 x 0.5 x 0.1) facing +Z.</summary>
    public static BoxCollider Plate(Vector3 position, string name = "plate") => StaticBox(position, new Vector3(0.5f, 0.5f, 0.1f), name: name);

    /// <summary>A dynamic (or kinematic) unit box body with a box collider.</summary>
    public static PhysicsBody BoxBody(Vector3 position, bool kinematic = false, float mass = 1, string name = "body", int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<PhysicsBody>();
        body.IsKinematic = kinematic;
        body.Mass = mass;
        return body;
    }

    /// <summary>An upright character capsule (height 2, radius 0.5) standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterMover Mover(Vector3 feet)
    {
        var obj = new SceneObject("player");
        obj.Transform.Position = feet + new Vector3(0, 1, 0);
        return obj.AddComponent<CharacterMover>();
    }

    public static Vector3 Feet(CharacterMover mover) => mover.Transform.Position - new Vector3(0, 1, 0);
}
