using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Simulation;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Draws a frame: the sun's shadow maps, the cube maps of reflection probes that asked for a render, then every enabled camera in depth order with the renderers on the layers
/// it shows, the post pass, then the 2D <see cref="Overlays"/> at full window resolution. The world is mirrored into
/// raylib's right-handed space by the view matrix (see <see cref="RenderMath"/>), so triangles whose
/// Cross(b - a, c - a) points out of the surface are front faces and raylib culls the other side.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>2D drawing after the 3D scene and post-processing, every frame, in list order, inside the frame
    /// (between BeginDrawing and EndDrawing) with the window's pixel coordinates (origin top left) and before
    /// a screenshot is taken. The user interface adds itself here.</summary>
    public readonly OverlayList Overlays = new();

    private readonly struct DrawItem(Renderer renderer, GpuMesh? mesh, Matrix4x4 world, Bounds bounds, Rendering.Mesh? source = null,
        GpuMesh? far = null, GroupPlace group = default)
    {
        public readonly Renderer Renderer = renderer;
        public readonly GpuMesh? Mesh = mesh;
        public readonly Matrix4x4 World = world;
        /// <summary>The box around the mesh in world space.</summary>
        public readonly Bounds Bounds = bounds;
        private readonly Rendering.Mesh? _source = source;
        private readonly GpuMesh? _far = far;
        private readonly GroupPlace _group = group;

        /// <summary>What an eye there sees of a mesh item: the mesh, its far stand-in, or nothing when its group
        /// decides that the group renderer or its members draw in its place.</summary>
        public GpuMesh? SeenFrom(Vector3 eye) =>
            !_group.Shows(Renderer, eye, casting: false) ? null : _far != null && _source!.DrawsFarFrom(eye, Bounds) ? _far : Mesh!;

        /// <summary>What the shadow maps draw of a mesh item for the main camera there.</summary>
        public GpuMesh? CastFrom(Vector3 eye) =>
            !_group.Shows(Renderer, eye, casting: true) ? null : _far != null && _source!.CastsFarFrom(eye, Bounds) ? _far : Mesh!;
    }

    /// <summary>A grouped item's group and the group renderer's box in world space; no group for an ungrouped item or
    /// one whose group renderer is not drawing.</summary>
    private readonly record struct GroupPlace(FarGroup? Group, Bounds GroupBounds)
    {
        public bool Shows(Renderer renderer, Vector3 eye, bool casting) =>
            Group == null || Group.Shows(renderer, eye, GroupBounds, casting);
    }

    private readonly GpuCaches _gpu = new();
    private readonly LitShader _lit = new();
    private readonly ShadowMaps _shadows = new();
    private readonly ProbeMaps _probes = new();
    private readonly ParticleBatch _particles = new();
    private readonly PostProcess _post = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<(float DistanceSquared, int Item)> _visible = new();
    private readonly Dictionary<FarGroup, Bounds> _groupBounds = new(ReferenceEqualityComparer.Instance);
    private readonly Screenshot _screenshot = new();
    private DrawCounts _counts;

    /// <summary>Set after a requested screenshot: null when it was saved, else what went wrong.</summary>
    public string? ScreenshotError => _screenshot.Error;

    /// <summary>Number of GPU meshes held (for tests and benchmarks).</summary>
    public int GpuMeshCount => _gpu.MeshCount;

    /// <summary>Mesh chunks drawn by the cameras in the last frame, after culling (for tests and benchmarks).</summary>
    public int SceneDraws => _counts.SceneDraws;

    /// <summary>Mesh chunks drawn into the shadow maps in the last frame, after culling.</summary>
    public int ShadowDraws => _counts.ShadowDraws;

    /// <summary>Triangles the cameras' draws sent in the last frame (a software renderer sets up each one on one thread).</summary>
    public long SceneTriangles => _counts.SceneTriangles;

    /// <summary>Triangles the shadow maps' draws sent in the last frame.</summary>
    public long ShadowTriangles => _counts.ShadowTriangles;

    /// <summary>Saves the next frame, as the player sees it, as a PNG at the path; scaled to <paramref name="width"/>
    /// pixels across (the height in proportion) when one is given.</summary>
    public void RequestScreenshot(string path, int? width = null) => _screenshot.Request(path, width);

    public void Render()
    {
        _gpu.BeginFrame();
        _counts = default;
        CollectItems();
        var (screenWidth, screenHeight) = (GetScreenWidth(), GetScreenHeight());
        var cameras = Camera.InDrawingOrder();
        BeginDrawing();
        var aspect = screenHeight > 0 ? screenWidth / (float)screenHeight : 1f;
        var main = Camera.Main ?? cameras.FirstOrDefault();
        var shadows = main != null && _shadows.Fit(main, aspect) ? _shadows : null;
        shadows?.Render(DrawCasters);
        _probes.RenderPending(_gpu.Frame, DrawProbeFace);
        _post.Begin(screenWidth, screenHeight);
        // The first camera clears the picture itself unless it clears depth only (a software renderer pays for a
        // clear by the pixel).
        if (cameras.Count == 0 || cameras[0].ClearFlags == CameraClear.Depth)
            ClearBackground(RaylibValues.ToRaylib(cameras.Count > 0 ? cameras[0].BackgroundColor : Color.Black));
        foreach (var camera in cameras) DrawCamera(camera, shadows);
        _post.End(screenWidth, screenHeight);
        Overlays.DrawAll();
        _screenshot.SaveIfRequested();
        EndDrawing();
        _gpu.ReleaseUnused();
        _probes.ReleaseUnused(_gpu.Frame);
    }

    // Every enabled renderer's mesh is kept on the GPU (and uploaded when new or changed), drawn or culled. Skinned
    // meshes are deformed here, in world space. Each item's world box is worked out once for all passes.
    private void CollectItems()
    {
        _items.Clear();
        _groupBounds.Clear();
        foreach (var renderer in Renderer.Drawing)
        {
            // Textures upload now: an upload binds textures, which would upset a run of lit draws.
            foreach (var material in renderer.Materials) _gpu.TextureOf(material);
            if (renderer is SkinnedMeshRenderer { IsDeformed: true } skinned)
            {
                var skin = _gpu.SkinOf(skinned);
                if (skin.Chunks.Count > 0) _items.Add(new DrawItem(renderer, skin, Matrix4x4.Identity, skin.Bounds));
                continue;
            }
            var mesh = renderer switch
            {
                MeshRenderer m => m.Mesh,
                SkinnedMeshRenderer s => s.SharedMesh,
                _ => null,
            };
            var world = renderer.Transform.LocalToWorldMatrix;
            if (mesh == null)
            {
                if (renderer is ParticleRenderer) _items.Add(new DrawItem(renderer, null, world, default));
                continue;
            }
            if (mesh.Parts.Count == 0) AddMeshItem(renderer, mesh, world);
            foreach (var part in mesh.Parts) AddMeshItem(renderer, part, world);
        }
    }

    // Each part of a mesh is uploaded, culled and drawn on its own; its far stand-in is kept on the GPU beside it.
    private void AddMeshItem(Renderer renderer, Rendering.Mesh mesh, Matrix4x4 world)
    {
        var gpu = _gpu.MeshOf(mesh);
        if (gpu.Chunks.Count == 0) return;
        var far = mesh.Far is { } farMesh ? _gpu.MeshOf(farMesh) : null;
        _items.Add(new DrawItem(renderer, gpu, world, RenderMath.WorldBounds(gpu.Bounds, world), mesh, far, PlaceIn(renderer.FarGroup)));
    }

    // The group renderer's box is worked out once a frame for all its members.
    private GroupPlace PlaceIn(FarGroup? group)
    {
        if (group is not { IsDrawing: true }) return default;
        if (!_groupBounds.TryGetValue(group, out var bounds))
        {
            var (min, max) = group.Renderer!.Mesh!.Bounds;
            _groupBounds[group] = bounds = RenderMath.WorldBounds(new Bounds(min, max), group.Renderer.Transform.LocalToWorldMatrix);
        }
        return new GroupPlace(group, bounds);
    }

    // The casters of one cascade: in its light volume and able to shadow the part of the view that reads it.
    private void DrawCasters(int cascade)
    {
        var frustum = new Frustum(_shadows.LightViewProjection[cascade]);
        var receivers = _shadows.Receivers[cascade];
        var mask = Camera.Main?.CullingMask ?? -1;
        // Far stand-ins are chosen by the main camera's distance, as in its view, so that a shadow matches its caster.
        var eye = Camera.Main?.Transform.Position ?? Vector3.Zero;
        foreach (var item in _items)
        {
            if (item.Mesh == null || !item.Renderer.CastShadows || (mask & (1 << (item.Renderer.SceneObject.Layer & 31))) == 0) continue;
            if (!frustum.Intersects(item.Bounds) || !receivers.MayShadow(item.Bounds)) continue;
            if (item.CastFrom(eye) is not { } mesh) continue;
            var single = mesh.Chunks.Count == 1;
            foreach (var chunk in mesh.Chunks)
            {
                if (!single && !CasterChunkNeeded(frustum, receivers, item, chunk)) continue;
                _shadows.DrawCaster(chunk.Mesh, item.World, cascade);
                _counts.AddShadow(chunk.Mesh.TriangleCount);
            }
        }
    }

    private static bool CasterChunkNeeded(in Frustum frustum, in ShadowReceivers receivers, in DrawItem item, in GpuChunk chunk)
    {
        var bounds = RenderMath.WorldBounds(chunk.Bounds, item.World);
        return frustum.Intersects(bounds) && receivers.MayShadow(bounds);
    }

    // Whether a chunk of a visible item's mesh is in the volume too; a mesh of one chunk was tested as a whole.
    private static bool ChunkVisible(in Frustum frustum, in DrawItem item, GpuMesh mesh, in GpuChunk chunk) =>
        mesh.Chunks.Count == 1 || frustum.Intersects(RenderMath.WorldBounds(chunk.Bounds, item.World));

    private void DrawCamera(Camera camera, ShadowMaps? shadows)
    {
        var (width, height) = _post.SceneSize;
        if (camera.ClearFlags == CameraClear.Depth) ClearDepth();
        else ClearBackground(RaylibValues.ToRaylib(camera.BackgroundColor));
        var view = camera.GlViewMatrix;
        var projection = camera.GlProjectionMatrix(width / (float)Math.Max(1, height));
        var frustum = new Frustum(view * projection);
        var t = camera.Transform;
        _lit.BeginFrame(t.Position, t.Forward, shadows);
        Begin3D(view, projection);
        _lit.BeginDraws(view * projection);
        DrawVisible(frustum, t.Position, reflect: true, item => camera.Shows(item.Renderer.SceneObject.Layer));
        _lit.EndDraws();
        // Particles draw through raylib's own mesh drawing, after the meshes they may blend over.
        foreach (var item in _items)
        {
            if (item.Mesh == null && camera.Shows(item.Renderer.SceneObject.Layer)) DrawParticles((ParticleRenderer)item.Renderer, t);
        }
        End3D();
    }

    // A probe's view: no shadows (the cascades fit the main camera), no particles and no reflections (the cube map
    // being drawn cannot be read). An object around the probe (the ball it sits in) shows only its back faces, which
    // are culled, so it does not hide the surroundings.
    private void DrawProbeFace(ProbeMaps.FaceView face)
    {
        var probe = face.Probe;
        var frustum = new Frustum(face.View * face.Projection);
        _lit.BeginFrame(probe.Transform.Position, face.Forward, null);
        Begin3D(face.View, face.Projection);
        _lit.BeginDraws(face.View * face.Projection);
        DrawVisible(frustum, probe.Transform.Position, reflect: false, item => probe.Sees(item.Renderer.SceneObject.Layer));
        _lit.EndDraws();
        End3D();
    }

    // The mesh items in the view that the test lets through, nearest first: opaque surfaces front to back, so that the
    // depth test spares a software renderer the shading of what they hide, then see-through ones back to front, so
    // that each blends over what lies behind it.
    private void DrawVisible(in Frustum frustum, Vector3 eye, bool reflect, Func<DrawItem, bool> shows)
    {
        _visible.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Mesh != null && shows(item) && frustum.Intersects(item.Bounds)) _visible.Add((item.Bounds.DistanceSquaredTo(eye), i));
        }
        _visible.Sort();
        foreach (var (_, i) in _visible) DrawLit(_items[i], frustum, eye, reflect, opaque: true);
        for (var v = _visible.Count - 1; v >= 0; v--) DrawLit(_items[_visible[v].Item], frustum, eye, reflect, opaque: false);
    }

    // Draws the chunks of one opacity that lie in the view of the item's mesh as the eye sees it (the mesh or its far
    // stand-in); shiny ones reflect the nearest probe unless the view is a probe's.
    private void DrawLit(in DrawItem item, in Frustum frustum, Vector3 eye, bool reflect, bool opaque)
    {
        var renderer = item.Renderer;
        if (item.SeenFrom(eye) is not { } mesh) return;
        foreach (var chunk in mesh.Chunks)
        {
            var material = renderer.MaterialFor(chunk.SubMesh);
            if ((material?.Opaque ?? true) != opaque || !ChunkVisible(frustum, item, mesh, chunk)) continue;
            if (reflect && LitShader.IsShiny(material)) UseProbeNear(item.Bounds.Center);
            _lit.Draw(chunk.Mesh, item.World, material, _gpu.TextureOf(material), renderer.ReceiveShadows);
            _counts.AddScene(chunk.Mesh.TriangleCount);
        }
    }

    private void UseProbeNear(Vector3 point)
    {
        var probe = ReflectionProbe.Nearest(point);
        _lit.SetProbe(probe != null ? _probes.CubemapOf(probe) : null, probe?.Intensity ?? 1);
    }

    private void DrawParticles(ParticleRenderer renderer, Scene.Transform camera)
    {
        var effect = renderer.Effect;
        if (effect == null || effect.ParticleCount == 0) return;
        var count = _particles.Fill(effect, camera.Right, camera.Up, -camera.Forward);
        var material = renderer.SharedMaterial;
        DrawMesh(_particles.Part(count), _lit.For(material, _gpu.TextureOf(material), renderer.ReceiveShadows, Color.White), Matrix4x4.Identity);
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RaylibValues.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibValues.ToRaylib(view));
        Rlgl.EnableDepthTest();
        // The mirror in the view turns the winding seen on screen around: cull the other side.
        Rlgl.SetCullFace(0);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        // Back-face culling again, or raylib's 2D drawing would be culled away.
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // Clears depth only: with colour writes masked, the clear leaves the picture as it is.
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _particles.Dispose();
        _post.Dispose();
        _shadows.Dispose();
        _probes.Dispose();
        _lit.Dispose();
    }
}
