using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.Authoring;

/// <summary>
/// The spawn window's item pictures, drawn from the item's template by a small software rasteriser and committed as
/// content/textures/Icons/NAME.png by the "icon generate" subcommand: every object with a mesh and a mesh renderer,
/// seen from above and in front at a three-quarter angle, shaded by one light in its material's colour, fitted to
/// the picture over a dark backdrop. Nothing random and no GPU: the same template always gives the same pixels.
/// </summary>
public static class ItemIcons
{
    public const string Folder = "Icons";
    public const int Size = 96;

    // Samples per pixel along each axis: edges come out smooth after the box filter.
    private const int Supersample = 3;
    private const float Margin = 0.1f;
    private const float YawDegrees = -35;
    private const float ElevationDegrees = 28;
    private const float Ambient = 0.42f;
    // How much a see-through surface covers what lies behind it.
    private const float GlassCover = 0.85f;
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.55f));
    private static readonly Vector4 BackdropTop = new(0.16f, 0.18f, 0.23f, 1);
    private static readonly Vector4 BackdropBottom = new(0.09f, 0.10f, 0.13f, 1);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector4 Colour);

    /// <summary>Whether the template has anything to draw.</summary>
    public static bool CanDraw(SceneObject template) => Triangles(template).Count > 0;

    /// <summary>The template's picture, <see cref="Size"/> pixels square.</summary>
    public static TextureImage Render(SceneObject template)
    {
        var triangles = Triangles(template);
        var n = Size * Supersample;
        var colour = new Vector4[n * n];
        var depth = new float[n * n];
        for (var y = 0; y < n; y++)
        {
            var backdrop = Vector4.Lerp(BackdropTop, BackdropBottom, y / (float)(n - 1));
            for (var x = 0; x < n; x++) (colour[y * n + x], depth[y * n + x]) = (backdrop, float.MaxValue);
        }
        var fitted = Fit(triangles, n);
        // Opaque surfaces first, then see-through ones blended over them without hiding what lies behind.
        foreach (var t in fitted.Where(t => t.Colour.W >= 0.99f)) Fill(t, colour, depth, n, writeDepth: true);
        foreach (var t in fitted.Where(t => t.Colour.W < 0.99f)) Fill(t, colour, depth, n, writeDepth: false);
        return Downsample(colour, n);
    }

    // Every triangle of the template in view space (x right, y up, z away from the eye), lit in its colour.
    private static List<Triangle> Triangles(SceneObject template)
    {
        var view = Matrix4x4.CreateRotationY(YawDegrees * MathF.PI / 180) * Matrix4x4.CreateRotationX(-ElevationDegrees * MathF.PI / 180);
        var result = new List<Triangle>();
        Collect(template.Transform, Matrix4x4.Identity, view, result);
        return result;
    }

    private static void Collect(Transform t, Matrix4x4 parent, Matrix4x4 view, List<Triangle> into)
    {
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        var o = t.SceneObject;
        if (o.GetComponent<MeshHolder>()?.Mesh is { } mesh && o.GetComponent<MeshRenderer>() is { } renderer)
            AddMesh(mesh, renderer, world, view, into);
        foreach (var child in t.Children) Collect(child, world, view, into);
    }

    private static void AddMesh(Mesh mesh, Renderer renderer, Matrix4x4 world, Matrix4x4 view, List<Triangle> into)
    {
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var c = renderer.MaterialFor(sub)?.Color ?? Engine.Color.White;
            var (start, count) = mesh.SubMeshRange(sub);
            for (var i = start; i + 2 < start + count; i += 3)
            {
                var a = Vector3.Transform(mesh.Vertices[mesh.Triangles[i]], world);
                var b = Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 1]], world);
                var d = Vector3.Transform(mesh.Vertices[mesh.Triangles[i + 2]], world);
                var normal = Vector3.Cross(b - a, d - a);
                if (normal.LengthSquared() < 1e-14f) continue;
                var light = Ambient + (1 - Ambient) * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), LightDirection));
                // Glass shines with the sky it reflects rather than darkening with the backdrop behind it; only the
                // faces towards the eye are drawn, so a pane covers what lies behind it once.
                if (c.A < 0.99f && FacesAway(mesh, i, world * view)) continue;
                var colour = c.A < 0.99f ? new Vector4(c.R, c.G, c.B, GlassCover) : new Vector4(c.R * light, c.G * light, c.B * light, 1);
                into.Add(new Triangle(Vector3.Transform(a, view), Vector3.Transform(b, view), Vector3.Transform(d, view), colour));
            }
        }
    }

    private static bool FacesAway(Mesh mesh, int first, Matrix4x4 worldView)
    {
        if (mesh.Normals.Length != mesh.Vertices.Length) return false;
        var normal = mesh.Normals[mesh.Triangles[first]] + mesh.Normals[mesh.Triangles[first + 1]] + mesh.Normals[mesh.Triangles[first + 2]];
        return Vector3.TransformNormal(normal, worldView).Z > 0;
    }

    // Scales and centres the view so the whole object fills the picture within the margin; y turns downwards. A long
    // thin upright object (a tool) is laid along the diagonal when that lets it be drawn larger.
    private static List<Triangle> Fit(List<Triangle> triangles, int n)
    {
        var upright = Extent(triangles, 0);
        var tilted = Extent(triangles, DiagonalRadians);
        var angle = upright.Tall && tilted.Size < upright.Size * 0.9f ? DiagonalRadians : 0;
        var (centre, extent, _) = angle == 0 ? upright : tilted;
        var scale = extent > 0 ? n * (1 - 2 * Margin) / extent : 1;
        Vector3 Place(Vector3 p)
        {
            var q = Turn(p, angle) - centre;
            return new(n / 2f + q.X * scale, n / 2f - q.Y * scale, p.Z);
        }
        return triangles.Select(t => t with { A = Place(t.A), B = Place(t.B), C = Place(t.C) }).ToList();
    }

    private const float DiagonalRadians = MathF.PI / 4;

    private static Vector2 Turn(Vector3 p, float angle) =>
        new(p.X * MathF.Cos(angle) - p.Y * MathF.Sin(angle), p.X * MathF.Sin(angle) + p.Y * MathF.Cos(angle));

    // The centre and the larger side of the box around the triangles turned by the angle in the picture's plane, and
    // whether the box is more than twice as tall as it is wide.
    private static (Vector2 Centre, float Size, bool Tall) Extent(List<Triangle> triangles, float angle)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var t in triangles)
        {
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                var q = Turn(p, angle);
                (min, max) = (Vector2.Min(min, q), Vector2.Max(max, q));
            }
        }
        return ((min + max) / 2, MathF.Max(max.X - min.X, max.Y - min.Y), max.Y - min.Y > 2 * (max.X - min.X));
    }

    private static void Fill(Triangle t, Vector4[] colour, float[] depth, int n, bool writeDepth)
    {
        var area = Edge(t.A, t.B, t.C);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))));
        var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))));
        var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                var (wa, wb, wc) = (Edge(t.B, t.C, p) / area, Edge(t.C, t.A, p) / area, Edge(t.A, t.B, p) / area);
                if (wa < 0 || wb < 0 || wc < 0) continue;
                var z = wa * t.A.Z + wb * t.B.Z + wc * t.C.Z;
                var i = y * n + x;
                if (z >= depth[i]) continue;
                colour[i] = Vector4.Lerp(colour[i], t.Colour with { W = 1 }, t.Colour.W);
                if (writeDepth) depth[i] = z;
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static TextureImage Downsample(Vector4[] colour, int n)
    {
        var image = new TextureImage(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++) sum += colour[(y * Supersample + sy) * n + x * Supersample + sx];
                image.Set(x, y, sum / (Supersample * Supersample));
            }
        }
        return image;
    }
}
