/*
 * Covers how quality and lighting settings are corrected on Apply, how textures and materials are
 * read from a content folder, and how mesh renderers pick their mesh, materials and place in the
 * draw list. The settings are static, so a test applies a changed copy of the current record and
 * reads the result back through the static properties. Content tests write small files into a
 * temporary folder, and those that load by name first make that folder the content root.
 */
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class QualityAndAssetTests : RuntimeTest
{
    private readonly TempFolder _content = new();

    // A minimal PNG: signature and an IHDR chunk with the size (the renderer reads the pixels itself).
    private string WritePng(string relative, int width, int height, byte colourType = 6)
    {
        var file = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The eight signature bytes are followed by the chunk length, 13, as a big-endian 32-bit
        // number.
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange("IHDR"u8.ToArray());
        // PNG stores numbers with the high byte first, while BitConverter uses the machine's
        // order, so on a little-endian machine the bytes are reversed: 512 becomes 00 00 02 00.
        bytes.AddRange(BitConverter.GetBytes(width).Reverse());
        bytes.AddRange(BitConverter.GetBytes(height).Reverse());
        // Bit depth and colour type come first, then compression, filter and interlace. The last
        // four zeros fill the place of the chunk's checksum and are not computed from the data.
        bytes.AddRange(new byte[] { 8, colourType, 0, 0, 0, 0, 0, 0, 0 });
        File.WriteAllBytes(file, bytes.ToArray());
        return file;
    }

    /// <summary>
    /// A zero or NaN vector cannot be normalised, so the default direction answers for it. (0, -3,
    /// 4) has length 5 and is kept as (0, -0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(float.NaN, -1f, 0f, false)]
    [InlineData(0f, -3f, 4f, true)]
    public void TheSunShinesAlongAUnitDirectionOrTheDefaultOne(float x, float y, float z, bool kept)
    {
        var direction = new System.Numerics.Vector3(x, y, z);
        Lighting.Apply(Lighting.Current with { SunDirection = direction, FogDensity = 0.02f });

        Assert.Equal(kept ? System.Numerics.Vector3.Normalize(direction) : Lighting.DefaultSunDirection, Lighting.SunDirection);
        Assert.Equal(0.02f, Lighting.FogDensity);
    }

    /// <summary>
    /// The range is 0.25 to 2. NaN compares false with both limits, so it needs its own answer,
    /// which is 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(5f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void RenderScaleIsClamped(float set, float expected)
    {
        Quality.Apply(Quality.Current with { RenderScale = set });
        Assert.Equal(expected, Quality.RenderScale);
    }

    /// <summary>
    /// Three cascades round up to four, and counts outside the range go to the nearer end: 0 gives
    /// 1 and 9 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void ShadowCascadesAreOneTwoOrFourWithSplitsEndingAtTheDistance(int set, int expected)
    {
        Quality.Apply(Quality.Current with { ShadowCascades = set });

        Assert.Equal(expected, Quality.ShadowCascades);
        var splits = Quality.CascadeSplits(Quality.ShadowCascades);
        Assert.Equal(expected, splits.Length);
        Assert.Equal(1f, splits[^1]);
        // Comparing with a sorted copy proves the splits never decrease; with the last one at 1,
        // they are fractions of the shadow distance.
        Assert.Equal(splits.Order(), splits);
    }

    [Fact]
    public void QualityValuesOutsideTheirRangesAreCorrectedAndResetRestoresDefaults()
    {
        // An unknown anti-aliasing mode falls back to 0, which differs from the default of 1
        // checked after the reset below. The two negative numbers are raised to 0.
        Quality.Apply(Quality.Current with { AntiAliasing = 7, TextureLimit = -3, ShadowDistance = -5, PostProcessing = false });
        Assert.Equal(0, Quality.AntiAliasing);
        Assert.Equal(0, Quality.TextureLimit);
        Assert.Equal(0, Quality.ShadowDistance);

        Runtime.Reset();
        Assert.Equal(1, Quality.AntiAliasing);
        Assert.Equal(Quality.DefaultShadowDistance, Quality.ShadowDistance);
        Assert.True(Quality.PostProcessing);
    }

    [Fact]
    public void TexturesReadTheirSizeAndHalveItPerLimitStep()
    {
        Assets.UseContentRoot(_content.Path);
        // The asset name "Walls/Brick" leaves out both the textures folder and the extension,
        // which the loader adds.
        WritePng("textures/Walls/Brick.png", 512, 256);

        var texture = Assets.Load<Texture>("Walls/Brick");

        Assert.Equal((512, 256), (texture.Width, texture.Height));
        Assert.Equal("Walls/Brick", texture.Path);
        Assert.Equal((256, 128), texture.SizeUnderLimit(1));
        // Four steps divide by 16: 512 x 256 becomes 32 x 16.
        Assert.Equal((32, 16), texture.SizeUnderLimit(4));
        // Three steps would take 2 x 1 below one pixel, so each side stops at 1.
        Assert.Equal((1, 1), Texture.FromFile(WritePng("tiny.png", 2, 1), "tiny").SizeUnderLimit(3));
    }

    [Theory]
    [InlineData(0, true)]   // grey
    [InlineData(2, true)]   // RGB
    [InlineData(3, false)]  // palette, whose entries may be transparent
    [InlineData(4, false)]  // grey and alpha
    [InlineData(6, false)]  // RGBA
    public void ATextureIsOpaqueOnlyWithoutAnAlphaChannelOrPalette(byte colourType, bool opaque)
    {
        var texture = Texture.FromFile(WritePng("t.png", 4, 4, colourType), "t");
        Assert.Equal(opaque, texture.Opaque);
        Assert.Equal(opaque, new Material { Texture = texture }.Opaque);
        // A see-through colour makes the material transparent even when its texture is opaque, so
        // both have to be opaque for the material to be.
        Assert.False(new Material { Texture = texture, Color = new Color(1, 1, 1, 0.5f) }.Opaque);
    }

    [Fact]
    public void AFileThatIsNotAPngIsAContentErrorNamingIt()
    {
        Assets.UseContentRoot(_content.Path);
        _content.Write("textures/Broken.png", "hello");

        var e = Assert.Throws<ContentException>(() => Assets.Load<Texture>("Broken"));
        Assert.Contains("Broken.png", e.Message);
        Assert.Contains("not a PNG", e.Message);
    }

    [Fact]
    public void MaterialsLoadFromContentWithTheirTextureAndRenderersUseThem()
    {
        Assets.UseContentRoot(_content.Path);
        WritePng("textures/Checker.png", 64, 64);
        _content.Write("materials/Walls/Siding.yaml", "Color: \"#FF8000\"\nTexture: Checker\nTiling: [2, 3]\n");

        var material = Assets.Load<Material>("Walls/Siding");
        var renderer = new SceneObject("Wall").AddComponent<MeshRenderer>();
        // The list is indexed by submesh: SharedMaterial is its first entry, and an index past the
        // end, such as 5 here, gets the last entry.
        renderer.Materials = [material, new Material("Trim")];

        Assert.Equal("Siding", material.Name);
        // Hex 80 is 128, so the green channel is 128/255 and not exactly one half.
        Assert.Equal(new Color(1, 128 / 255f, 0), material.Color);
        Assert.Equal(64, material.Texture!.Width);
        Assert.Equal(new System.Numerics.Vector2(2, 3), material.Tiling);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal("Trim", renderer.MaterialFor(1)!.Name);
        Assert.Equal("Trim", renderer.MaterialFor(5)!.Name);
        Assert.Equal("Copy", material.Copy("Copy").Name);
    }

    [Fact]
    public void MeshRendererDrawsTheMeshOfItsHolderAndLeavesTheDrawListWhenRemoved()
    {
        var obj = new SceneObject("Box");
        var holder = obj.AddComponent<MeshHolder>();
        holder.Mesh = Assets.Load<Mesh>("cube");
        var renderer = obj.AddComponent<MeshRenderer>();
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();

        // The renderer has no mesh assigned here: it finds the one on the MeshHolder of its own
        // object, and gives null where there is no holder.
        Assert.Same(holder.Mesh, renderer.Mesh);
        Assert.Null(other.Mesh);
        Assert.Contains(renderer, Renderer.Drawing);
        renderer.Enabled = false;
        Assert.DoesNotContain(renderer, Renderer.Drawing);
        Assert.Contains(other, Renderer.Drawing);
        SceneObject.DestroyImmediate(other.SceneObject);
        // The list is empty because the first renderer is still disabled and the second went with
        // its object.
        Assert.Empty(Renderer.Drawing);
    }

    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }
}
