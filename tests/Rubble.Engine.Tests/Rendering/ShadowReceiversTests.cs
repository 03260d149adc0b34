using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>Which casters a shadow cascade draws: those that can darken a point of the view slice that reads it.</summary>
public sealed class ShadowReceiversTests
{
    private static Bounds Box(float x, float y, float z, float ex, float ey, float ez) =>
        new(new Vector3(x - ex, y - ey, z - ez), new Vector3(x + ex, y + ey, z + ez));

    private static Matrix4x4 LightView(Vector3 sun) =>
        RenderMath.GlView(Vector3.Zero, RenderMath.LookRotation(Vector3.Normalize(sun), MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));

    // A slice holding x -5..5, y 0..2, z 10..20.
    private static ShadowReceivers Slice(Vector3 sun, float margin = 0.5f)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var box = Box(0, 1, 15, 5, 1, 5);
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3(i % 2 == 0 ? box.Min.X : box.Max.X, i / 2 % 2 == 0 ? box.Min.Y : box.Max.Y, i / 4 == 0 ? box.Min.Z : box.Max.Z);
        return new ShadowReceivers(LightView(sun), corners, margin);
    }

    [Theory]
    [InlineData(0, 10, 15, 1, 1, 1, true)]       // above the slice
    [InlineData(0, 1, 15, 1, 1, 1, true)]        // inside it
    [InlineData(20, 10, 15, 1, 1, 1, false)]     // beside it
    [InlineData(0, 10, 40, 1, 1, 1, false)]      // beyond it
    [InlineData(0, -5, 15, 1, 1, 1, false)]      // wholly under it, further from the sun than every point
    [InlineData(0, -5, 15, 1, 4.8f, 1, true)]    // reaching up into the margin under it
    [InlineData(5.3f, 10, 15, 0.1f, 1, 0.1f, true)]  // just outside the edge, within the margin
    [InlineData(6, 10, 15, 0.1f, 1, 0.1f, false)]    // past the margin
    [InlineData(0, 0, 0, 100, 100, 100, true)]   // round everything
    public void UnderAHighSunOnlyCastersOverTheSliceAreDrawn(float x, float y, float z, float ex, float ey, float ez, bool drawn)
    {
        Assert.Equal(drawn, Slice(-Vector3.UnitY).MayShadow(Box(x, y, z, ex, ey, ez)));
    }

    [Fact]
    public void AnObliqueSunKeepsTheCasterWhoseShadowFallsOnTheSliceAndDropsTheOneOnTheOtherSide()
    {
        // Light travelling down and toward +x: a caster up and to the -x side shades the slice, its mirror image does not.
        var slice = Slice(new Vector3(1, -1, 0));
        Assert.True(slice.MayShadow(Box(-10, 10, 15, 0.5f, 0.5f, 0.5f)));
        Assert.False(slice.MayShadow(Box(10, 10, 15, 0.5f, 0.5f, 0.5f)));
    }

    [Fact]
    public void EveryCasterOnTheWayFromAReceiverToTheSunIsKept()
    {
        var random = new Random(7);
        for (var trial = 0; trial < 500; trial++)
        {
            var sun = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, -0.2f - random.NextSingle(), random.NextSingle() * 2 - 1));
            var slice = Slice(sun, margin: 0);
            var receiver = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 2, 10 + random.NextSingle() * 10);
            var caster = receiver - sun * random.NextSingle() * 50;
            var extents = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 3;
            Assert.True(slice.MayShadow(new Bounds(caster - extents, caster + extents)), $"trial {trial}");
        }
    }

    [Fact]
    public void SliceCornersSpanTheViewBetweenTheTwoDepths()
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        ShadowReceivers.SliceCorners(new Vector3(1, 2, 3), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 90, 2, 1, 10, corners);
        var expected = new List<Vector3>();
        foreach (var (depth, halfWidth, halfHeight) in new[] { (1f, 2f, 1f), (10f, 20f, 10f) })
        {
            foreach (var sx in new[] { -1, 1 })
            {
                foreach (var sy in new[] { -1, 1 }) expected.Add(new Vector3(1 + sx * halfWidth, 2 + sy * halfHeight, 3 + depth));
            }
        }
        var actual = corners.ToArray();
        Assert.Equal(8, actual.Length);
        foreach (var e in expected) Assert.Contains(actual, c => Vector3.Distance(c, e) < 1e-4f);
    }
}
