/*
 * Checks keyframe sampling and the mapping from played time to clip time against values worked out
 * by hand, with no runtime or content files involved.
 */
using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Scene;
using Xunit;

namespace Rubble.Engine.Tests.Animation;

public sealed class ClipTests
{
    /// <summary>
    /// The two segments differ in length and axis, so a sample shows which pair of keys was
    /// blended: 0.75 is halfway from 0.5 to 1 and gives X = 1, while 1.25 is a quarter of the way
    /// to Y = 4.
    /// </summary>
    private static readonly List<Keyframe<Vector3>> Moves =
        [new(0.5f, new Vector3(0, 0, 0)), new(1, new Vector3(2, 0, 0)), new(2, new Vector3(2, 4, 0))];

    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0.5, 0, 0)]
    [InlineData(0.75, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(1.25, 2, 1)]
    [InlineData(3, 2, 4)]
    public void PositionsInterpolateBetweenKeysAndHoldBeforeTheFirstAndAfterTheLast(double time, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), AnimationTrack.Sample(Moves, time));
    }

    [Fact]
    public void RotationsTurnAlongTheShorterArcAtAnEvenRate()
    {
        List<Keyframe<Quaternion>> keys = [new(0, Euler.ToQuaternion(0, 350, 0)), new(1, Euler.ToQuaternion(0, 30, 0))];

        var quarter = AnimationTrack.Sample(keys, 0.25);

        // 40 degrees apart through 0, not 320 the long way round.
        Assert.Equal(0, Euler.ToEuler(quarter).Y, 2);
    }

    [Theory]
    [InlineData(true, 0.25, 0.25)]
    [InlineData(true, 1.75, 0.75)]
    [InlineData(false, 0.25, 0.25)]
    [InlineData(false, 1.75, 1)]
    public void PlayedTimeWrapsInALoopAndHoldsAtTheEndOtherwise(bool loop, double played, double clipTime)
    {
        // With a length of 1, a played time of 1.75 wraps to 0.75 or holds at 1.
        var clip = new AnimationClip { Length = 1, Loop = loop };

        Assert.Equal(clipTime, clip.TimeAt(played), 6);
    }
}
