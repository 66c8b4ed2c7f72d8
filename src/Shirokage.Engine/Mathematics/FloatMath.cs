namespace Shirokage.Engine.Mathematics;

/// <summary>
/// Sine, cosine, tangent, their inverses, exponentials, logarithms and powers that give the same bits on
/// every operating system and processor. The platform's versions come from each system's C library, whose
/// last bits differ, and one bit is enough for a replayed run to part from its record. Here every result
/// is built from additions, multiplications, divisions and square roots in double precision, which IEEE
/// 754 rounds the same everywhere, and rounded to float once at the end (within one unit in the last
/// place of the float result for the inputs a game uses).
/// </summary>
public static class FloatMath
{
    // pi/2 in three parts: the first two hold 33 significant bits each, so k * part is exact for |k| < 2^20.
    private const double HalfPi1 = 1.57079632673412561417e+00;
    private const double HalfPi2 = 6.07710050630396597660e-11;
    private const double HalfPi3 = 2.02226624871116645580e-21;
    private const double TwoOverPi = 6.36619772367581382433e-01;
    private const double HalfPi = 1.57079632679489661923;
    private const double Pi = 3.14159265358979323846;

    // ln 2 in two parts, the first with its low bits clear so that k * Ln2Hi is exact.
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;
    private const double Sqrt2 = 1.41421356237309504880;

    private static readonly double[] InverseFactorials = MakeInverseFactorials();

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static (float Sin, float Cos) SinCos(float x)
    {
        var (s, c) = SinCos((double)x);
        return ((float)s, (float)c);
    }

    public static float Tan(float x)
    {
        var (s, c) = SinCos((double)x);
        return (float)(s / c);
    }

    public static float Atan(float x) => (float)Atan((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    /// <summary>NaN outside -1 ... 1.</summary>
    public static float Asin(float x) => x is > 1 or < -1 ? float.NaN : (float)Atan2((double)x, Math.Sqrt(1 - ((double)x * x)));

    /// <summary>NaN outside -1 ... 1.</summary>
    public static float Acos(float x) => x is > 1 or < -1 ? float.NaN : (float)Atan2(Math.Sqrt(1 - ((double)x * x)), x);

    public static float Exp(float x) => (float)Exp((double)x);

    /// <summary>The natural logarithm: -infinity at 0, NaN below it.</summary>
    public static float Log(float x) => (float)Log((double)x);

    /// <summary>x to the power y, with the usual special cases (0^0 = 1, a negative base only with a whole exponent).</summary>
    public static float Pow(float x, float y) => (float)Pow((double)x, y);

    internal static double Sin(double x) => SinCos(x).Sin;

    internal static double Cos(double x) => SinCos(x).Cos;

    private static (double Sin, double Cos) SinCos(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x))
        {
            return (double.NaN, double.NaN);
        }
        // Reduce to r in [-pi/4, pi/4] and the quadrant k.
        var k = Math.Round(x * TwoOverPi);
        var r = x - (k * HalfPi1) - (k * HalfPi2) - (k * HalfPi3);
        var s = SinPoly(r);
        var c = CosPoly(r);
        var quadrant = (long)k & 3;
        return quadrant switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    // Taylor series to r^17 and r^18: the first left-out terms are below 1e-19 for |r| <= pi/4.
    private static double SinPoly(double r)
    {
        var z = r * r;
        var q = 1.0 / 355687428096000.0;
        q = (q * z) - (1.0 / 1307674368000.0);
        q = (q * z) + (1.0 / 6227020800.0);
        q = (q * z) - (1.0 / 39916800.0);
        q = (q * z) + (1.0 / 362880.0);
        q = (q * z) - (1.0 / 5040.0);
        q = (q * z) + (1.0 / 120.0);
        q = (q * z) - (1.0 / 6.0);
        return r + (r * z * q);
    }

    private static double CosPoly(double r)
    {
        var z = r * r;
        var q = 1.0 / 6402373705728000.0;
        q = (q * z) - (1.0 / 20922789888000.0);
        q = (q * z) + (1.0 / 87178291200.0);
        q = (q * z) - (1.0 / 479001600.0);
        q = (q * z) + (1.0 / 3628800.0);
        q = (q * z) - (1.0 / 40320.0);
        q = (q * z) + (1.0 / 720.0);
        q = (q * z) - (1.0 / 24.0);
        q = (q * z) + 0.5;
        return 1 - (q * z);
    }

    internal static double Atan(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }
        var negative = x < 0;
        var a = Math.Abs(x);
        var invert = a > 1;
        if (invert)
        {
            a = 1 / a;
        }
        // Two halvings of the angle bring it below pi/16, where the series converges fast.
        a /= 1 + Math.Sqrt(1 + (a * a));
        a /= 1 + Math.Sqrt(1 + (a * a));
        var z = a * a;
        var p = 0.0;
        for (var n = 12; n >= 1; n--)
        {
            p = (((n & 1) == 0 ? 1.0 : -1.0) / ((2 * n) + 1)) + (p * z);
        }
        var result = 4 * (a + (a * z * p));
        if (invert)
        {
            result = HalfPi - result;
        }
        return negative ? -result : result;
    }

    internal static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }
        var yNegative = double.IsNegative(y);
        if (y == 0)
        {
            // The sign of a zero x decides between 0 and pi.
            return double.IsNegative(x) ? (yNegative ? -Pi : Pi) : (yNegative ? -0.0 : 0.0);
        }
        if (x == 0)
        {
            return yNegative ? -HalfPi : HalfPi;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            var ax = double.IsInfinity(x) ? (x > 0 ? 1.0 : -1.0) : 0.0;
            var ay = double.IsInfinity(y) ? (y > 0 ? 1.0 : -1.0) : 0.0;
            if (ay == 0)
            {
                return x > 0 ? (yNegative ? -0.0 : 0.0) : (yNegative ? -Pi : Pi);
            }
            var quarter = ax == 0 ? HalfPi : ax > 0 ? Pi / 4 : 3 * Pi / 4;
            return ay > 0 ? quarter : -quarter;
        }
        var angle = Atan(Math.Abs(y / x));
        if (x < 0)
        {
            angle = Pi - angle;
        }
        return yNegative ? -angle : angle;
    }

    internal static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }
        if (x > 709.78)
        {
            return double.PositiveInfinity;
        }
        if (x < -745.2)
        {
            return 0;
        }
        var k = Math.Round(x * InvLn2);
        var r = x - (k * Ln2Hi) - (k * Ln2Lo);
        // Taylor series to r^14: |r| <= 0.35, the first left-out term is below 1e-18.
        var p = InverseFactorials[14];
        for (var n = 13; n >= 0; n--)
        {
            p = (p * r) + InverseFactorials[n];
        }
        // p is now 1 + r + r^2/2 + ... ; scaling by 2^k is exact.
        return Math.ScaleB(p, (int)k);
    }

    internal static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0)
        {
            return double.NaN;
        }
        if (x == 0)
        {
            return double.NegativeInfinity;
        }
        if (double.IsPositiveInfinity(x))
        {
            return x;
        }
        var e = 0;
        if (x < double.Epsilon * 4503599627370496.0)
        {
            // A subnormal: lift it into the normal range first.
            x *= 18014398509481984.0;
            e = -54;
        }
        var bits = BitConverter.DoubleToInt64Bits(x);
        e += (int)((bits >> 52) & 0x7ff) - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000fffffffffffffL) | 0x3ff0000000000000L);
        if (m > Sqrt2)
        {
            m /= 2;
            e++;
        }
        // log m = 2 atanh s with s = (m - 1) / (m + 1), |s| <= 0.172; the series to s^23.
        var s = (m - 1) / (m + 1);
        var z = s * s;
        var p = 0.0;
        for (var n = 11; n >= 1; n--)
        {
            p = (1.0 / ((2 * n) + 1)) + (p * z);
        }
        var logM = (2 * s) + (2 * s * z * p);
        return (e * Ln2Hi) + ((e * Ln2Lo) + logM);
    }

    internal static double Pow(double x, double y)
    {
        if (y == 0 || x == 1)
        {
            return 1;
        }
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }
        var whole = Math.Floor(y) == y;
        var odd = whole && Math.Abs(y) < 9007199254740992.0 && Math.Abs(y % 2) == 1;
        if (x == 0)
        {
            var zero = y > 0 ? 0.0 : double.PositiveInfinity;
            return odd && double.IsNegative(x) ? -zero : zero;
        }
        if (x < 0)
        {
            if (double.IsInfinity(y))
            {
                return Pow(-x, y);
            }
            if (!whole)
            {
                return double.NaN;
            }
            var magnitude = Pow(-x, y);
            return odd ? -magnitude : magnitude;
        }
        if (double.IsPositiveInfinity(x))
        {
            return y > 0 ? double.PositiveInfinity : 0;
        }
        return Exp(y * Log(x));
    }

    private static double[] MakeInverseFactorials()
    {
        var table = new double[15];
        var f = 1.0;
        for (var n = 0; n < table.Length; n++)
        {
            f *= Math.Max(n, 1);
            table[n] = 1 / f;
        }
        return table;
    }
}
