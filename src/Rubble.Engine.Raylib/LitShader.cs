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
    private readonly LightUniforms _lights;
    private readonly ShadowUniforms _shadows;
    private readonly SurfaceUniforms _surface;
    private readonly DrawUniforms _draw;
    private ChangedUniform<float> _hasProbe, _probeIntensity;
    private RlMaterial _material;
    private Matrix4x4 _viewProjection;
    private uint _boundAlbedo, _boundCubemap;

    public LitShader()
    {
        _shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (see the log above).");
        _surface = new SurfaceUniforms(_shader);
        _hasProbe = ChangedUniform.Float(_shader, "hasProbe");
        _probeIntensity = ChangedUniform.Float(_shader, "probeIntensity");
        // raylib binds the cube map of map slot 7 to the sampler this location names; the sampler keeps unit 7 even
        // when no cube map is bound, so it never shares a unit with the 2D textures.
        var probeMap = GetShaderLocation(_shader, "probeMap");
        _shader.Locs[(int)ShaderLocationIndex.MapCubemap] = probeMap;
        SetShaderValue(_shader, probeMap, (int)MaterialMapIndex.Cubemap, ShaderUniformDataType.Int);
        _lights = new LightUniforms(_shader);
        _shadows = new ShadowUniforms(_shader);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _draw = new DrawUniforms(_shader);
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
        (_boundAlbedo, _boundCubemap) = (0, 0);
        _draw.BeginRun();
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
        _draw.SetColor(new Vector4(albedo.Color.R, albedo.Color.G, albedo.Color.B, albedo.Color.A) / 255f);
        BindCubemap();
        _draw.SetMatrices(world, _viewProjection);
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

    public Shader Shader => _shader;

    /// <summary>Sets the light, fog and camera values for the coming draws.</summary>
    public void BeginFrame(Vector3 viewPosition, Vector3 viewForward, ShadowMaps? shadows)
    {
        _lights.Set(_shader, viewPosition, viewForward);
        // No cube map until a shiny draw asks for one: one bound in an earlier frame may have been released since.
        SetProbe(null, 1);
        _shadows.Set(_shader, shadows);
        // Map slot 1 binds to the sampler "texture1" at every draw.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows?.DepthTexture ?? default;
    }

    /// <summary>The raylib material set up for an engine material (null draws plain white).</summary>
    public RlMaterial For(Rendering.Material? material, Texture2D? texture, bool receiveShadows, Color tint)
    {
        var color = material?.Color ?? Color.White;
        color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibValues.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
        _surface.Set(_shader, material, receiveShadows);
        return _material;
    }

    /// <summary>Whether a material reflects its surroundings, and so needs a probe's cube map.</summary>
    public static bool IsShiny(Rendering.Material? material) => material is { Unlit: false } && (material.Smoothness > 0 || material.Metallic > 0);

    /// <summary>The cube map shiny materials reflect from the next draw on, or none (they reflect the ambient light).</summary>
    public void SetProbe(Texture2D? cubemap, float intensity)
    {
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = cubemap ?? default;
        _hasProbe.Set(_shader, cubemap != null ? 1f : 0f);
        _probeIntensity.Set(_shader, intensity);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        // The textures in the maps belong to their caches; unloading the material then frees only the shader and maps.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        UnloadMaterial(_material);
    }
}
