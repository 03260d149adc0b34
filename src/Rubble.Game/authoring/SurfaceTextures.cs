using System.Numerics;
using static Rubble.Game.Authoring.TileNoise;

namespace Rubble.Game.Authoring;

/// <summary>
/// The surface textures of buildings and grounds, made from code and committed as content/textures/Surfaces/NAME.png
/// by the "texture generate" subcommand. Each tiles seamlessly (its patterns and noise repeat a whole number of times
/// across the image) and is drawn by materials that map it in world space, so the image covers one repeat of the
/// size its material gives (noted on each). Painted surfaces (siding, plaster) are near white for the material's
/// colour to tint; the others carry their own colours.
/// </summary>
public static class SurfaceTextures
{
    public const string Folder = "Surfaces";

    /// <summary>One texture: its name, the image's width and height, the seed of its noise and its colour at (u, v),
    /// both in [0, 1) from the top left.</summary>
    public sealed record Kind(string Name, int Size, int Seed, Func<TileNoise, float, float, Vector4> Colour);

    public static readonly IReadOnlyList<Kind> All =
    [
        new("Brick", 512, 11, Brick),
        new("ConcretePanel", 512, 12, ConcretePanel),
        new("WoodSiding", 512, 13, WoodSiding),
        new("RoofTiles", 512, 14, RoofTiles),
        new("FloorBoards", 512, 15, FloorBoards),
        new("Plaster", 512, 16, Plaster),
        new("Glass", 256, 17, Glass),
        new("Asphalt", 512, 18, Asphalt),
        new("Grass", 512, 19, Grass),
        new("WoodGrain", 256, 20, WoodGrain),
    ];

    public static Kind? Find(string name) => All.FirstOrDefault(k => string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The texture's image; another seed or size gives a variant of the same pattern.</summary>
    public static TextureImage Generate(Kind kind, int? seed = null, int? size = null)
    {
        var n = size ?? kind.Size;
        var noise = new TileNoise(seed ?? kind.Seed);
        var image = new TextureImage(n, n);
        Parallel.For(0, n, y =>
        {
            for (var x = 0; x < n; x++)
            {
                // Four samples on a square grid in the pixel: edges such as joints come out smooth, and the grid's
                // symmetry keeps the first and last columns alike, so the image still tiles.
                var sum = Vector4.Zero;
                for (var i = 0; i < 4; i++) sum += kind.Colour(noise, (x + 0.25f + 0.5f * (i & 1)) / n, (y + 0.25f + 0.5f * (i >> 1)) / n);
                image.Set(x, y, sum / 4);
            }
        });
        return image;
    }

    private static Vector4 Opaque(Vector3 c) => new(c, 1);

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    // Distance in [0, 0.5] from x to the nearest whole number.
    private static float ToWhole(float x) => MathF.Abs(x - MathF.Round(x));

    // Stretcher bond of 215 x 65 mm bricks with 10 mm joints: 4 bricks across and 12 courses per 0.9 m repeat.
    private static Vector4 Brick(TileNoise n, float u, float v)
    {
        const int across = 4, courses = 12;
        var y = v * courses;
        var row = Wrap((int)MathF.Floor(y), courses);
        var x = u * across + (row % 2) * 0.5f;
        var col = Wrap((int)MathF.Floor(x), across);
        // Distance to the nearest joint's centre line in metres, roughened so that the joints are not ruled lines.
        var edge = MathF.Min(ToWhole(x) * 0.225f, ToWhole(y) * 0.075f) + (n.Value(u, v, 96, 96, 1) - 0.5f) * 0.003f;
        var mortar = new Vector3(0.62f, 0.6f, 0.56f) * (0.8f + 0.3f * n.Fractal(u, v, 48, 48, 3, 2));
        if (edge < 0.0045f) return Opaque(mortar * 0.85f);
        var (tone, kind) = (n.Random(col, row, 3), n.Random(col, row, 4));
        var brick = Mix(new Vector3(0.6f, 0.32f, 0.25f), new Vector3(0.48f, 0.24f, 0.19f), tone);
        if (kind < 0.12f) brick *= 0.72f;
        else if (kind > 0.9f) brick = Mix(brick, new Vector3(0.72f, 0.52f, 0.36f), 0.45f);
        brick *= 0.8f + 0.3f * n.Fractal(u, v, 24, 24, 4, 5);
        brick *= 0.9f + 0.16f * n.Value(u, v, 256, 256, 6);
        // Rounded arrises fall into shadow towards the joints.
        return Opaque(brick * (0.72f + 0.28f * Smooth(0.0045f, 0.012f, edge)));
    }

    // Precast concrete wall panel, 3 m repeat: a recessed joint round the edge, blotches, pores and rain streaks.
    private static Vector4 ConcretePanel(TileNoise n, float u, float v)
    {
        var c = new Vector3(0.66f, 0.66f, 0.64f);
        c *= 0.88f + 0.22f * n.Fractal(u, v, 3, 3, 4, 1);
        c *= 0.94f + 0.1f * n.Fractal(u, v, 40, 40, 3, 2);
        c *= 0.93f + 0.12f * n.Value(u, v, 320, 320, 3);
        // Rain runs down from the joint at the top of the panel, fading out on the way to the one below.
        var down = v - MathF.Floor(v);
        c *= 1 - 0.14f * Smooth(0.5f, 0.9f, n.Fractal(u, v, 64, 3, 3, 4)) * Smooth(0, 0.004f, down) * (1 - down);
        var (pore, _, _) = n.Cells(u, v, 110, 5);
        c *= 0.75f + 0.25f * Smooth(0.06f, 0.16f, pore);
        var joint = MathF.Min(ToWhole(u), ToWhole(v)) * 3f;
        c *= 0.45f + 0.55f * Smooth(0.006f, 0.011f, joint);
        c *= 1 + 0.06f * (Smooth(0.009f, 0.012f, joint) - Smooth(0.014f, 0.022f, joint));
        return Opaque(c);
    }

    // Painted clapboards 150 mm high, eight per 1.2 m repeat: each board's upper part lies in the shadow of the
    // lap of the board above; the boards end in butt joints at random places; the wood grain shows through the paint.
    // The laps fall mid-way between the image's rows of boards, so its edges cross boards, not laps.
    private static Vector4 WoodSiding(TileNoise n, float u, float v)
    {
        const int boards = 8;
        var y = v * boards + 0.5f;
        var fy = y - MathF.Floor(y);
        var board = Wrap((int)MathF.Floor(y), boards);
        var paint = new Vector3(0.95f, 0.94f, 0.91f) * (0.97f + 0.06f * n.Random(board, 0, 1));
        paint *= 0.93f + 0.07f * n.Value(u, v, 5, 160, 2);
        paint *= 0.95f + 0.08f * n.Fractal(u, v, 8, 8, 4, 3);
        var shade = 0.55f + 0.45f * Smooth(0.02f, 0.3f, fy);
        shade *= 1 + 0.06f * Smooth(0.85f, 0.96f, fy) - 0.3f * Smooth(0.975f, 1f, fy);
        var joint = ToWhole(u - n.Random(board, 1, 4)) * 1.2f;
        shade *= 0.5f + 0.5f * Smooth(0.0012f, 0.003f, joint);
        return Opaque(paint * shade);
    }

    // Bare wood of furniture and crates, 0.6 m repeat, near white for its material's colour to tint: 24 growth
    // rings across the repeat whose lines waver along the grain (u), darker latewood at each line, and long streaks.
    private static Vector4 WoodGrain(TileNoise n, float u, float v)
    {
        var w = v * 24 + 2.5f * (n.Fractal(u, v, 2, 3, 3, 1) - 0.5f);
        var wood = new Vector3(0.96f, 0.94f, 0.91f);
        wood *= 0.84f + 0.16f * Smooth(0.02f, 0.2f, ToWhole(w));
        wood *= 0.92f + 0.1f * n.Value(u, v, 3, 80, 2);
        wood *= 0.96f + 0.05f * n.Value(u, v, 128, 256, 3);
        return Opaque(wood);
    }

    // Clay roof tiles 300 mm wide in rows of 200 mm, staggered, six rows per 1.2 m repeat: each tile bulges
    // (lighter along its middle) and lies under the lower edge of the row above; the image's edges cross rows mid-way.
    private static Vector4 RoofTiles(TileNoise n, float u, float v)
    {
        const int across = 4, rows = 6;
        var y = v * rows + 0.5f;
        var fy = y - MathF.Floor(y);
        var row = Wrap((int)MathF.Floor(y), rows);
        var x = u * across + (row % 2) * 0.5f;
        var col = Wrap((int)MathF.Floor(x), across);
        var fx = x - MathF.Floor(x);
        var tile = Mix(new Vector3(0.60f, 0.27f, 0.18f), new Vector3(0.45f, 0.20f, 0.15f), n.Random(col, row, 1));
        if (n.Random(col, row, 2) < 0.1f) tile = Mix(tile, new Vector3(0.35f, 0.3f, 0.26f), 0.4f);
        tile *= 0.82f + 0.28f * n.Fractal(u, v, 16, 16, 4, 3);
        var bulge = 4 * fx * (1 - fx);
        var shade = (0.7f + 0.3f * bulge) * (0.5f + 0.5f * Smooth(0.0f, 0.35f, fy));
        shade *= 1 - 0.25f * Smooth(0.9f, 1f, fy);
        shade *= 0.55f + 0.45f * Smooth(0.003f, 0.01f, ToWhole(x) * 0.3f);
        return Opaque(tile * shade);
    }

    // Oak floor boards 120 mm wide along u, ten per 1.2 m repeat, each row of boards butted twice per repeat at
    // random places; boards differ in tone and show their grain.
    private static Vector4 FloorBoards(TileNoise n, float u, float v)
    {
        const int boards = 10;
        var y = v * boards;
        var board = Wrap((int)MathF.Floor(y), boards);
        var start = n.Random(board, 0, 1);
        var along = (u - start) * 2;
        var plank = Wrap((int)MathF.Floor(along), 2);
        var tone = n.Random(board, plank, 2);
        var wood = Mix(new Vector3(0.70f, 0.50f, 0.31f), new Vector3(0.55f, 0.37f, 0.22f), tone);
        // Grain: stripes along the board, bent by low noise; darker latewood where the stripe peaks.
        var ring = y * 7 + 2.5f * n.Fractal(u, v, 3, boards * 2, 3, 3 + plank);
        var stripe = 1 - 2 * ToWhole(ring);
        wood *= 1 - 0.16f * Smooth(0.55f, 0.95f, stripe);
        wood *= 0.9f + 0.12f * n.Value(u, v, 24, 320, 4);
        var gap = MathF.Min(ToWhole(y) * 0.12f, ToWhole(along) * 0.6f);
        return Opaque(wood * (0.3f + 0.7f * Smooth(0.0006f, 0.002f, gap)));
    }

    // Rendered wall, 2 m repeat: trowel mottling, sand grain and small pits.
    private static Vector4 Plaster(TileNoise n, float u, float v)
    {
        var c = new Vector3(0.95f, 0.94f, 0.92f);
        c *= 0.88f + 0.14f * n.Fractal(u, v, 6, 6, 5, 1);
        c *= 0.92f + 0.1f * n.Value(u, v, 400, 400, 2);
        var (pit, _, _) = n.Cells(u, v, 140, 3);
        c *= 0.86f + 0.14f * Smooth(0.05f, 0.14f, pit);
        return Opaque(c);
    }

    // Window glass, 1 m repeat: a faint blue-green tint, mostly clear, with streaks of dried rain and smudges.
    private static Vector4 Glass(TileNoise n, float u, float v)
    {
        var c = new Vector3(0.78f, 0.88f, 0.9f) * (0.95f + 0.08f * n.Fractal(u, v, 3, 3, 3, 1));
        var streak = Smooth(0.6f, 0.9f, n.Value(u, v, 28, 3, 2));
        var smudge = Smooth(0.62f, 0.85f, n.Fractal(u, v, 4, 4, 4, 3));
        return new Vector4(c + new Vector3(0.1f * smudge), 0.32f + 0.1f * streak + 0.12f * smudge);
    }

    // Road surface, 2 m repeat: dark binder with light stones of aggregate, worn patches and oil stains.
    private static Vector4 Asphalt(TileNoise n, float u, float v)
    {
        var c = new Vector3(0.23f, 0.23f, 0.24f) * (0.85f + 0.3f * n.Value(u, v, 512, 512, 1));
        c = Mix(c, new Vector3(0.3f, 0.3f, 0.3f), 0.6f * Smooth(0.55f, 0.8f, n.Fractal(u, v, 4, 4, 4, 2)));
        var (stone, sx, sy) = n.Cells(u, v, 180, 3);
        var size = n.Random(sx, sy, 5);
        if (size > 0.45f) c = Mix(c, new Vector3(0.45f, 0.44f, 0.42f) * (0.7f + 0.5f * n.Random(sx, sy, 6)), 1 - Smooth(size * 0.35f, size * 0.35f + 0.06f, stone));
        c *= 1 - 0.35f * Smooth(0.68f, 0.85f, n.Fractal(u, v, 5, 5, 3, 4));
        return Opaque(c);
    }

    // Lawn seen from above, 3 m repeat: patches of darker, lighter and dry grass, and blades as short strokes in
    // four directions (noise stretched along the axes and diagonals, whose lattices still wrap).
    private static Vector4 Grass(TileNoise n, float u, float v)
    {
        var patch = n.Fractal(u, v, 6, 6, 4, 1);
        var c = Mix(new Vector3(0.22f, 0.34f, 0.12f), new Vector3(0.34f, 0.48f, 0.18f), Smooth(0.2f, 0.8f, patch));
        c = Mix(c, new Vector3(0.5f, 0.5f, 0.24f), 0.55f * Smooth(0.58f, 0.85f, n.Fractal(u, v, 3, 3, 3, 2)));
        var blades = MathF.Max(
            MathF.Max(n.Value(u, v, 360, 50, 3), n.Value(u, v, 50, 360, 4)),
            MathF.Max(n.Value(u + v, u - v, 250, 36, 5), n.Value(u + v, u - v, 36, 250, 6)));
        c *= 0.6f + 0.6f * Smooth(0.45f, 0.95f, blades);
        var soil = Smooth(0.76f, 0.84f, n.Fractal(u, v, 8, 8, 3, 7));
        return Opaque(Mix(c, new Vector3(0.33f, 0.27f, 0.18f) * (0.8f + 0.4f * n.Value(u, v, 200, 200, 8)), 0.6f * soil));
    }
}
