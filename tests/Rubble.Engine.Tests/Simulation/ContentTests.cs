/*
 * Writes a YAML template into a temporary content folder, loads it through Assets, and checks that
 * the objects instantiated from it carry the written collider and body fields. Physics queries
 * then confirm that the instances stand in the scene at their own poses.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Simulation;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Simulation;

public sealed class ContentTests : RuntimeTest
{
    [Fact]
    public void ColliderAndBodyFieldsComeFromContent()
    {
        using var folder = new TempFolder();
        folder.Write("templates/Test/Crate.yaml", """
            name: Crate
            layer: 11
            components:
              - type: BoxCollider
                size: [1, 1, 0.1]
                center: [0, 0.5, 0]
              - type: PhysicsBody
                isKinematic: true
                mass: 3
                continuousDetection: true
            children:
              - name: Ball
                position: [2, 0, 0]
                components:
                  - type: SphereCollider
                    radius: 0.25
            """);
        Assets.UseContentRoot(folder.Path);

        // Two instances of one template, 10 units apart in height, let the probes below tell them
        // apart.
        var template = Assets.Load<SceneObject>("Test/Crate");
        var crate = SceneObject.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);
        var copy = SceneObject.Instantiate(template, new Vector3(0, 20, 0), Quaternion.Identity);

        var box = crate.GetComponent<BoxCollider>()!;
        var body = crate.GetComponent<PhysicsBody>()!;
        Assert.Equal(new Vector3(1, 1, 0.1f), box.Size);
        Assert.Equal(new Vector3(0, 0.5f, 0), box.Center);
        Assert.True(body.IsKinematic);
        Assert.Equal(3f, body.Mass);
        Assert.True(body.ContinuousDetection);
        // The ball has no body of its own, so the search must climb to the crate's.
        Assert.Same(body, crate.GetComponentInChildren<SphereCollider>()!.FindAttachedBody());
        // The box centre sits 0.5 above the crate's origin: 10 + 0.5 = 10.5.
        Assert.Equal([box], Physics.OverlapSphere(new Vector3(0, 10.5f, 0), 0.01f));
        // Only the copy's ball is near: it spans x from 1.75 to 2.25 at y = 20.
        Assert.Equal("Ball", Assert.Single(Physics.OverlapSphere(new Vector3(2.2f, 20, 0), 0.01f)).SceneObject.Name);
        Assert.NotSame(copy.GetComponent<PhysicsBody>(), body);
        Assert.Empty(Errors);
    }
}
