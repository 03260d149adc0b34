using System.Numerics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The lit shader and the raylib material every mesh draws with: per frame the sun, ambient, fog and shadow
/// cascades; per draw the engine material's colour, texture and switches (set only when they change).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _tiling, _receiveShadows, _unlit, _smoothness, _metallic, _hasProbe, _probeIntensity, _worldMapping, _tileSize;
    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogDensity, _viewPos, _viewForward;
    private readonly int _cascadeCount, _cascadeEnds, _cascadeTexel, _atlasTexel;
    private readonly int[] _lightVp = new int[Shaders.MaxCascades];
    private readonly int[] _tileRect = new int[Shaders.MaxCascades];
    private RlMaterial _material;
    private Vector2 _lastTiling = new(float.NaN), _lastTileSize = new(float.NaN);
    private float _lastReceive = float.NaN, _lastUnlit = float.NaN, _lastSmoothness = float.NaN, _lastMetallic = float.NaN;
    private float _lastHasProbe = float.NaN, _lastProbeIntensity = float.NaN, _lastWorldMapping = float.NaN;

    public LitShader()
    {
        _shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (see the log above).");
        _tiling = Loc("tiling");
        _receiveShadows = Loc("receiveShadows");
        _unlit = Loc("unlit");
        _smoothness = Loc("smoothness");
        _metallic = Loc("metallic");
        _hasProbe = Loc("hasProbe");
        _probeIntensity = Loc("probeIntensity");
        // raylib binds the cube map of map slot 7 to the sampler this location names; the sampler keeps unit 7 even
        // when no cube map is bound, so it never shares a unit with the 2D textures.
        var probeMap = Loc("probeMap");
        _shader.Locs[(int)ShaderLocationIndex.MapCubemap] = probeMap;
        SetShaderValue(_shader, probeMap, (int)MaterialMapIndex.Cubemap, ShaderUniformDataType.Int);
        _worldMapping = Loc("worldMapping");
        _tileSize = Loc("tileSize");
        _sunDir = Loc("sunDir");
        _sunColor = Loc("sunColor");
        _ambient = Loc("ambient");
        _fogColor = Loc("fogColor");
        _fogDensity = Loc("fogDensity");
        _viewPos = Loc("viewPos");
        _viewForward = Loc("viewForward");
        _cascadeCount = Loc("cascadeCount");
        _cascadeEnds = Loc("cascadeEnds");
        _cascadeTexel = Loc("cascadeTexel");
        _atlasTexel = Loc("atlasTexel");
        for (var i = 0; i < Shaders.MaxCascades; i++)
        {
            _lightVp[i] = Loc($"lightVP[{i}]");
            _tileRect[i] = Loc($"tileRect[{i}]");
        }
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    private int Loc(string name) => GetShaderLocation(_shader, name);

    public Shader Shader => _shader;

    /// <summary>Sets the light, fog and camera values for the coming draws.</summary>
    public void BeginFrame(Vector3 viewPosition, Vector3 viewForward, ShadowMaps? shadows)
    {
        SetShaderValue(_shader, _sunDir, Lighting.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _sunColor, RaylibValues.Rgb(Lighting.SunColor) * Lighting.SunIntensity, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _ambient, RaylibValues.Rgb(Lighting.Ambient), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogColor, RaylibValues.Rgb(Lighting.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogDensity, Math.Max(0, Lighting.FogDensity), ShaderUniformDataType.Float);
        SetShaderValue(_shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _viewForward, viewForward, ShaderUniformDataType.Vec3);
        // No cube map until a shiny draw asks for one: one bound in an earlier frame may have been released since.
        SetProbe(null, 1);
        var count = shadows?.CascadeCount ?? 0;
        SetShaderValue(_shader, _cascadeCount, count, ShaderUniformDataType.Int);
        if (shadows == null)
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            return;
        }
        SetShaderValue(_shader, _cascadeEnds, shadows.CascadeEnds, ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _cascadeTexel, shadows.CascadeTexelWorld, ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _atlasTexel, new Vector2(1f / ShadowMaps.AtlasSize), ShaderUniformDataType.Vec2);
        for (var i = 0; i < count; i++)
        {
            SetShaderValueMatrix(_shader, _lightVp[i], RaylibValues.ToRaylib(shadows.LightViewProjection[i]));
            SetShaderValue(_shader, _tileRect[i], shadows.TileRect(i), ShaderUniformDataType.Vec4);
        }
        // Map slot 1 binds to the sampler "texture1" at every draw.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.DepthTexture;
    }

    /// <summary>The raylib material set up for an engine material (null draws plain white).</summary>
    public RlMaterial For(Rendering.Material? material, Texture2D? texture, bool receiveShadows, Color tint)
    {
        var color = material?.Color ?? Color.White;
        color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibValues.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
        SetIfChanged(_tiling, material?.Tiling ?? Vector2.One, ref _lastTiling);
        SetIfChanged(_receiveShadows, receiveShadows ? 1f : 0f, ref _lastReceive);
        SetIfChanged(_unlit, material?.Unlit == true ? 1f : 0f, ref _lastUnlit);
        SetIfChanged(_smoothness, Math.Clamp(material?.Smoothness ?? 0, 0, 1), ref _lastSmoothness);
        SetIfChanged(_metallic, Math.Clamp(material?.Metallic ?? 0, 0, 1), ref _lastMetallic);
        var world = material?.Mapping == TextureMapping.World;
        SetIfChanged(_worldMapping, world ? 1f : 0f, ref _lastWorldMapping);
        if (world) SetIfChanged(_tileSize, TileSizeOf(material!), ref _lastTileSize);
        return _material;
    }

    /// <summary>Whether a material reflects its surroundings, and so needs a probe's cube map.</summary>
    public static bool IsShiny(Rendering.Material? material) => material is { Unlit: false } && (material.Smoothness > 0 || material.Metallic > 0);

    /// <summary>The cube map shiny materials reflect from the next draw on, or none (they reflect the ambient light).</summary>
    public void SetProbe(Texture2D? cubemap, float intensity)
    {
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = cubemap ?? default;
        SetIfChanged(_hasProbe, cubemap != null ? 1f : 0f, ref _lastHasProbe);
        SetIfChanged(_probeIntensity, intensity, ref _lastProbeIntensity);
    }

    // A zero or negative size would divide by zero in the shader: such a size counts as one metre.
    private static Vector2 TileSizeOf(Rendering.Material material) =>
        new(material.TileSize.X > 0 ? material.TileSize.X : 1f, material.TileSize.Y > 0 ? material.TileSize.Y : 1f);

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void SetIfChanged(int loc, float value, ref float last)
    {
        if (value.Equals(last)) return;
        last = value;
        SetShaderValue(_shader, loc, value, ShaderUniformDataType.Float);
    }

    private void SetIfChanged(int loc, Vector2 value, ref Vector2 last)
    {
        if (value.Equals(last)) return;
        last = value;
        SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The textures in the maps belong to their caches; unloading the material then frees only the shader and maps.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        UnloadMaterial(_material);
    }
}
