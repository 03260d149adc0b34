/*
 * Drives a CharacterMover through small scenes and checks where it ends up and what it reports
 * about contacts. The builders of PhysicsScene set up the floor, walls and capsule; Walk then
 * alternates a runtime step with a move, or a test calls Move directly for a single displacement.
 * Expected positions follow from the capsule's radius of 0.5 and its skin width, the small gap it
 * may keep from surfaces.
 */
using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.TestSupport;
using Xunit;
using static Rubble.Engine.Tests.Simulation.PhysicsScene;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Simulation;

public sealed class MoverTests : RuntimeTest
{
    /// <summary>
    /// Downward displacement per frame, not an acceleration: Walk passes it unscaled to Move.
    /// </summary>
    private const float Gravity = -0.1f;

    /// <summary>Walks for <paramref name="frames"/> frames with a constant step and a little gravity, as a player does.</summary>
    private static void Walk(CharacterMover mover, Vector3 perFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The runtime steps before the move, so the state a test reads afterwards is that left
            // by the last Move. Any Y in perFrame is replaced by Gravity.
            Runtime.Step(1f / 60);
            mover.Move(perFrame with { Y = Gravity });
        }
    }

    [Fact]
    public void StandsGroundedOnAFloor()
    {
        Floor();
        var mover = Mover(new Vector3(0, 0.5f, 0));
        // Grounding is a result of moving, so a fresh mover does not report it yet.
        Assert.False(mover.IsGrounded);

        // At 0.1 per frame the 0.5 drop takes about five frames; the rest show that standing is
        // stable.
        Walk(mover, Vector3.Zero, 30);

        Assert.True(mover.IsGrounded);
        Assert.Equal(CollisionFlags.Below, mover.CollisionFlags);
        Assert.InRange(Feet(mover).Y, 0f, mover.SkinWidth + 0.01f);
        Assert.Equal(Vector3.Zero, mover.Velocity);
    }

    [Fact]
    public void FallsWhenNothingIsBelow()
    {
        var mover = Mover(new Vector3(0, 5, 0));

        var flags = mover.Move(new Vector3(0, -1, 0));

        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(mover.IsGrounded);
        Assert.Equal(4f, Feet(mover).Y, 4);
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        Floor();
        // A wall whose face is the plane x = 2.
        StaticBox(new Vector3(2.5f, 1.5f, 0), new Vector3(1, 3, 10));
        var mover = Mover(Vector3.Zero);
        Walk(mover, Vector3.Zero, 2);

        Walk(mover, new Vector3(0.1f, 0, 0), 40);
        // The capsule's centre stops one radius short of the face, at most 1.5, less the skin. The
        // 40 frames ask for 4 units, far more than there is room for.
        Assert.InRange(mover.Transform.Position.X, 2 - 0.5f - mover.SkinWidth - 0.02f, 2 - 0.5f);
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);

        // Walking diagonally into the wall keeps the sideways part of the motion.
        var x = mover.Transform.Position.X;
        Walk(mover, new Vector3(0.1f, 0, 0.1f), 20);
        // 20 frames of 0.1 along Z give 2 units, so the wall must take away only the X part.
        Assert.Equal(2f, mover.Transform.Position.Z, 1);
        Assert.InRange(mover.Transform.Position.X, x - 0.01f, 2 - 0.5f);
        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        Floor();
        // A step from x = 1 on, with its top at stepHeight.
        StaticBox(new Vector3(3, stepHeight / 2, 0), new Vector3(4, stepHeight, 4));
        var mover = Mover(Vector3.Zero);
        Walk(mover, Vector3.Zero, 2);

        // 40 frames of 0.05 ask for 2 units. A climbed step leaves x near 2; a step that blocks
        // holds the centre one radius before its edge, at 1 - 0.5 = 0.5.
        Walk(mover, new Vector3(0.05f, 0, 0), 40);

        Assert.True(mover.IsGrounded);
        if (climbs)
        {
            Assert.InRange(mover.Transform.Position.X, 1.9f, 2.1f);
            Assert.InRange(Feet(mover).Y, stepHeight, stepHeight + mover.SkinWidth + 0.01f);
        }
        else
        {
            Assert.InRange(mover.Transform.Position.X, 0.4f, 0.5f);
            Assert.InRange(Feet(mover).Y, 0f, mover.SkinWidth + 0.01f);
        }
    }

    [Fact]
    public void FastMovesDoNotTunnelThroughThinWalls()
    {
        Floor();
        var plate = Plate(new Vector3(0, 1, 3));
        plate.Size = new Vector3(4, 4, 0.05f);
        var mover = Mover(Vector3.Zero);

        // One move of 20 units would end far behind the plate, so checking only the end position
        // would miss it. The near face is at 3 - 0.025, and the centre must stay a radius before
        // that.
        mover.Move(new Vector3(0, 0, 20));

        Assert.InRange(mover.Transform.Position.Z, 2, 3 - 0.025f - 0.5f);
    }

    [Fact]
    public void IsAColliderThatRaysAndOverlapsFindAndItsOwnMovesIgnore()
    {
        var mover = Mover(new Vector3(0, 0, 5));

        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(mover, hit.Collider);
        // The ray runs at the height of the capsule's centre and meets its side at 5 - 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        mover.Move(new Vector3(0, 0, 1));
        Assert.Equal(6f, mover.Transform.Position.Z, 4);
        Assert.Equal([mover], Physics.OverlapSphere(new Vector3(0, 1, 6), 0.1f));
    }

    [Fact]
    public void LeavesAnOverlapItStartsIn()
    {
        Floor();
        var mover = Mover(new Vector3(0, -0.3f, 0));

        // Even a zero move must resolve the overlap: the feet start 0.3 below the floor's top and
        // end about a skin width above it.
        mover.Move(Vector3.Zero);

        Assert.InRange(Feet(mover).Y, mover.SkinWidth - 0.001f, mover.SkinWidth + 0.01f);
    }
}
