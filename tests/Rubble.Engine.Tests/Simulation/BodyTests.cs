using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;
using static Rubble.Engine.Tests.Simulation.PhysicsScene;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Simulation;

/// <summary>Records the colliders its object's body started touching.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<Collider> Touched = new();

    public override void OnCollisionEnter(Collider other) => Touched.Add(other);
}

public sealed class BodyTests : RuntimeTest
{
    [Fact]
    public void DynamicBoxFallsOntoTheFloorAndComesToRest()
    {
        Floor();
        var body = BoxBody(new Vector3(0, 3, 0));

        Runtime.RunFor(0.5f);
        Assert.InRange(body.Transform.Position.Y, 0.5f, 2.5f); // falling, not yet down
        Assert.True(body.Velocity.Y < -1);

        Assert.True(Runtime.RunUntil(() => body.IsSleeping, 5), "the box should come to rest and sleep");
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        Assert.InRange(body.Transform.Position.Y, 0.48f, 0.52f);
        Assert.Equal(0, body.Transform.Position.X, 2);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Fact]
    public void KinematicBodyIsNotPushedAndPushesDynamicOnes()
    {
        Floor();
        var wall = BoxBody(new Vector3(0, 0.5f, 0), kinematic: true, name: "wall");
        var ball = BoxBody(new Vector3(-3, 0.5f, 0), name: "ball");
        ball.Velocity = new Vector3(8, 0, 0);

        Runtime.RunFor(1f);

        Assert.Equal(new Vector3(0, 0.5f, 0), wall.Transform.Position);
        Assert.InRange(ball.Transform.Position.X, -1.6f, -0.9f); // stopped at the wall's face

        // Moving the kinematic body's object moves the body, which pushes the resting box along.
        for (var i = 0; i < 60; i++)
        {
            wall.Transform.Position += new Vector3(-0.02f, 0, 0);
            Runtime.Step(0.02f);
        }
        Assert.Equal(-1.2f, wall.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X < -2.1f, $"the box was pushed to {ball.Transform.Position.X}");
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Force, 2f, 1f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f)]
    public void AddForceChangesVelocityByMode(ForceMode mode, float mass, float expected)
    {
        // Force and acceleration act over one 0.02 s step: 100 N on 2 kg for 0.02 s is 1 m/s.
        var body = BoxBody(new Vector3(0, 10, 0), mass: mass);
        body.UseGravity = false;
        Runtime.Step(0.02f);

        body.AddForce(new Vector3(mode is ForceMode.Force or ForceMode.Acceleration ? 100 : 3, 0, 0), mode);
        if (mode is ForceMode.VelocityChange or ForceMode.Impulse) Assert.Equal(expected, body.Velocity.X, 3);
        Runtime.Step(0.02f);

        // The simulation's damping takes a fraction of a percent per step.
        Assert.InRange(body.Velocity.X, expected * 0.99f, expected * 1.0001f);
        Assert.Equal(mass, body.Mass);
    }

    [Fact]
    public void BodyCanSwitchBetweenKinematicAndDynamic()
    {
        Floor();
        var body = BoxBody(new Vector3(0, 2, 0), kinematic: true);
        Runtime.RunFor(0.5f);
        Assert.Equal(2f, body.Transform.Position.Y);

        body.IsKinematic = false;
        Runtime.RunFor(1.5f);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);

        body.IsKinematic = true;
        body.Transform.Position = new Vector3(0, 4, 0);
        Runtime.RunFor(0.5f);
        Assert.Equal(4f, body.Transform.Position.Y);
    }

    [Fact]
    public void CollidersOfChildrenMakeACompoundBody()
    {
        // A body with no collider of its own and a child plank turned upright: 1 x 0.2 x 1 stood on its edge is 1
        // tall, so the compound rests with the child's centre 0.5 above the floor, 3 units to the side of the body.
        Floor();
        var root = new SceneObject("group");
        root.Transform.Position = new Vector3(0, 2, 0);
        var child = StaticBox(new Vector3(3, 2, 0), new Vector3(1, 0.2f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        child.Transform.SetParent(root.Transform);
        var body = root.AddComponent<PhysicsBody>();

        Assert.Same(body, child.FindAttachedBody());
        Assert.True(Runtime.RunUntil(() => body.IsSleeping, 6));

        Assert.InRange(child.Transform.Position.Y, 0.47f, 0.53f);
        Assert.Equal(3f, child.Transform.Position.X, 1);

        // A piece moved under a new container leaves the old body and joins the new one.
        var container = new SceneObject("container");
        container.Transform.Position = new Vector3(-5, 3, 0);
        var containerBody = container.AddComponent<PhysicsBody>();
        containerBody.IsKinematic = true;
        child.Transform.SetParent(container.Transform);
        Assert.Same(containerBody, child.FindAttachedBody());
        Assert.Empty(body.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersStatic()
    {
        Floor();
        var body = BoxBody(new Vector3(0, 3, 0));
        var collider = body.GetComponent<BoxCollider>()!;
        SceneObject.DestroyImmediate(body);

        Runtime.RunFor(1f);

        Assert.Null(collider.FindAttachedBody());
        Assert.Equal(3f, collider.Transform.Position.Y);
        Assert.Contains(collider, Physics.OverlapSphere(new Vector3(0, 3, 0), 0.1f));
    }

    [Theory]
    [InlineData(10, 11, false)]
    [InlineData(10, 10, true)]
    [InlineData(0, 11, true)]
    public void LayerMatrixDecidesWhatCollides(int floorLayer, int boxLayer, bool collides)
    {
        Physics.IgnoreLayerCollision(10, 11);
        Assert.Equal(!collides, Physics.GetIgnoreLayerCollision(floorLayer, boxLayer));
        Floor(floorLayer);
        var body = BoxBody(new Vector3(0, 1, 0), layer: boxLayer);

        Runtime.RunFor(1f);

        Assert.Equal(collides, body.Transform.Position.Y > 0);
    }

    // Enough awake bodies for the world to step on Jitter2's worker threads.
    private const int ManyBodies = 80;

    /// <summary>Runs the action in a flow that does not inherit this one's, as another test beside this one.</summary>
    private static Task InAnotherFlow(Action action)
    {
        using (ExecutionContext.SuppressFlow()) return Task.Run(action);
    }

    private static List<PhysicsBody> RowOfBoxes(int layer) =>
        Enumerable.Range(0, ManyBodies).Select(i => BoxBody(new Vector3(i % 9 * 2 - 8, 1 + i / 9 * 1.5f, 0), layer: layer)).ToList();

    [Fact]
    public async Task TheLayerMatrixHoldsWhenTheWorldStepsOnWorkerThreadsStartedByAnotherRuntime()
    {
        // Another flow's runtime steps a large world first: the shared workers start in its flow, not in this one.
        await InAnotherFlow(() =>
        {
            Runtime.Reset();
            Floor();
            RowOfBoxes(0);
            Runtime.RunFor(0.1f);
            Runtime.Reset();
        });
        Physics.IgnoreLayerCollision(10, 11);
        Floor(10);
        var boxes = RowOfBoxes(11);

        // Time for the highest row to fall below the floor, three seconds.
        Runtime.RunFor(3f);

        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y < 0, $"{b.Transform.Position} rests on a floor it ignores"));
    }

    [Fact]
    public void IgnoreLayerCollisionChangesTheMatrixUntilReset()
    {
        Physics.IgnoreLayerCollision(3, 4);
        Assert.True(Physics.GetIgnoreLayerCollision(4, 3));
        Physics.IgnoreLayerCollision(10, 11);
        Physics.IgnoreLayerCollision(10, 11, false);
        Assert.False(Physics.GetIgnoreLayerCollision(11, 10));

        Runtime.Reset();

        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.False(Physics.GetIgnoreLayerCollision(10, 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void ContactCallbackNamesTheOtherCollider()
    {
        var floor = Floor();
        floor.SceneObject.Tag = "StructurePiece";
        var body = BoxBody(new Vector3(0, 1, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();

        Runtime.RunFor(1.5f);

        var other = Assert.Single(log.Touched);
        Assert.Same(floor, other);
        Assert.Equal("StructurePiece", other.Tag);
        Assert.Same(body.GetComponent<Collider>(), Assert.Single(floorLog.Touched));
    }

    [Fact]
    public void CollidersDestroyedWithTheirObjectLeaveTheWorld()
    {
        Floor();
        var body = BoxBody(new Vector3(0, 0.5f, 0));
        var child = StaticBox(new Vector3(0, 0.5f, 2), Vector3.One, name: "child");
        child.Transform.SetParent(body.Transform);
        Runtime.Step(0.02f);
        Assert.Equal(["body", "child", "floor"], Physics.OverlapSphere(new Vector3(0, 0.5f, 1), 1.2f).Select(c => c.SceneObject.Name).Order());

        SceneObject.Destroy(body.SceneObject);
        Runtime.Step(0.02f);

        Assert.Equal(["floor"], Physics.OverlapSphere(new Vector3(0, 0.5f, 1), 1.2f).Select(c => c.SceneObject.Name));
        Assert.False(Physics.Raycast(new Vector3(0, 0.5f, -3), Vector3.UnitZ, 10));
        Runtime.RunFor(0.2f);
        Assert.Empty(Errors);
    }
}
