using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour (to the background colour) and depth: the camera draws a fresh picture.</summary>
    Color,
    /// <summary>Depth only: the camera draws over the picture of cameras before it, in front of everything in it
    /// (a view model layer, so a held tool never clips into walls).</summary>
    Depth,
}

/// <summary>
/// A view into the scene from its object's position along its forward direction. Enabled cameras draw in order of
/// <see cref="Depth"/>, each showing the layers in <see cref="CullingMask"/>. The main camera is the first enabled
/// camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> EnabledCameras => EngineState.Current.Render.EnabledCameras;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.05f;
    public float FarClipPlane = 1000f;
    /// <summary>Cameras draw from low to high depth.</summary>
    public float Depth;
    /// <summary>The layers this camera shows: bit n for layer n; -1 shows all.</summary>
    public int CullingMask = -1;
    public CameraClear ClearFlags = CameraClear.Color;
    public Color BackgroundColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>The first enabled camera tagged "MainCamera"; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras)
            {
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order (by depth, then by when they were enabled).</summary>
    public static List<Camera> InDrawingOrder()
    {
        var list = new List<Camera>(EnabledCameras);
        // A stable sort: cameras of equal depth keep the order they were enabled in.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    public override void OnEnable() => EnabledCameras.Add(this);

    public override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Whether the camera shows objects on the layer.</summary>
    public bool Shows(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public static float Aspect => Input.ScreenSize.Y > 0 ? Input.ScreenSize.X / Input.ScreenSize.Y : 16f / 9f;

    /// <summary>World to the backend's right-handed view space.</summary>
    public Matrix4x4 GlViewMatrix => RenderMath.GlView(Transform.Position, Transform.Rotation);

    public Matrix4x4 GlProjectionMatrix(float aspect) => RenderMath.GlPerspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    /// <summary>A world point in viewport coordinates: x from 0 (left) to 1 (right), y from 0 (bottom) to 1 (top),
    /// z the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = RenderMath.Project(world, GlViewMatrix * GlProjectionMatrix(Aspect));
        return new Vector3((p.X + 1) / 2, (p.Y + 1) / 2, p.W);
    }

    /// <summary>A world point in screen pixels (origin bottom left), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Input.ScreenSize.X, v.Y * Input.ScreenSize.Y, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, origin bottom left); the direction is unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2 - 1) * tan * Aspect, (viewport.Y * 2 - 1) * tan, 1);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(screen / Vector2.Max(Input.ScreenSize, Vector2.One));
}
