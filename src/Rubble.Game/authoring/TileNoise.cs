namespace Rubble.Game.Authoring;

/// <summary>
/// Noise over the unit square that wraps at its edges, so that a texture made from it tiles: every lattice has a
/// whole number of cells across and down and its coordinates wrap. Built from integer hashing and arithmetic only
/// (no trigonometry or library maths), so one seed gives the same values on every machine.
/// </summary>
public readonly struct TileNoise(int seed)
{
    /// <summary>A well-mixed 32-bit hash of a lattice point and a salt that tells apart uses of one point.</summary>
    public uint Hash(int x, int y, int salt = 0)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu ^ (uint)salt * 0x9E3779B9u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A number in [0, 1) for a lattice point.</summary>
    public float Random(int x, int y, int salt = 0) => (Hash(x, y, salt) >> 8) * (1f / (1 << 24));

    /// <summary>
    /// Smooth value noise in [0, 1] at (u, v) on a lattice of <paramref name="cellsX"/> by <paramref name="cellsY"/>
    /// cells over the unit square.
    /// </summary>
    public float Value(float u, float v, int cellsX, int cellsY, int salt = 0)
    {
        var x = u * cellsX;
        var y = v * cellsY;
        var (x0, y0) = ((int)MathF.Floor(x), (int)MathF.Floor(y));
        var (fx, fy) = (Fade(x - x0), Fade(y - y0));
        var (ax, bx) = (Wrap(x0, cellsX), Wrap(x0 + 1, cellsX));
        var (ay, by) = (Wrap(y0, cellsY), Wrap(y0 + 1, cellsY));
        var top = Lerp(Random(ax, ay, salt), Random(bx, ay, salt), fx);
        var bottom = Lerp(Random(ax, by, salt), Random(bx, by, salt), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Fractal noise in [0, 1]: <paramref name="octaves"/> layers of value noise, each with twice the cells and half
    /// the weight of the one before, starting from <paramref name="cellsX"/> by <paramref name="cellsY"/> cells.
    /// </summary>
    public float Fractal(float u, float v, int cellsX, int cellsY, int octaves, int salt = 0)
    {
        float sum = 0, weight = 1, total = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(u, v, cellsX << i, cellsY << i, salt + i * 7919) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>
    /// Cellular noise: the distance, in cells, from (u, v) to the nearest of one random point per cell of a square
    /// lattice, and which cell holds that point.
    /// </summary>
    public (float Distance, int CellX, int CellY) Cells(float u, float v, int cells, int salt = 0)
    {
        var x = u * cells;
        var y = v * cells;
        var (x0, y0) = ((int)MathF.Floor(x), (int)MathF.Floor(y));
        var best = (Distance: float.MaxValue, CellX: 0, CellY: 0);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var (cx, cy) = (Wrap(x0 + dx, cells), Wrap(y0 + dy, cells));
                var px = x0 + dx + Random(cx, cy, salt);
                var py = y0 + dy + Random(cx, cy, salt + 1);
                var d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best.Distance) best = (d, cx, cy);
            }
        }
        return (MathF.Sqrt(best.Distance), best.CellX, best.CellY);
    }

    /// <summary>The lattice index wrapped into [0, cells).</summary>
    public static int Wrap(int i, int cells) => ((i % cells) + cells) % cells;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, smooth between.</summary>
    public static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
}
