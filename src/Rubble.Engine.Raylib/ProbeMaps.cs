using System.Numerics;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The cube maps of the reflection probes: one per enabled probe, drawn face by face when the probe asks for a
/// render (<see cref="ReflectionProbe.RenderRequests"/>) and released a few frames after the probe goes away. A
/// cube map is addressed by directions in our world mirrored in z, the space raylib's views live in, so the shader
/// looks a reflection up with (x, y, -z).
/// </summary>
internal sealed class ProbeMaps : IDisposable
{
    private const int FramesKeptUnused = 3;

    /// <summary>The view directions and up vectors of the six faces in the order and orientation OpenGL samples
    /// them (+X, -X, +Y, -Y, +Z, -Z); the side faces are drawn upside down, as cube maps store them.</summary>
    private static readonly (Vector3 Forward, Vector3 Up)[] Faces =
    [
        (Vector3.UnitX, -Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitY),
    ];

    private sealed class Target
    {
        public uint Framebuffer;
        public uint Cubemap;
        public uint Depth;
        public int Size;
        public int RenderedRequests;
        public long LastUsedFrame;
    }

    private readonly Dictionary<ReflectionProbe, Target> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>Set when a cube map could not be made (no framebuffer support): probes are then skipped.</summary>
    private bool _unsupported;
    private readonly List<ReflectionProbe> _stale = new();

    /// <summary>One face of a probe: world to raylib's view, the projection, and the direction it looks in our world.</summary>
    public readonly record struct FaceView(ReflectionProbe Probe, Matrix4x4 View, Matrix4x4 Projection, Vector3 Forward);

    /// <summary>Draws the faces of every enabled probe that has a render pending; <paramref name="drawFace"/> draws
    /// the scene for one face into the bound face.</summary>
    public void RenderPending(long frame, Action<FaceView> drawFace)
    {
        foreach (var probe in ReflectionProbe.AllEnabled)
        {
            var target = TargetFor(probe);
            if (target == null) continue;
            target.LastUsedFrame = frame;
            if (target.RenderedRequests >= probe.RenderRequests) continue;
            target.RenderedRequests = probe.RenderRequests;
            Render(probe, target, drawFace);
        }
    }

    /// <summary>The cube map a probe's reflections read, or null when it has none yet.</summary>
    public Texture2D? CubemapOf(ReflectionProbe probe) =>
        _targets.TryGetValue(probe, out var t) && t.RenderedRequests > 0
            ? new Texture2D { Id = t.Cubemap, Width = t.Size, Height = t.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : null;

    private Target? TargetFor(ReflectionProbe probe)
    {
        var size = Math.Clamp(probe.Resolution, ReflectionProbe.MinResolution, ReflectionProbe.MaxResolution);
        if (_targets.TryGetValue(probe, out var target))
        {
            if (target.Size == size) return target;
            Unload(target);
            _targets.Remove(probe);
        }
        if (_unsupported) return null;
        target = Create(size);
        if (target == null)
        {
            _unsupported = true;
            Log.Warning("Reflection probes cannot get a cube map here; shiny materials reflect the ambient light.");
            return null;
        }
        _targets[probe] = target;
        return target;
    }

    private static unsafe Target? Create(int size)
    {
        var target = new Target
        {
            Size = size,
            Framebuffer = Rlgl.LoadFramebuffer(),
            Cubemap = Rlgl.LoadTextureCubemap(null, size, PixelFormat.UncompressedR8G8B8A8, 1),
            Depth = Rlgl.LoadTextureDepth(size, size, true),
        };
        Rlgl.FramebufferAttach(target.Framebuffer, target.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(target.Framebuffer, target.Cubemap, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX, 0);
        if (target.Cubemap != 0 && Rlgl.FramebufferComplete(target.Framebuffer)) return target;
        Unload(target);
        return null;
    }

    private static void Render(ReflectionProbe probe, Target target, Action<FaceView> drawFace)
    {
        var eye = probe.Transform.Position;
        var projection = RenderMath.GlPerspective(90f, 1f, probe.NearClipPlane, Math.Max(probe.NearClipPlane * 2, probe.FarClipPlane));
        var toProbe = Matrix4x4.CreateTranslation(-eye) * RenderMath.Mirror;
        var texture = new RenderTexture2D { Id = target.Framebuffer, Texture = new Texture2D { Width = target.Size, Height = target.Size } };
        for (var face = 0; face < Faces.Length; face++)
        {
            var (forward, up) = Faces[face];
            Rlgl.FramebufferAttach(target.Framebuffer, target.Cubemap, FramebufferAttachType.ColorChannel0,
                FramebufferAttachTextureType.CubemapPositiveX + face, 0);
            BeginTextureMode(texture);
            ClearBackground(RaylibValues.ToRaylib(probe.BackgroundColor));
            var view = toProbe * Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);
            drawFace(new FaceView(probe, view, projection, new Vector3(forward.X, forward.Y, -forward.Z)));
            EndTextureMode();
        }
    }

    public void ReleaseUnused(long frame)
    {
        _stale.Clear();
        foreach (var (probe, target) in _targets)
        {
            if (target.LastUsedFrame < frame - FramesKeptUnused) _stale.Add(probe);
        }
        foreach (var probe in _stale)
        {
            Unload(_targets[probe]);
            _targets.Remove(probe);
        }
    }

    private static void Unload(Target target)
    {
        // Unloading the framebuffer deletes its depth buffer too.
        if (target.Framebuffer != 0) Rlgl.UnloadFramebuffer(target.Framebuffer);
        if (target.Cubemap != 0) Rlgl.UnloadTexture(target.Cubemap);
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values) Unload(target);
        _targets.Clear();
    }
}
