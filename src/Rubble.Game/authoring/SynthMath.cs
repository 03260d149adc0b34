namespace Rubble.Game.Authoring;

/// <summary>
/// The sine and exponential the synthesiser uses, from arithmetic alone (the runtime's library functions may
/// differ in their last bit between machines), so one seed gives the same samples everywhere.
/// </summary>
public static class SynthMath
{
    private const double Ln2 = 0.69314718055994530942;

    /// <summary>sin(x), accurate to about 1e-15 plus the rounding of x's reduction by whole turns.</summary>
    public static double Sin(double x)
    {
        var r = x - Math.Round(x / Math.Tau) * Math.Tau;
        // Into [-pi/2, pi/2], where the series converges fast: sin(r) = sin(pi - r).
        if (r > Math.PI / 2) r = Math.PI - r;
        else if (r < -Math.PI / 2) r = -Math.PI - r;
        var r2 = r * r;
        double term = r, sum = r;
        for (var n = 2; n <= 20; n += 2)
        {
            term *= -r2 / (n * (n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Math.PI / 2);

    /// <summary>e^x, accurate to about 1e-14 relative.</summary>
    public static double Exp(double x)
    {
        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        double term = 1, sum = 1;
        for (var n = 1; n <= 13; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The natural logarithm of a positive x, accurate to about 1e-15 relative.</summary>
    public static double Log(double x)
    {
        var e = Math.ILogB(x);
        var m = Math.ScaleB(x, -e);
        // ln m = 2 atanh s with s = (m - 1) / (m + 1), at most 1/3 for m in [1, 2).
        var s = (m - 1) / (m + 1);
        var s2 = s * s;
        double term = s, sum = s;
        for (var n = 3; n <= 31; n += 2)
        {
            term *= s2;
            sum += term / n;
        }
        return 2 * sum + e * Ln2;
    }

    /// <summary>x^y for a positive x.</summary>
    public static double Pow(double x, double y) => Exp(y * Log(x));
}
