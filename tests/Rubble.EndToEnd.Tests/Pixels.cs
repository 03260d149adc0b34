using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>Checks on the pixels of screenshots.</summary>
public static class Pixels
{
    /// <summary>Pixels in [x0, x1) × [y0, y1) (origin top left) that pass the test.</summary>
    public static int Count(ScreenshotPng shot, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(shot[x, y])) count++;
            }
        }
        return count;
    }

    /// <summary>Near white, as glyphs of light text on a dark ground are.</summary>
    public static bool Bright((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;

    public static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what)
    {
        var close = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(close, $"{what}: expected about {expected}, found {actual}");
    }
}
