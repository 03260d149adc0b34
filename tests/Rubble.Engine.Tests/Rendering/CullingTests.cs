/*
 * Checks the frustum test for boxes, the carrying of local bounds into world space, and the bounds
 * of mesh chunks. Fixed cases have answers worked out by hand, while the random ones compare the
 * result with a simpler calculation, such as the sphere around a box or its eight transformed
 * corners. The random generators have fixed seeds, so a failing case comes back on the next run.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>The maths the renderer culls with: boxes against view volumes, boxes carried into world space.</summary>
public sealed class CullingTests
{
    // From the origin along +Z, 60 degrees high, square, from 0.05 to 1000: at distance 10 the view is 5.77 wide either side.
    private static readonly Frustum View =
        new(RenderMath.GlView(Vector3.Zero, Quaternion.Identity) * RenderMath.GlPerspective(60, 1, 0.05f, 1000));

    /// <summary>
    /// Takes a centre and half sizes, not full sizes: Box(8, 0, 10, 3, 1, 1) runs from x = 5 to x =
    /// 11.
    /// </summary>
    private static Bounds Box(float x, float y, float z, float ex, float ey, float ez) =>
        new(new Vector3(x - ex, y - ey, z - ez), new Vector3(x + ex, y + ey, z + ez));

    /// <summary>
    /// The near misses follow from the 5.77 at distance 10. The box at x = 8 starts at 5 and so
    /// reaches in, and the one at y = -7 has its top at -5.5. Along Z, 1010 - 5 = 1005 is past the
    /// far plane, while the box around 1000 straddles it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, 1, 1, true)]          // ahead
    [InlineData(0, 0, -10, 1, 1, 1, false)]        // behind
    [InlineData(0, 0, 0, 1, 1, 1, true)]           // round the eye, through the near plane
    [InlineData(0, 0, -30, 0.5f, 0.5f, 31, true)]  // from behind into the view
    [InlineData(30, 0, 10, 1, 1, 1, false)]        // right of the view
    [InlineData(-30, 0, 10, 1, 1, 1, false)]       // left of it
    [InlineData(0, 30, 10, 1, 1, 1, false)]        // above it
    [InlineData(0, -30, 10, 1, 1, 1, false)]       // below it
    [InlineData(8, 0, 10, 3, 1, 1, true)]          // reaching in over the right edge
    [InlineData(0, -7, 10, 1, 1.5f, 1, true)]      // reaching in over the lower edge
    [InlineData(0, 0, 1010, 5, 5, 5, false)]       // beyond the far plane
    [InlineData(0, 0, 1000, 5, 5, 5, true)]        // across it
    [InlineData(0, 0, 0, 2000, 2000, 2000, true)]  // round the whole volume
    public void BoxesAreKeptWhenTheyReachIntoTheViewAndDroppedWhenWhollyOutside(
        float x, float y, float z, float ex, float ey, float ez, bool visible)
    {
        Assert.Equal(visible, View.Intersects(Box(x, y, z, ex, ey, ez)));
    }

    [Fact]
    public void TheBoxTestIsNeverLooserThanTheSphereAroundTheBoxAndKeepsBoxesWhoseCentreIsInView()
    {
        var random = new Random(5);
        var (kept, dropped) = (0, 0);
        for (var i = 0; i < 2000; i++)
        {
            var box = Box(random.Next(-400, 400), random.Next(-400, 400), random.Next(-400, 1400), random.Next(1, 40), random.Next(1, 40), random.Next(1, 40));
            var visible = View.Intersects(box);
            // The sphere encloses the box, so if the sphere is outside the view the box must be
            // outside as well.
            if (!View.Intersects(box.Center, box.Extents.Length())) Assert.False(visible, $"{box} is out by its sphere but kept");
            // A sphere of radius 0 tests the centre point alone; a box whose centre is in view may
            // never be dropped. Boxes that meet neither condition are counted but not judged.
            if (View.Intersects(box.Center, 0)) Assert.True(visible, $"{box} has its centre in view but is dropped");
            if (visible) kept++;
            else dropped++;
        }
        // Guards the test itself: if nearly all boxes fell on one side, the checks in the loop
        // would hardly be exercised.
        Assert.True(kept > 100 && dropped > 100, $"{kept} kept, {dropped} dropped: the cases miss one side");
    }

    [Fact]
    public void AnOrthographicShadowVolumeCullsBoxesOutsideItsSlab()
    {
        // A sun straight down over a 20 m square, taking casters from 100 m above to 10 m below the ground.
        var down = RenderMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // The view looks down, so distances ahead are depths below the origin. The negative near
        // value of -100 puts that plane 100 m above, behind the eye, and the far plane lies 10 m
        // below.
        var volume = new Frustum(RenderMath.GlView(Vector3.Zero, down) * RenderMath.GlOrthographic(-10, 10, -10, 10, -100, 10));

        Assert.True(volume.Intersects(Box(0, 50, 0, 1, 1, 1)));
        // Reaches from 7 to 11 along X, across the edge at 10, so it must be kept. The box at x =
        // 15 starts at 13 and is wholly outside.
        Assert.True(volume.Intersects(Box(9, 0, -9, 2, 2, 2)));
        Assert.False(volume.Intersects(Box(15, 0, 0, 2, 2, 2)));
        Assert.False(volume.Intersects(Box(0, 0, -15, 2, 2, 2)));
        // Its lowest point is at 118, above the 100 m limit; the next box has its highest point at
        // -18, below the limit of -10.
        Assert.False(volume.Intersects(Box(0, 120, 0, 2, 2, 2)));
        Assert.False(volume.Intersects(Box(0, -20, 0, 2, 2, 2)));
    }

    /// <summary>
    /// Each entry holds a label, a transform and the box expected from a local box with half sizes
    /// 1, 2 and 3. The scale of -1 swaps the ends along Z, yet Min must stay below Max. An eighth
    /// turn gives X and Z the half size (1 + 3) * sqrt(0.5), about 2.83.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Bounds> Transforms => new()
    {
        { "identity", Matrix4x4.Identity, Box(0, 0, 0, 1, 2, 3) },
        { "moved", Matrix4x4.CreateTranslation(10, -5, 2), Box(10, -5, 2, 1, 2, 3) },
        { "scaled", Matrix4x4.CreateScale(2, 0.5f, -1), Box(0, 0, 0, 2, 1, 3) },
        { "quarter turn about y", Matrix4x4.CreateRotationY(MathF.PI / 2), Box(0, 0, 0, 3, 2, 1) },
        {
            "eighth turn about y, then moved", Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 1, 0),
            Box(0, 1, 0, 4 * MathF.Sqrt(0.5f), 2, 4 * MathF.Sqrt(0.5f))
        },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void WorldBoundsAreTheBoxAroundTheTransformedBox(string what, Matrix4x4 world, Bounds expected)
    {
        var bounds = RenderMath.WorldBounds(Box(0, 0, 0, 1, 2, 3), world);

        Assert.True(Vector3.Distance(expected.Min, bounds.Min) < 1e-4f && Vector3.Distance(expected.Max, bounds.Max) < 1e-4f,
            $"{what}: {bounds}, expected {expected}");
    }

    [Fact]
    public void WorldBoundsHoldEveryCornerAndTouchEachFace()
    {
        var random = new Random(9);
        // The box is deliberately not centred on the origin, so mistakes in carrying its centre
        // over show up as well as mistakes in its size.
        var local = new Bounds(new Vector3(-1, 0, -0.1f), new Vector3(3, 2.5f, 0.1f));
        for (var i = 0; i < 200; i++)
        {
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var world = Matrix4x4.CreateScale(0.2f + random.NextSingle() * 3, 0.2f + random.NextSingle() * 3, 0.2f + random.NextSingle() * 3)
                        * Matrix4x4.CreateFromAxisAngle(axis, random.NextSingle() * 6.3f)
                        * Matrix4x4.CreateTranslation(random.Next(-50, 50), random.Next(-50, 50), random.Next(-50, 50));
            // The three low bits of c pick the minimum or maximum on X, Y and Z, so 0 to 7 visits
            // every corner once; c = 5 gives maximum X, minimum Y and maximum Z.
            var corners = Enumerable.Range(0, 8).Select(c => Vector3.Transform(new Vector3(
                (c & 1) == 0 ? local.Min.X : local.Max.X, (c & 2) == 0 ? local.Min.Y : local.Max.Y, (c & 4) == 0 ? local.Min.Z : local.Max.Z), world)).ToList();

            var bounds = RenderMath.WorldBounds(local, world);

            var tight = new Bounds(corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max));
            // Comparing both ends in full rules out a box that is too loose as well as one that
            // cuts off a corner. The tolerance leaves room for float rounding at offsets of up to
            // 50.
            Assert.True(Vector3.Distance(tight.Min, bounds.Min) < 1e-3f && Vector3.Distance(tight.Max, bounds.Max) < 1e-3f,
                $"{bounds} is not the box around the corners, {tight}");
        }
    }

    [Fact]
    public void AChunkBoxHoldsExactlyTheVerticesItDraws()
    {
        // A long row of quads: chunks of at most 30 vertices cover stretches of the row.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var q = 0; q < 40; q++)
        {
            var at = vertices.Count;
            // The depth q % 3 of one corner makes the Z extent vary along the row, so a chunk's
            // box depends on which quads it holds.
            vertices.AddRange([new(q, 0, 0), new(q + 1, 0, 0), new(q, 1, q % 3), new(q + 1, 1, 0)]);
            // The indices count from the quad's own first vertex. Quads share no vertices, so the
            // row has 40 * 4 = 160 of them.
            triangles.AddRange([at, at + 2, at + 1, at + 1, at + 2, at + 3]);
        }
        var mesh = new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };

        var chunks = MeshChunker.Split(mesh, 30);

        // With 160 vertices and at most 30 in a chunk, at least six chunks are needed.
        Assert.True(chunks.Count > 4);
        foreach (var chunk in chunks)
        {
            // VertexMap leads from a chunk's vertices back to those of the mesh. The bounds are
            // picked from these values without arithmetic, so exact equality is a fair check.
            var drawn = chunk.VertexMap!.Select(v => mesh.Vertices[v]).ToList();
            Assert.Equal(new Bounds(drawn.Aggregate(Vector3.Min), drawn.Aggregate(Vector3.Max)), chunk.BoundsIn(mesh.Vertices));
        }
        // Without a limit the row stays in one chunk, whose box covers all 40 quads and the
        // greatest depth of 2.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(40, 1, 2)), Assert.Single(MeshChunker.Split(mesh)).BoundsIn(mesh.Vertices));
    }
}
