using System.Numerics;
using Rubble.Engine.Content;

namespace Rubble.Engine.Rendering;

/// <summary>Where a material's texture coordinates come from.</summary>
public enum TextureMapping
{
    /// <summary>The mesh's texture coordinates, times <see cref="Material.Tiling"/>.</summary>
    Mesh,
    /// <summary>
    /// The world position, projected along the axis the surface faces most (box mapping), one repeat per
    /// <see cref="Material.TileSize"/>: every piece of a wall continues the texture of the whole, whatever its size,
    /// so static geometry that is split or combined shows no seams or stretched texels. The texture slides over
    /// things that move.
    /// </summary>
    World,
}

/// <summary>
/// How a surface looks: a colour multiplied with an optional texture and the vertex colours, lit by the sun and the
/// ambient light. Content files under content/materials ("Materials/Brick" is content/materials/Materials/Brick.yaml).
/// </summary>
[AssetFolder("materials")]
public sealed class Material : Asset
{
    private string? _name;

    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>How often the texture repeats across the mesh's texture coordinates (with <see cref="TextureMapping.Mesh"/>).</summary>
    public Vector2 Tiling = Vector2.One;
    public TextureMapping Mapping = TextureMapping.Mesh;
    /// <summary>With <see cref="TextureMapping.World"/>: metres per texture repeat, across and up the surface.</summary>
    public Vector2 TileSize = Vector2.One;
    /// <summary>Drawn at full colour without light, shadows or fog (effects, markers).</summary>
    public bool Unlit;
    /// <summary>How mirror-like the surface is, 0 (matt) to 1: the strength of its reflection of the nearest
    /// <see cref="ReflectionProbe"/> and the tightness of the sun's highlight.</summary>
    public float Smoothness;
    /// <summary>0 for paint, plastic and stone, 1 for bare metal: a metal's reflection takes its colour and it has
    /// no diffuse light of its own.</summary>
    public float Metallic;

    /// <summary>Whether nothing shows through the surface: a fully opaque colour and texture.</summary>
    public bool Opaque => Color.A >= 1 && (Texture == null || Texture.Opaque);

    public Material()
    {
    }

    public Material(string name) => _name = name;

    /// <summary>The material's name: as set, else the last part of its asset path.</summary>
    public string Name
    {
        get => _name ?? AssetName;
        set => _name = value;
    }

    /// <summary>A new material with the same values (named the same unless given a name).</summary>
    public Material Copy(string? name = null) =>
        new(name ?? Name) { Color = Color, Texture = Texture, Tiling = Tiling, Mapping = Mapping, TileSize = TileSize, Unlit = Unlit, Smoothness = Smoothness, Metallic = Metallic };

    public override string ToString() => Name;
}
