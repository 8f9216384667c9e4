namespace Tarvolt.Platform;

/// <summary>
/// Float trigonometry that gives the same bits on every system: the maths libraries of the systems
/// round MathF's sine and its kin differently in the last bit, and a run replayed elsewhere drifts by
/// that. Everything here is IEEE double arithmetic (exactly rounded everywhere: no library calls but
/// the square root and the remainder, which are exact), accurate to far below a float's last bit, so
/// each result is the float nearest the true value bar the rarest ties, as a good library's is. The
/// rules and everything that feeds them use these; what only shows may use MathF.
/// </summary>
public static class Trig
{
    // π/2 in parts whose leading bits end in zeros, so k times each is exact for |k| below 2^20.
    const double PiO2A = 1.57079632673412561417e+00;
    const double PiO2B = 6.07710050630396597660e-11;
    const double PiO2C = 2.02226624871116645580e-21;
    const double PiO2D = 8.47842766036889956997e-32;
    const double TwoOverPi = 0.63661977236758134308;
    const double TwoPi = 2.0 * Math.PI;
    const double HalfPi = Math.PI / 2.0;
    const double MaxQuadrants = 1 << 20;

    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (x == 0f) return x;
        double r = Reduce(x, out int n);
        return (float)((n & 1) == 0 ? ((n & 2) == 0 ? SinPoly(r) : -SinPoly(r)) : ((n & 2) == 0 ? CosPoly(r) : -CosPoly(r)));
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        double r = Reduce(x, out int n);
        return (float)((n & 1) == 0 ? ((n & 2) == 0 ? CosPoly(r) : -CosPoly(r)) : ((n & 2) == 0 ? -SinPoly(r) : SinPoly(r)));
    }

    /// <summary>Sin(x) and Cos(x), bit for bit, from one reduction.</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        if (x == 0f) return (x, 1f);
        double r = Reduce(x, out int n);
        double s = SinPoly(r), c = CosPoly(r);
        return n switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        if (x == 0f) return x;
        double r = Reduce(x, out int n);
        double s = SinPoly(r), c = CosPoly(r);
        return (float)((n & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double a = AtanPositive(Math.Abs((double)x));
        return (float)(float.IsNegative(x) ? -a : a);
    }

    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        return (float)Atan2(y, (double)x);
    }

    public static float Asin(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    /// <summary>x less the nearest multiple n of π/2, in [-π/4, π/4].</summary>
    static double Reduce(float x, out int n)
    {
        double d = x;
        double k = Math.Round(d * TwoOverPi);
        if (Math.Abs(k) >= MaxQuadrants)
        {
            // Far out no game value goes: first wrap exactly by the double nearest 2π, which keeps the bits fixed.
            d %= TwoPi;
            k = Math.Round(d * TwoOverPi);
        }
        n = (int)k & 3;
        return ((d - k * PiO2A) - k * PiO2B) - k * PiO2C - k * PiO2D;
    }

    // Taylor series, good to a double's last bits on [-π/4, π/4].
    static double SinPoly(double r)
    {
        double z = r * r;
        double p = -1.0 / 1307674368000.0 + z * (1.0 / 355687428096000.0);
        p = 1.0 / 6227020800.0 + z * p;
        p = -1.0 / 39916800.0 + z * p;
        p = 1.0 / 362880.0 + z * p;
        p = -1.0 / 5040.0 + z * p;
        p = 1.0 / 120.0 + z * p;
        p = -1.0 / 6.0 + z * p;
        return r + r * z * p;
    }

    static double CosPoly(double r)
    {
        double z = r * r;
        double p = -1.0 / 87178291200.0 + z * (1.0 / 20922789888000.0 + z * (-1.0 / 6402373705728000.0));
        p = 1.0 / 479001600.0 + z * p;
        p = -1.0 / 3628800.0 + z * p;
        p = 1.0 / 40320.0 + z * p;
        p = -1.0 / 720.0 + z * p;
        p = 1.0 / 24.0 + z * p;
        return 1.0 - 0.5 * z + z * z * p;
    }

    // atan(i / 16) for i = 0..16.
    static ReadOnlySpan<double> AtanSteps =>
    [
        0.0, 0.06241880999595735, 0.12435499454676144, 0.18534794999569476, 0.24497866312686414,
        0.3028848683749714, 0.35877067027057225, 0.4124104415973873, 0.4636476090008061,
        0.5123894603107377, 0.5585993153435624, 0.6022873461349642, 0.6435011087932844,
        0.6823165548747481, 0.7188299996216245, 0.7531512809621944, 0.7853981633974483,
    ];

    static double AtanPositive(double t)
    {
        if (t > 1.0) return HalfPi - AtanUnit(1.0 / t);
        return AtanUnit(t);
    }

    /// <summary>atan of t in [0, 1]: atan(c) + atan((t - c) / (1 + t c)) for the step c nearest t, the rest by its series.</summary>
    static double AtanUnit(double t)
    {
        int i = (int)(t * 16.0 + 0.5);
        double c = i / 16.0;
        double v = (t - c) / (1.0 + t * c);
        double z = v * v;
        double p = 1.0 / 13.0 * z - 1.0 / 11.0;
        p = 1.0 / 9.0 + z * p;
        p = -1.0 / 7.0 + z * p;
        p = 1.0 / 5.0 + z * p;
        p = -1.0 / 3.0 + z * p;
        return AtanSteps[i] + (v + v * z * p);
    }

    /// <summary>The angle of (x, y), with C's signs for zeros and infinities.</summary>
    static double Atan2(double y, double x)
    {
        double ay = Math.Abs(y), ax = Math.Abs(x);
        double a;
        if (ay == 0.0) a = double.IsNegative(x) ? Math.PI : 0.0;
        else if (ax == 0.0) a = HalfPi;
        else if (double.IsInfinity(ay)) a = double.IsInfinity(ax) ? (x > 0 ? Math.PI / 4.0 : 3.0 * Math.PI / 4.0) : HalfPi;
        else if (double.IsInfinity(ax)) a = x > 0 ? 0.0 : Math.PI;
        else
        {
            a = ay <= ax ? AtanUnit(ay / ax) : HalfPi - AtanUnit(ax / ay);
            if (x < 0) a = Math.PI - a;
        }
        return double.IsNegative(y) ? -a : a;
    }
}
