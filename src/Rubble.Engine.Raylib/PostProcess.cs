using System.Numerics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Draws the scene into a texture at <see cref="Quality.RenderScale"/> of the window's size, then onto the window
/// through the post pass (anti-aliasing and colour grading as <see cref="Quality"/> asks). At full scale with no
/// pass switched on, the scene goes straight to the window (which keeps multisampling).
/// </summary>
internal sealed class PostProcess : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texel, _fxaa, _grade;
    private RenderTexture2D _target;
    private bool _active;

    public PostProcess()
    {
        _shader = LoadShaderFromMemory(null, Shaders.PostFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The post-processing shader did not compile (see the log above).");
        _texel = GetShaderLocation(_shader, "texel");
        _fxaa = GetShaderLocation(_shader, "fxaa");
        _grade = GetShaderLocation(_shader, "grade");
    }

    /// <summary>The size of the picture the scene is drawn into this frame.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>The scene texture's size for a window and a render scale.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Starts the scene's drawing: into the scene texture, or straight to the window.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        var scale = Quality.RenderScale;
        _active = MathF.Abs(scale - 1) > 1e-3f || Quality.AntiAliasing > 0 || Quality.PostProcessing;
        if (!_active)
        {
            SceneSize = (screenWidth, screenHeight);
            return;
        }
        var (w, h) = ScaledSize(screenWidth, screenHeight, scale);
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(w, h);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        SceneSize = (w, h);
        BeginTextureMode(_target);
    }

    /// <summary>Ends the scene's drawing and puts it on the window.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        if (!_active) return;
        EndTextureMode();
        var (w, h) = SceneSize;
        SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _fxaa, Quality.AntiAliasing switch { 1 => 1f, 2 => 1.5f, _ => 0f }, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _grade, Quality.PostProcessing ? 1f : 0f, ShaderUniformDataType.Float);
        BeginShaderMode(_shader);
        // The texture is stored bottom-up: a negative source height turns it the right way.
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadShader(_shader);
    }
}
