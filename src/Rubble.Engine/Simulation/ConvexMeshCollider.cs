using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;

namespace Rubble.Engine.Simulation;

/// <summary>
/// The convex hull of the mesh in the object's <see cref="MeshHolder"/>, scaled with the object. A missing, empty or
/// flat mesh gives no shape (with a warning); a changed mesh (<see cref="Mesh.MarkChanged()"/>) is picked up when the
/// object's pose or this collider is next brought up to date.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    /// <summary>Hulls of larger meshes are sampled down to about this many points: support queries scan every point.</summary>
    private const int MaxHullPoints = 64;

    [NonSerialized] private Mesh? _builtMesh;
    [NonSerialized] private int _builtVersion;

    internal override ShapeSize SizeFor(Vector3 scale) => ShapeSize.Hull;

    /// <summary>True when the mesh is not the one the shape was built from.</summary>
    internal bool MeshChanged
    {
        get
        {
            var mesh = GetComponent<MeshHolder>()?.Mesh;
            return mesh != _builtMesh || (mesh != null && mesh.Version != _builtVersion);
        }
    }

    internal override RigidBodyShape? CreateShape(ShapeSize size, Vector3 scale)
    {
        var mesh = GetComponent<MeshHolder>()?.Mesh;
        _builtMesh = mesh;
        _builtVersion = mesh?.Version ?? 0;
        if (mesh == null || mesh.Vertices.Length < 4)
        {
            Log.Warning($"ConvexMeshCollider on '{SceneObject.Name}' has no mesh with at least four vertices; it takes no part in physics.");
            return null;
        }
        var points = new JVector[mesh.Vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = (mesh.Vertices[i] * scale).ToJ();
        try
        {
            if (points.Length > MaxHullPoints) points = ShapeHelper.SampleHull(points, 2).ToArray();
            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"ConvexMeshCollider on '{SceneObject.Name}': the mesh '{mesh.Name}' encloses no volume; it takes no part in physics.");
            return null;
        }
    }
}
