using System.Numerics;
using Rubble.Engine.Simulation;
using Rubble.TestSupport;
using Xunit;
using static Rubble.Engine.Tests.Simulation.PhysicsScene;

namespace Rubble.Engine.Tests.Simulation;

/// <summary>
/// The same scene stepped the same way ends bit for bit alike, with the step on worker threads (a pile big enough for
/// them) as on one: hosts that play the same game must break the same pieces.
/// </summary>
public sealed class RepeatTests : RuntimeTest
{
    [Theory]
    [InlineData(12)]
    [InlineData(300)]
    public void APileOfTumblingBoxesEndsExactlyAlikeInTwoRuns(int boxes)
    {
        var first = RunPile(boxes);
        Runtime.Reset();
        var second = RunPile(boxes);
        Assert.Equal(first, second);
    }

    // Boxes dropped in a spinning column onto a floor and against a wall of plates; their poses after 2 s, exactly.
    private static List<string> RunPile(int boxes)
    {
        Floor();
        for (var x = 0; x < 8; x++)
        for (var y = 0; y < 6; y++)
            Plate(new Vector3(-2 + x * 0.5f, 0.25f + y * 0.5f, 1.5f));
        var bodies = new List<PhysicsBody>();
        for (var i = 0; i < boxes; i++)
        {
            var body = BoxBody(new Vector3(i % 3 * 0.4f - 0.4f, 1 + i * 0.6f, i % 5 * 0.3f));
            body.Velocity = new Vector3(i % 7 - 3, 0, 2);
            body.AngularVelocity = new Vector3(i % 3, i % 5 - 2, 1);
            bodies.Add(body);
        }
        Runtime.RunFor(2);
        return bodies.Select(b => $"{b.Transform.Position:R} {b.Transform.Rotation:R}").ToList();
    }
}
