namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// The functions the generator's geometry needs, computed from additions, multiplications,
/// divisions and square roots only: IEEE 754 rounds each of those the same way everywhere, while
/// the runtime's <see cref="Math.Sin(double)"/> and its kin come from the platform's library and
/// may differ in the last bit from one system to another. Accurate to a few units in the last place.
/// </summary>
public static class ExactMath
{
    private const double TwoPi = 2 * Math.PI;
    private const double HalfPiHi = 1.5707963267341256;           // 33 bits of pi/2
    private const double HalfPiLo = 6.077100506506192e-11;        // pi/2 - HalfPiHi
    private const double Ln2Hi = 0.6931471803691238;
    private const double Ln2Lo = 1.9082149292705877e-10;

    public static double Sin(double x) => SinCos(x, 0);

    public static double Cos(double x) => SinCos(x, 1);

    // Quadrant arithmetic: sin(x) = sin(r + q pi/2); the shift picks cos.
    private static double SinCos(double x, int shift)
    {
        if (double.IsNaN(x) || double.IsInfinity(x)) return double.NaN;
        var turns = Math.Round(x / TwoPi);
        var quarter = Math.Round((x - turns * TwoPi) / (Math.PI / 2));
        var q = (int)quarter;
        var r = x - turns * 4 * HalfPiHi - turns * 4 * HalfPiLo - quarter * HalfPiHi - quarter * HalfPiLo;
        q = ((q + shift) % 4 + 4) % 4;
        return q switch
        {
            0 => SinPoly(r),
            1 => CosPoly(r),
            2 => -SinPoly(r),
            _ => -CosPoly(r),
        };
    }

    // Taylor series on |r| <= pi/4 (a little more after reduction), summed from the small end.
    private static double SinPoly(double r)
    {
        return r + r * Fold(r * r, 3);
    }

    // Horner's rule over the series' ratios: sin r / r - 1 from first = 3, cos r - 1 from first = 2.
    private static double Fold(double r2, int first)
    {
        var term = 0.0;
        var last = first == 3 ? 21 : 20;
        for (var k = last; k >= first; k -= 2) term = -r2 / (k * (k - 1)) * (1 + term);
        return term;
    }

    private static double CosPoly(double r) => 1 + Fold(r * r, 2);

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0 && y == 0) return 0;
        var ax = Math.Abs(x);
        var ay = Math.Abs(y);
        var a = ay <= ax ? Atan(ay / ax) : Math.PI / 2 - Atan(ax / ay);
        if (x < 0) a = Math.PI - a;
        return y < 0 ? -a : a;
    }

    // atan on [0, 1]: two halvings of the angle, then the series.
    private static double Atan(double z)
    {
        for (var i = 0; i < 2; i++) z /= 1 + Math.Sqrt(1 + z * z);
        var z2 = z * z;
        var sum = 0.0;
        for (var k = 31; k >= 3; k -= 2) sum = z2 * (1.0 / k - sum);
        return 4 * (z - z * sum);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709) return double.PositiveInfinity;
        if (x < -745) return 0;
        var k = Math.Round(x / (Ln2Hi + Ln2Lo));
        var r = x - k * Ln2Hi - k * Ln2Lo;
        var sum = 1.0;
        for (var n = 20; n >= 1; n--) sum = 1 + r * sum / n;
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The natural logarithm of a positive number.</summary>
    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        var e = Math.ILogB(x);
        var m = Math.ScaleB(x, -e);                 // [1, 2)
        if (m > Math.Sqrt(2)) { m /= 2; e++; }
        var s = (m - 1) / (m + 1);
        var s2 = s * s;
        var sum = 0.0;
        for (var k = 31; k >= 3; k -= 2) sum = s2 * (1.0 / k + sum);
        return e * Ln2Hi + (e * Ln2Lo + 2 * (s + s * sum));
    }

    /// <summary>x to the power y for x of 0 or more.</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0) return 1;
        if (x == 0) return y > 0 ? 0 : double.PositiveInfinity;
        return Exp(y * Log(x));
    }
}
