using System.Numerics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The sun's cascaded shadow maps in one depth atlas: cascade i covers the slice of the main camera's view up to
/// <see cref="Quality.CascadeSplits"/>[i] × <see cref="Quality.ShadowDistance"/>, fitted with a bounding sphere
/// whose centre snaps to whole shadow texels so that shadows do not shimmer as the camera moves. Each cascade draws
/// only the casters that can shadow its own slice of the view (<see cref="ShadowReceivers"/>), with the depth shader
/// bound once and only the matrix set per draw. A far cascade keeps last frame's map, and the matrix it was drawn
/// with, every other frame while its fit stays all but the same (<see cref="CascadeFit.Keeps"/>).
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    public const int AtlasSize = 2048;
    private const float CasterReach = 120f;
    // The shader reads up to 1.5 texels along the normal and one texel around: the footprint keeps a little more.
    private const float ReceiverMarginTexels = 3f;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    private readonly int _mvpLocation;

    public readonly Matrix4x4[] LightViewProjection = new Matrix4x4[Shaders.MaxCascades];
    /// <summary>Per cascade, the part of the view that reads it, for culling its casters.</summary>
    public readonly ShadowReceivers[] Receivers = new ShadowReceivers[Shaders.MaxCascades];
    public Vector4 CascadeEnds;
    public Vector4 CascadeTexelWorld;
    public int CascadeCount { get; private set; }

    // Per cascade, what its map in the atlas was drawn for, and whether this frame keeps that map.
    private readonly CascadeFit[] _drawn = new CascadeFit[Shaders.MaxCascades];
    private readonly bool[] _kept = new bool[Shaders.MaxCascades];

    public unsafe ShadowMaps()
    {
        _target = new RenderTexture2D
        {
            Id = Rlgl.LoadFramebuffer(),
            Texture = new Texture2D { Width = AtlasSize, Height = AtlasSize },
            Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(AtlasSize, AtlasSize, false), Width = AtlasSize, Height = AtlasSize },
        };
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        _depthShader = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _mvpLocation = GetShaderLocation(_depthShader, "mvp");
    }

    public Texture2D DepthTexture => _target.Depth;

    /// <summary>Where cascade i lies in the atlas: offset and size, in texture coordinates.</summary>
    public Vector4 TileRect(int cascade) =>
        CascadeCount == 1 ? new Vector4(0, 0, 1, 1) : new Vector4(cascade % 2 * 0.5f, cascade / 2 * 0.5f, 0.5f, 0.5f);

    private int TileSize => CascadeCount == 1 ? AtlasSize : AtlasSize / 2;

    /// <summary>Fits the cascades to the camera's view; false when shadows are off.</summary>
    public bool Fit(Camera camera, float aspect)
    {
        var distance = MathF.Min(Quality.ShadowDistance, camera.FarClipPlane);
        if (distance <= camera.NearClipPlane)
        {
            CascadeCount = 0;
            // The maps are not kept up while shadows are off.
            Array.Clear(_drawn);
            return false;
        }
        CascadeCount = Quality.ShadowCascades;
        var splits = Quality.CascadeSplits(CascadeCount);
        var sun = Lighting.SunDirection;
        var lightRotation = RenderMath.LookRotation(sun, MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightView = RenderMath.GlView(Vector3.Zero, lightRotation);
        var near = camera.NearClipPlane;
        Span<float> ends = stackalloc float[Shaders.MaxCascades];
        Span<float> texels = stackalloc float[Shaders.MaxCascades];
        Span<Vector3> corners = stackalloc Vector3[8];
        var t = camera.Transform;
        for (var i = 0; i < CascadeCount; i++)
        {
            var far = splits[i] * distance;
            var (centre, radius) = SliceSphere(camera, aspect, near, far);
            var texel = 2 * radius / TileSize;
            var c = Vector3.Transform(centre, lightView);
            c.X = MathF.Floor(c.X / texel) * texel;
            c.Y = MathF.Floor(c.Y / texel) * texel;
            ends[i] = far;
            texels[i] = texel;
            var fit = new CascadeFit(lightView, c, radius, texel);
            _kept[i] = _drawn[i].Keeps(i, _kept[i], fit);
            if (!_kept[i])
            {
                _drawn[i] = fit;
                // In the right-handed light view, things in front have negative z.
                var projection = RenderMath.GlOrthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius,
                    -c.Z - radius - CasterReach, -c.Z + radius);
                LightViewProjection[i] = lightView * projection;
                ShadowReceivers.SliceCorners(t.Position, t.Forward, t.Right, t.Up, camera.FieldOfView, aspect, near, far, corners);
                Receivers[i] = new ShadowReceivers(lightView, corners, ReceiverMarginTexels * texel);
            }
            near = far;
        }
        CascadeEnds = new Vector4(ends[0], ends[1], ends[2], ends[3]);
        CascadeTexelWorld = new Vector4(texels[0], texels[1], texels[2], texels[3]);
        return true;
    }

    // The sphere around the camera's view between two distances; its radius is rounded up so that it stays
    // the same while the camera turns.
    private static (Vector3 Centre, float Radius) SliceSphere(Camera camera, float aspect, float near, float far)
    {
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var farHalf = new Vector2(tan * aspect * far, tan * far);
        var nearHalf = new Vector2(tan * aspect * near, tan * near);
        // Centre on the view axis at the distance equidistant from the near and far corners.
        var z = Math.Min(far, (far * far + farHalf.LengthSquared() - near * near - nearHalf.LengthSquared()) / (2 * (far - near)));
        var radius = MathF.Sqrt(MathF.Max((far - z) * (far - z) + farHalf.LengthSquared(), (z - near) * (z - near) + nearHalf.LengthSquared()));
        radius = MathF.Ceiling(radius * 16) / 16;
        var t = camera.Transform;
        return (t.Position + t.Forward * z, radius);
    }

    /// <summary>Draws the casters into the atlas, one viewport per cascade that does not keep its map:
    /// <paramref name="drawCasters"/> is called with each such cascade's number and draws through
    /// <see cref="DrawCaster"/>.</summary>
    public void Render(Action<int> drawCasters)
    {
        BeginTextureMode(_target);
        // Of a closed shape, only the faces turned toward the sun can be what a shadow map keeps (the nearest surface),
        // so the others are culled before they are rasterised: the same map for half the triangles. The mirror in the
        // light's view turns the winding around, as in the scene pass.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (var i = 0; i < CascadeCount; i++)
        {
            if (_kept[i]) continue;
            var rect = TileRect(i);
            var (x, y) = ((int)(rect.X * AtlasSize), (int)(rect.Y * AtlasSize));
            Rlgl.Viewport(x, y, TileSize, TileSize);
            ClearTile(x, y);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(RaylibValues.ToRaylib(LightViewProjection[i]));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.EnableDepthTest();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(_depthShader.Id);
            drawCasters(i);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        // Back-face culling again, or raylib's 2D drawing would be culled away.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    // Clears one cascade's tile of the atlas, leaving the maps that others keep.
    private void ClearTile(int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, TileSize, TileSize);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws one mesh's depth into cascade <paramref name="cascade"/>, while <see cref="Render"/> runs.</summary>
    public unsafe void DrawCaster(Raylib_cs.Mesh mesh, in Matrix4x4 world, int cascade)
    {
        Rlgl.SetUniformMatrix(_mvpLocation, RaylibValues.ToRaylib(world * LightViewProjection[cascade]));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    public void Dispose()
    {
        UnloadShader(_depthShader);
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
