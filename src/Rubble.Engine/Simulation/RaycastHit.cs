using System.Numerics;

namespace Rubble.Engine.Simulation;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The object of the hit collider.</summary>
    public readonly Scene.SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Scene.Transform? Transform => Collider?.Transform;
}
