namespace ArtGen;

/// <summary>
/// Trigonometry computed by our own series in double precision. The runtime's MathF.Sin and friends may
/// round differently from one machine to the next; these give the same bits everywhere, so the art does too.
/// </summary>
internal static class M
{
    public const float Pi = 3.14159265f;
    private const double PiD = 3.14159265358979323846, HalfPi = PiD / 2, TwoPi = PiD * 2;

    public static float Sin(float x) => (float)SinD(x);
    public static float Cos(float x) => (float)SinD(x + HalfPi);
    public static float SinDeg(float deg) => (float)SinD(deg * PiD / 180);
    public static float CosDeg(float deg) => (float)SinD(deg * PiD / 180 + HalfPi);

    private static double SinD(double x)
    {
        x -= TwoPi * Math.Round(x / TwoPi);          // [-pi, pi]
        if (x > HalfPi) x = PiD - x;                // [-pi/2, pi/2]
        else if (x < -HalfPi) x = -PiD - x;
        double x2 = x * x, term = x, sum = x;
        for (int k = 1; k <= 10; k++)
        {
            term *= -x2 / ((2 * k) * (2 * k + 1));
            sum += term;
        }
        return sum;
    }

    private static double AtanD(double x)
    {
        bool neg = x < 0;
        if (neg) x = -x;
        bool inv = x > 1;
        if (inv) x = 1 / x;
        // Halve the angle twice, so the series below converges fast.
        for (int i = 0; i < 2; i++) x /= 1 + Math.Sqrt(1 + x * x);
        double x2 = x * x, term = x, sum = x;
        for (int k = 1; k <= 14; k++)
        {
            term *= -x2;
            sum += term / (2 * k + 1);
        }
        sum *= 4;
        if (inv) sum = HalfPi - sum;
        return neg ? -sum : sum;
    }

    public static float Atan2(float y, float x)
    {
        if (x > 0) return (float)AtanD((double)y / x);
        if (x < 0) return (float)(AtanD((double)y / x) + (y >= 0 ? PiD : -PiD));
        return y > 0 ? (float)HalfPi : y < 0 ? -(float)HalfPi : 0f;
    }

    public static float Acos(float c)
    {
        double x = Math.Clamp(c, -1, 1);
        return Atan2((float)Math.Sqrt(1 - x * x), (float)x);
    }

    public static float Clamp01(float t) => t < 0 ? 0 : t > 1 ? 1 : t;

    /// <summary>Smooth step from 0 to 1.</summary>
    public static float Smooth(float t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }
}
