using System.Numerics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// A uniform of the lit shader that is sent only when its value differs from the one sent last: a draw sets every
/// switch of its material, and most repeat the draw before.
/// </summary>
internal struct ChangedUniform<T>(int location, ShaderUniformDataType type, T unset) where T : unmanaged, IEquatable<T>
{
    private readonly int _location = location;
    private readonly ShaderUniformDataType _type = type;
    private T _last = unset;

    /// <summary>Sends the value unless it is the one sent last.</summary>
    public void Set(Shader shader, T value)
    {
        if (value.Equals(_last)) return;
        _last = value;
        SetShaderValue(shader, _location, value, _type);
    }
}

/// <summary>Uniforms of the lit shader by name, never sent yet.</summary>
internal static class ChangedUniform
{
    public static ChangedUniform<float> Float(Shader shader, string name) =>
        new(GetShaderLocation(shader, name), ShaderUniformDataType.Float, float.NaN);

    public static ChangedUniform<Vector2> Vec2(Shader shader, string name) =>
        new(GetShaderLocation(shader, name), ShaderUniformDataType.Vec2, new Vector2(float.NaN));
}

/// <summary>The lit shader's sun, ambient light, fog and eye: set once a view from the scene's lighting.</summary>
internal sealed class LightUniforms(Shader shader)
{
    private readonly int _sunDir = GetShaderLocation(shader, "sunDir");
    private readonly int _sunColor = GetShaderLocation(shader, "sunColor");
    private readonly int _ambient = GetShaderLocation(shader, "ambient");
    private readonly int _fogColor = GetShaderLocation(shader, "fogColor");
    private readonly int _fogDensity = GetShaderLocation(shader, "fogDensity");
    private readonly int _viewPos = GetShaderLocation(shader, "viewPos");
    private readonly int _viewForward = GetShaderLocation(shader, "viewForward");

    /// <summary>Sets the scene's lighting and the eye of the coming view.</summary>
    public void Set(Shader shader, Vector3 viewPosition, Vector3 viewForward)
    {
        SetShaderValue(shader, _sunDir, Lighting.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _sunColor, RaylibValues.Rgb(Lighting.SunColor) * Lighting.SunIntensity, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _ambient, RaylibValues.Rgb(Lighting.Ambient), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _fogColor, RaylibValues.Rgb(Lighting.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _fogDensity, Math.Max(0, Lighting.FogDensity), ShaderUniformDataType.Float);
        SetShaderValue(shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, _viewForward, viewForward, ShaderUniformDataType.Vec3);
    }
}

/// <summary>The lit shader's shadow cascades: how many, where each ends, their light matrices and atlas tiles.</summary>
internal sealed class ShadowUniforms
{
    private readonly int _cascadeCount, _cascadeEnds, _cascadeTexel, _atlasTexel;
    private readonly int[] _lightVp = new int[Shaders.MaxCascades];
    private readonly int[] _tileRect = new int[Shaders.MaxCascades];

    public ShadowUniforms(Shader shader)
    {
        _cascadeCount = GetShaderLocation(shader, "cascadeCount");
        _cascadeEnds = GetShaderLocation(shader, "cascadeEnds");
        _cascadeTexel = GetShaderLocation(shader, "cascadeTexel");
        _atlasTexel = GetShaderLocation(shader, "atlasTexel");
        for (var i = 0; i < Shaders.MaxCascades; i++)
        {
            _lightVp[i] = GetShaderLocation(shader, $"lightVP[{i}]");
            _tileRect[i] = GetShaderLocation(shader, $"tileRect[{i}]");
        }
    }

    /// <summary>Sets the cascades of the shadow maps, or none.</summary>
    public void Set(Shader shader, ShadowMaps? shadows)
    {
        var count = shadows?.CascadeCount ?? 0;
        SetShaderValue(shader, _cascadeCount, count, ShaderUniformDataType.Int);
        if (shadows == null) return;
        SetShaderValue(shader, _cascadeEnds, shadows.CascadeEnds, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, _cascadeTexel, shadows.CascadeTexelWorld, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, _atlasTexel, new Vector2(1f / ShadowMaps.AtlasSize), ShaderUniformDataType.Vec2);
        for (var i = 0; i < count; i++)
        {
            SetShaderValueMatrix(shader, _lightVp[i], RaylibValues.ToRaylib(shadows.LightViewProjection[i]));
            SetShaderValue(shader, _tileRect[i], shadows.TileRect(i), ShaderUniformDataType.Vec4);
        }
    }
}

/// <summary>The lit shader's switches of an engine material: tiling or world mapping, shadows received, unlit,
/// smoothness and metallic; each sent only when it changes.</summary>
internal sealed class SurfaceUniforms(Shader shader)
{
    private ChangedUniform<Vector2> _tiling = ChangedUniform.Vec2(shader, "tiling");
    private ChangedUniform<float> _receiveShadows = ChangedUniform.Float(shader, "receiveShadows");
    private ChangedUniform<float> _unlit = ChangedUniform.Float(shader, "unlit");
    private ChangedUniform<float> _smoothness = ChangedUniform.Float(shader, "smoothness");
    private ChangedUniform<float> _metallic = ChangedUniform.Float(shader, "metallic");
    private ChangedUniform<float> _worldMapping = ChangedUniform.Float(shader, "worldMapping");
    private ChangedUniform<Vector2> _tileSize = ChangedUniform.Vec2(shader, "tileSize");

    /// <summary>Sets the switches of a material (null: plain, untextured and dull).</summary>
    public void Set(Shader shader, Rendering.Material? material, bool receiveShadows)
    {
        _tiling.Set(shader, material?.Tiling ?? Vector2.One);
        _receiveShadows.Set(shader, receiveShadows ? 1f : 0f);
        _unlit.Set(shader, material?.Unlit == true ? 1f : 0f);
        _smoothness.Set(shader, Math.Clamp(material?.Smoothness ?? 0, 0, 1));
        _metallic.Set(shader, Math.Clamp(material?.Metallic ?? 0, 0, 1));
        var world = material?.Mapping == TextureMapping.World;
        _worldMapping.Set(shader, world ? 1f : 0f);
        if (world) _tileSize.Set(shader, TileSizeOf(material!));
    }

    // A zero or negative size would divide by zero in the shader: such a size counts as one metre.
    private static Vector2 TileSizeOf(Rendering.Material material) =>
        new(material.TileSize.X > 0 ? material.TileSize.X : 1f, material.TileSize.Y > 0 ? material.TileSize.Y : 1f);
}

/// <summary>
/// What each draw of a run sets directly: the model, normal and model-view-projection matrices and the diffuse
/// colour (sent only when it changes within the run).
/// </summary>
internal sealed unsafe class DrawUniforms(Shader shader)
{
    private readonly int _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
    private readonly int _matModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
    private readonly int _matNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
    private readonly int _colDiffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    private Vector4 _lastColor = new(float.NaN);

    /// <summary>Forgets the colour sent last: a new run sends it again.</summary>
    public void BeginRun() => _lastColor = new Vector4(float.NaN);

    /// <summary>Sets the diffuse colour (0 to 1 per channel) unless the last draw of the run had it.</summary>
    public void SetColor(Vector4 color)
    {
        if (color.Equals(_lastColor)) return;
        _lastColor = color;
        Rlgl.SetUniform(_colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Sets the model matrix, its normal matrix and the model-view-projection matrix.</summary>
    public void SetMatrices(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        Matrix4x4.Invert(world, out var inverse);
        Rlgl.SetUniformMatrix(_matModel, RaylibValues.ToRaylib(world));
        // The normal matrix is the inverse transpose of the model matrix; in raylib's transposed layout, the inverse.
        Rlgl.SetUniformMatrix(_matNormal, inverse);
        Rlgl.SetUniformMatrix(_mvp, RaylibValues.ToRaylib(world * viewProjection));
    }
}
