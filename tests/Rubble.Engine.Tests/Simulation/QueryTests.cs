/*
 * Checks the Physics overlap and ray queries against scenes whose answers can be worked out by
 * hand. Tests place colliders with the PhysicsScene builders or by hand, then query at once,
 * mostly without stepping the runtime. Probes sit just inside or just outside a surface, so a
 * query that used only bounding boxes or stale poses would give a different answer. Other tests
 * cover result order, layer masks, removal, inherited scale and hulls built from meshes.
 */
using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;
using static Rubble.Engine.Tests.Simulation.PhysicsScene;

namespace Rubble.Engine.Tests.Simulation;

public sealed class QueryTests : RuntimeTest
{
    /// <summary>
    /// Radius of the probe sphere in the exact plate test.
    /// </summary>
    private const float Radius = 0.35f;

    /// <summary>The corner of a plate is placed on the sphere's surface, moved outwards or inwards by the offset.</summary>
    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(-0.001f, true)]
    public void OverlapSphereTestsShapesExactly(float cornerOffset, bool expected)
    {
        // A plate rotated 45 degrees about Y: its bounding box reaches well beyond the plate itself.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var plate = StaticBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.1f), rotation);
        // Half the plate's size in each direction, turned with the plate, gives one corner in
        // world space.
        var corner = Vector3.Transform(new Vector3(0.25f, 0.25f, 0.05f), rotation);
        var outward = Vector3.Normalize(corner);
        // The centre lies beyond the corner on all three of the plate's axes, which makes the
        // corner the nearest point. The distance to the plate is therefore Radius + cornerOffset:
        // 0.351 misses and 0.349 touches.
        var centre = corner + outward * (Radius + cornerOffset);

        var found = Physics.OverlapSphere(centre, Radius);

        Assert.Equal(expected, found.Contains(plate));
        // Both spheres meet the plate's bounding box: only an exact test tells them apart.
        Assert.True(plate.ComputeBounds().Intersects(new Bounds(centre - new Vector3(Radius), centre + new Vector3(Radius))));
    }

    /// <summary>
    /// The surfaces meet at 0.6 + 0.3 = 0.9, so the distances lie 0.001 to either side of contact.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.6f, 0.899f, true)]
    [InlineData("sphere", 0.6f, 0.901f, false)]
    [InlineData("capsule", 0.6f, 0.899f, true)]
    [InlineData("capsule", 0.6f, 0.901f, false)]
    public void OverlapSphereIsExactForRoundShapes(string kind, float radius, float distance, bool expected)
    {
        // Both shapes have radius 0.3 at the point tested (the capsule's side, level with its centre).
        var obj = new SceneObject(kind);
        Collider collider = kind == "sphere" ? obj.AddComponent<SphereCollider>() : obj.AddComponent<CapsuleCollider>();
        if (collider is SphereCollider s) s.Radius = 0.3f;
        if (collider is CapsuleCollider c)
        {
            c.Radius = 0.3f;
            // A height of 3 keeps the round ends far from the tested point, which meets the
            // straight side.
            c.Height = 3f;
        }

        var found = Physics.OverlapSphere(new Vector3(distance, 0, 0), radius);

        Assert.Equal(expected, found.Contains(collider));
    }

    [Fact]
    public void OverlapSphereOrderDependsOnlyOnTheScene()
    {
        // The same plates created in two different orders give the same result order, nearest centre first.
        var positions = new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0), new Vector3(-0.5f, 0, 0), new Vector3(0, 0.5f, 0) };
        // Builds the plates in the given order in an emptied scene and returns the names in the
        // order the query gives. Without the reset, the second run would also find the plates of
        // the first.
        List<string> Run(IEnumerable<int> order)
        {
            Rubble.Engine.Runtime.Reset();
            foreach (var i in order) Plate(positions[i], "p" + i);
            Rubble.Engine.Runtime.Step(0.02f);
            return Physics.OverlapSphere(new Vector3(0.1f, 0.05f, 0), 0.6f).Select(c => c.SceneObject.Name).ToList();
        }

        var first = Run([0, 1, 2, 3]);
        var second = Run([3, 2, 1, 0]);

        // Distances from the probe to the centres are about 0.11 for p1, 0.40 for p0, 0.46 for p3
        // and 0.60 for p2. The centre of p2 is just out of reach, but the plate extends 0.25
        // towards the probe and still counts.
        Assert.Equal(["p1", "p0", "p3", "p2"], first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void OverlapSphereFillsTheCallersList()
    {
        Plate(Vector3.Zero);
        // The list starts with a plate far from the probe, which shows that the query replaces old
        // contents instead of appending.
        var results = new List<Collider> { Plate(new Vector3(50, 0, 0)) };

        var count = Physics.OverlapSphere(Vector3.Zero, 0.1f, results);

        Assert.Equal(1, count);
        Assert.Equal("plate", Assert.Single(results).SceneObject.Name);
        // Both plates have the same name, so the position tells which one was found.
        Assert.Equal(new Vector3(0, 0, 0), results[0].Transform.Position);
    }

    [Fact]
    public void RayHitsARotatedBoxWithPointAndNormal()
    {
        // A unit cube turned 45 degrees about Y shows a vertical edge to a ray along +Z; a ray left of that edge
        // meets the face whose normal is the cube's -Z axis turned, at the plane dot(p - centre, n) = 0.5.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var box = StaticBox(new Vector3(0, 0, 5), Vector3.One, rotation);
        var origin = new Vector3(-0.2f, 0, 0);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 10));

        var faceNormal = Vector3.Transform(-Vector3.UnitZ, rotation);
        // The edge facing the ray is at 5 - 0.7071, and the face falls back one unit in Z per unit
        // in X. At 0.2 to the side, that gives z = 4.4929. The ray starts at z = 0, so its
        // distance is the same number.
        var expectedZ = 5 - MathF.Sqrt(0.5f) + 0.2f;
        Assert.Same(box, hit.Collider);
        Assert.Equal(expectedZ, hit.Point.Z, 4);
        Assert.Equal(-0.2f, hit.Point.X, 5);
        Assert.Equal(expectedZ, hit.Distance, 4);
        Assert.True(Vector3.Distance(faceNormal, hit.Normal) < 1e-4f, $"normal {hit.Normal}, expected {faceNormal}");
    }

    [Fact]
    public void RayReportsTheNearestHitWithinItsLength()
    {
        var near = Plate(new Vector3(0, 0, 2), "near");
        Plate(new Vector3(0, 0, 4), "far");

        // The direction has length 7, yet the distance comes back in world units and the limit of
        // 3 still applies: the direction's length does not scale either.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit, 3));
        Assert.Same(near, hit.Collider);
        Assert.Equal(1.95f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        // The near face is at 2 - 0.05 = 1.95, so a ray of 1.9 stops short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 1.9f));
        Assert.Equal(["near", "far"], Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10).Select(h => h.Collider!.SceneObject.Name));
    }

    [Fact]
    public void RayFromInsideAColliderSeesWhatIsAroundIt()
    {
        // The sphere is centred on the ray's origin. A ray that starts inside a collider does not
        // report it, so the wall behind is the hit.
        var around = new SceneObject("around").AddComponent<SphereCollider>();
        var wall = Plate(new Vector3(0, 0, 2));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 5));

        Assert.Same(wall, hit.Collider);
        Assert.DoesNotContain(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5), h => h.Collider == around);
    }

    [Fact]
    public void LayerMasksSelectColliders()
    {
        var normal = Plate(new Vector3(0, 0, 2), "normal");
        var ignored = StaticBox(new Vector3(0, 0, 1), new Vector3(1, 1, 0.1f), name: "ignored", layer: Physics.IgnoreRaycastLayer);
        var replica = StaticBox(new Vector3(0, 0, 3), new Vector3(1, 1, 0.1f), name: "replica", layer: 10);

        // Without a mask the ray passes the nearer plate on the ignore layer and hits the one at z
        // = 2.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(normal, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, Physics.AllLayers, out hit));
        Assert.Same(ignored, hit.Collider);
        // A mask holds one bit per layer, so 1 << 10 selects layer 10 alone.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, 1 << 10, out hit));
        Assert.Same(replica, hit.Collider);
        // The sphere spans z from 1.9 to 3.1 and also touches the normal plate, which the mask
        // leaves out.
        Assert.Equal([replica], Physics.OverlapSphere(new Vector3(0, 0, 2.5f), 0.6f, 1 << 10));
        // Unlike the ray, an overlap without a mask includes the ignore layer, so all three plates
        // count.
        Assert.Equal(3, Physics.OverlapSphere(new Vector3(0, 0, 2), 1.1f).Count);
    }

    [Fact]
    public void InactiveAndRemovedCollidersTakeNoPart()
    {
        var hidden = Plate(Vector3.Zero, "hidden");
        var destroyed = Plate(Vector3.Zero, "destroyed");
        var removedComponent = Plate(Vector3.Zero, "removed");
        var kept = Plate(Vector3.Zero, "kept");
        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 0.1f).Count);

        hidden.SceneObject.SetActive(false);
        SceneObject.Destroy(destroyed.SceneObject);
        SceneObject.DestroyImmediate(removedComponent);
        // Deactivation and DestroyImmediate take effect at once, while Destroy leaves its object
        // in queries until the frame ends. The names are sorted because the plates share one
        // centre and distance cannot order them.
        Assert.Equal(["destroyed", "kept"], Physics.OverlapSphere(Vector3.Zero, 0.1f).Select(c => c.SceneObject.Name).Order());
        Rubble.Engine.Runtime.Step(0.02f); // end of frame: the deferred removal happens

        Assert.Equal([kept], Physics.OverlapSphere(Vector3.Zero, 0.1f));
        Assert.True(Physics.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 5, Physics.AllLayers, out var hit));
        Assert.Same(kept, hit.Collider);
        // Activating the object again brings its collider back without a step.
        hidden.SceneObject.SetActive(true);
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 0.1f).Count);
    }

    [Fact]
    public void StaticCollidersFollowTheirObjectAndInheritedScale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        var plate = Plate(Vector3.Zero);
        // Keeping the local pose lets the parent's scale reach the plate; keeping the world pose
        // would compensate for it.
        plate.Transform.SetParent(parent.Transform, worldPositionStays: false);
        plate.Center = new Vector3(0.25f, 0, 0);

        // Scale 4 along X: the plate is 2 wide, its centre 1 to the right of the object.
        Assert.Contains(plate, Physics.OverlapSphere(new Vector3(1.95f, 0, 0), 0.01f));
        Assert.DoesNotContain(plate, Physics.OverlapSphere(new Vector3(-0.05f, 0, 0), 0.01f));
        // X runs from 0 to 2: the centre is at 0.25 * 4 = 1 and half the width is 0.25 * 4 = 1.
        Assert.Equal(new Bounds(new Vector3(0, -0.25f, -0.05f), new Vector3(2, 0.25f, 0.05f)), RoundBounds(plate.ComputeBounds()));

        // Only the parent moves and no step follows, so the queries must pick up the new world
        // pose themselves.
        parent.Transform.Position = new Vector3(0, 10, 0);
        Assert.Empty(Physics.OverlapSphere(new Vector3(1, 0, 0), 0.1f));
        Assert.Equal([plate], Physics.OverlapSphere(new Vector3(1, 10, 0), 0.1f));
        Assert.True(Physics.Raycast(new Vector3(1, 10, -1), Vector3.UnitZ, out var hit));
        Assert.Equal(0.95f, hit.Distance, 4);
    }

    [Fact]
    public void ConvexMeshColliderUsesTheHullOfTheMesh()
    {
        // A tetrahedron with corners at the origin and one unit along each axis, scaled by 2.
        var obj = new SceneObject("piece");
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], Triangles = [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2] };
        mesh.MarkChanged();
        // The collider is given no mesh directly; it takes the one held by the MeshHolder on the
        // same object.
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        var hull = obj.AddComponent<ConvexMeshCollider>();

        // (0.6, 0.6, 0.6) lies inside the scaled tetrahedron (x+y+z <= 2); (1, 1, 1) lies outside its slanted face.
        Assert.Contains(hull, Physics.OverlapSphere(new Vector3(0.6f, 0.6f, 0.6f), 0.01f));
        // The point is (3 - 2) / sqrt(3), about 0.577, away from the slanted face, so a radius of
        // 0.3 does not reach it. A test against the bounding box, which spans 0 to 2, would
        // wrongly find it.
        Assert.DoesNotContain(hull, Physics.OverlapSphere(new Vector3(1, 1, 1), 0.3f));
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.5f, -3), Vector3.UnitZ, out var hit));
        Assert.Same(hull, hit.Collider);
        // The ray enters through the flat face at z = 0, which looks towards -Z.
        Assert.Equal(3, hit.Distance, 3);
        Assert.Equal(-1, hit.Normal.Z, 3);
    }

    [Fact]
    public void ConvexMeshColliderWithoutAMeshWarnsAndTakesNoPart()
    {
        var hull = new SceneObject("empty").AddComponent<ConvexMeshCollider>();

        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1));

        // The warning names the object, so a missing mesh can be traced in the content.
        Assert.Contains(Warnings, w => w.Contains("ConvexMeshCollider on 'empty'"));
        Assert.Null(hull.FindAttachedBody());
    }

    /// <summary>
    /// Rounds both corners to four decimals, so that exact equality is not upset by float noise
    /// from the transforms.
    /// </summary>
    private static Bounds RoundBounds(Bounds b) => new(Round(b.Min), Round(b.Max));

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
