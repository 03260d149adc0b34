/*
 * Checks that a material's texture mapping and tile size are read from YAML, carried over by Copy,
 * and refused when the mapping is unknown. Each test writes its files into a temporary content
 * root and loads them through Assets.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>Materials whose texture is mapped in world space, as content files write them.</summary>
public sealed class MaterialMappingTests : RuntimeTest
{
    private readonly TempFolder _content = new();

    /// <summary>
    /// The root has to be set before any load. Names such as Walls/Brick are then looked up under
    /// materials, without the extension.
    /// </summary>
    public MaterialMappingTests() => Assets.UseContentRoot(_content.Path);

    [Fact]
    public void WorldMappingAndItsTileSizeLoadFromContentAndSurviveACopy()
    {
        _content.Write("materials/Walls/Brick.yaml", "Mapping: World\nTileSize: [0.9, 0.6]\n");
        _content.Write("materials/Walls/Plain.yaml", "Color: \"#808080\"\n");

        var brick = Assets.Load<Material>("Walls/Brick");
        var copy = brick.Copy("Scorched");
        var plain = Assets.Load<Material>("Walls/Plain");

        Assert.Equal((TextureMapping.World, new Vector2(0.9f, 0.6f)), (brick.Mapping, brick.TileSize));
        Assert.Equal((TextureMapping.World, new Vector2(0.9f, 0.6f)), (copy.Mapping, copy.TileSize));
        // Plain.yaml sets neither value, so these are the defaults.
        Assert.Equal((TextureMapping.Mesh, Vector2.One), (plain.Mapping, plain.TileSize));
    }

    [Fact]
    public void AnUnknownMappingIsAContentErrorNamingTheChoices()
    {
        _content.Write("materials/Walls/Odd.yaml", "Mapping: Sideways\n");

        var e = Assert.Throws<ContentException>(() => Assets.Load<Material>("Walls/Odd"));

        Assert.Contains("Sideways", e.Message);
        // The message has to list the valid names, so adding a mapping may change this text.
        Assert.Contains("Mesh, World", e.Message);
    }

    public override void Dispose()
    {
        // The base teardown runs while the content folder still exists, and the folder is deleted
        // last.
        base.Dispose();
        _content.Dispose();
    }
}
