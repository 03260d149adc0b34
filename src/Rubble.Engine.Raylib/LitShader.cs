using System.Numerics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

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
    private readonly int _mvp, _matModel, _matNormal, _colDiffuse;
    private RlMaterial _material;
    private Matrix4x4 _viewProjection;
    private uint _boundAlbedo, _boundCubemap;
    private Vector4 _lastColor = new(float.NaN);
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
        _mvp = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _matModel = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _matNormal = _shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _colDiffuse = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    }

    /// <summary>
    /// Starts a run of <see cref="Draw"/> calls seen through the view-projection: the shader and the shadow atlas are
    /// bound once, and each draw sets only its matrices and what changed of the material, instead of a whole raylib
    /// material with every texture bound and unbound again. Nothing else may draw until <see cref="EndDraws"/>.
    /// </summary>
    public void BeginDraws(Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        _viewProjection = viewProjection;
        SetSampler(ShaderLocationIndex.MapAlbedo, MaterialMapIndex.Albedo);
        SetSampler(ShaderLocationIndex.MapMetalness, MaterialMapIndex.Metalness);
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Metalness);
        Rlgl.EnableTexture(_material.Maps[(int)MaterialMapIndex.Metalness].Texture.Id);
        (_boundAlbedo, _boundCubemap, _lastColor) = (0, 0, new Vector4(float.NaN));
        BindCubemap();
    }

    private void SetSampler(ShaderLocationIndex location, MaterialMapIndex unit)
    {
        var slot = (int)unit;
        Rlgl.SetUniform(_shader.Locs[(int)location], &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Draws a mesh with an engine material (null draws plain white) inside a run of draws.</summary>
    public void Draw(RlMesh mesh, in Matrix4x4 world, Rendering.Material? material, Texture2D? texture, bool receiveShadows)
    {
        var raylibMaterial = For(material, texture, receiveShadows, Color.White);
        var albedo = raylibMaterial.Maps[(int)MaterialMapIndex.Albedo];
        if (albedo.Texture.Id != _boundAlbedo)
        {
            _boundAlbedo = albedo.Texture.Id;
            Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Albedo);
            Rlgl.EnableTexture(_boundAlbedo);
        }
        var color = new Vector4(albedo.Color.R, albedo.Color.G, albedo.Color.B, albedo.Color.A) / 255f;
        if (!color.Equals(_lastColor))
        {
            _lastColor = color;
            Rlgl.SetUniform(_colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        }
        BindCubemap();
        Matrix4x4.Invert(world, out var inverse);
        Rlgl.SetUniformMatrix(_matModel, RaylibValues.ToRaylib(world));
        // The normal matrix is the inverse transpose of the model matrix; in raylib's transposed layout, the inverse.
        Rlgl.SetUniformMatrix(_matNormal, inverse);
        Rlgl.SetUniformMatrix(_mvp, RaylibValues.ToRaylib(world * _viewProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private void BindCubemap()
    {
        var cubemap = _material.Maps[(int)MaterialMapIndex.Cubemap].Texture.Id;
        if (cubemap == _boundCubemap) return;
        _boundCubemap = cubemap;
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Cubemap);
        if (cubemap != 0) Rlgl.EnableTextureCubemap(cubemap);
        else Rlgl.DisableTextureCubemap();
    }

    /// <summary>Ends a run of draws: the textures, vertex array and shader are unbound for raylib's own drawing.</summary>
    public void EndDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Cubemap);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Metalness);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Albedo);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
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
