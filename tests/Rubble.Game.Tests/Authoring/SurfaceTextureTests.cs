/*
 * Runs each surface kind of the catalogue through the generator and checks repeatability, size,
 * tiling and the PNG written. Tests receive a kind's name and look it up with Kind. Tiling is
 * tested twice: on the colour function at sampled coordinates, and on finished images, where
 * Difference compares the seam with ordinary neighbouring lines.
 */
using System.Buffers.Binary;
using Rubble.Engine.Rendering;
using Rubble.Game.Authoring;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Authoring;

/// <summary>The surface texture generator: the same image for the same seed, the sizes asked for, edges that meet.</summary>
public sealed class SurfaceTextureTests
{
    public static TheoryData<string> Names => new(SurfaceTextures.All.Select(k => k.Name));

    private static SurfaceTextures.Kind Kind(string name) => SurfaceTextures.Find(name)!;

    // Mean difference per channel (alpha included) between two columns, or two rows, of the image.
    private static double Difference(TextureImage image, int a, int b, bool columns)
    {
        var n = columns ? image.Height : image.Width;
        long sum = 0;
        for (var i = 0; i < n; i++)
        {
            // The indexer takes x then y, so a and b stand for x when comparing columns and for y
            // when comparing rows.
            var p = columns ? image[a, i] : image[i, a];
            var q = columns ? image[b, i] : image[i, b];
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A);
        }
        // Four channels over n pixels: if each channel differs by 2 along 48 pixels, the sum is
        // 384 and the result 384 / 192 = 2.
        return sum / (4.0 * n);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSameSeedGivesTheSameBytesAndAnotherSeedOthers(string name)
    {
        var kind = Kind(name);

        var first = SurfaceTextures.Generate(kind, seed: 7, size: 64);
        var again = SurfaceTextures.Generate(kind, seed: 7, size: 64);
        var other = SurfaceTextures.Generate(kind, seed: 8, size: 64);

        Assert.Equal(first.Rgba, again.Rgba);
        Assert.Equal(first.ToPng(), again.ToPng());
        Assert.NotEqual(first.Rgba, other.Rgba);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ImagesHaveTheSizeAskedForAndTheCatalogueSizesSuitMipmaps(string name)
    {
        var kind = Kind(name);

        // A size of 48 overrides the kind's own and is not a power of two, so the generator itself
        // must not need one.
        var image = SurfaceTextures.Generate(kind, size: 48);

        Assert.Equal((48, 48, 48 * 48 * 4), (image.Width, image.Height, image.Rgba.Length));
        // A power of two shares no bit with the number below it: 256 & 255 is 0, but 384 & 383 is
        // 256.
        Assert.True(kind.Size >= 256 && (kind.Size & (kind.Size - 1)) == 0, $"{name} is {kind.Size} pixels across");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheColourRepeatsExactlyOneImageAcrossAndOneDown(string name)
    {
        var kind = Kind(name);
        var noise = new TileNoise(kind.Seed);
        // The fixed seed gives the same sample points in each run, so a failure can be repeated.
        var random = new Random(3);

        for (var i = 0; i < 400; i++)
        {
            var (u, v) = (random.NextSingle(), random.NextSingle());
            var colour = kind.Colour(noise, u, v);
            // The step of -1 takes u below zero, where a plain remainder would give a negative
            // result and break the repeat.
            foreach (var (du, dv) in new[] { (1, 0), (0, 1), (1, 1), (-1, 0) })
            {
                var repeated = kind.Colour(noise, u + du, v + dv);
                // The small tolerance allows for float rounding, as u + 1 keeps fewer fractional
                // bits than u.
                Assert.True((colour - repeated).Length() < 2e-3f, $"{name} at ({u}, {v}) is {colour}, one repeat on ({du}, {dv}) {repeated}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheImagesLastColumnAndRowMeetItsFirstAsSmoothlyAsNeighboursDo(string name)
    {
        var image = SurfaceTextures.Generate(Kind(name));
        var n = image.Width;

        foreach (var columns in new[] { true, false })
        {
            var neighbours = Enumerable.Range(0, n - 1).Average(i => Difference(image, i, i + 1, columns));
            var across = Difference(image, n - 1, 0, columns);

            // The seam is judged by the image's own roughness: neighbours differing by 4 allow
            // 6.5. The added 0.5 keeps a nearly flat image from failing over a tiny difference.
            Assert.True(across <= 1.5 * neighbours + 0.5,
                $"{name} {(columns ? "columns" : "rows")}: the last and first differ by {across:0.00}, neighbours by {neighbours:0.00}");
        }
    }

    [Theory]
    [InlineData("Brick", 2)]
    [InlineData("Glass", 6)]
    public void ThePngHasTheImagesSizeAndKeepsAlphaOnlyWhenItIsNeeded(string name, int colourType)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, name + ".png");
        var png = SurfaceTextures.Generate(Kind(name), size: 40).ToPng();
        File.WriteAllBytes(file, png);

        var texture = Texture.FromFile(file, "Surfaces/" + name);

        Assert.Equal((40, 40), (texture.Width, texture.Height));
        // Byte 25 is the PNG colour type, after the signature (8), chunk length and name (8),
        // width and height (8) and bit depth (1); 2 is RGB and 6 is RGB with alpha.
        Assert.Equal(colourType, png[25]);
        // The closing chunk has no data, so the file's last eight bytes are its name and a
        // checksum that is the same in every PNG.
        Assert.Equal("IEND"u8.ToArray(), png[^8..^4]);
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
    }
}
