namespace SoundGen;

/// <summary>
/// Transcendental functions built from plain IEEE arithmetic only, so every machine renders the
/// same samples bit for bit (the runtime's own Sin/Exp may differ in the last bit between C libraries).
/// </summary>
static class Fmath
{
    public const double Pi = Math.PI;
    public const double TwoPi = 2 * Math.PI;
    const double Ln2 = 0.69314718055994530942;

    /// <summary>sin(2π·t): the argument is in turns.</summary>
    public static double SinTurns(double t)
    {
        t -= Math.Round(t);                 // [-0.5, 0.5]
        if (t > 0.25) t = 0.5 - t;
        else if (t < -0.25) t = -0.5 - t;   // [-0.25, 0.25]
        double a = t * TwoPi, a2 = a * a;
        // Taylor series to a^15: error below 1e-11 on [-π/2, π/2].
        double p = 1.0 / 1307674368000;
        p = p * -a2 + 1.0 / 6227020800;
        p = p * -a2 + 1.0 / 39916800;
        p = p * -a2 + 1.0 / 362880;
        p = p * -a2 + 1.0 / 5040;
        p = p * -a2 + 1.0 / 120;
        p = p * -a2 + 1.0 / 6;
        return a * (1 - a2 * p);
    }

    public static double Sin(double x) => SinTurns(x / TwoPi);
    public static double Cos(double x) => SinTurns(x / TwoPi + 0.25);
    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>1/k! for k = 0 … 13.</summary>
    static readonly double[] InverseFactorials = Enumerable.Range(0, 14)
        .Select(k => 1.0 / Enumerable.Range(1, k).Aggregate(1.0, (f, i) => f * i)).ToArray();

    /// <summary>2^y.</summary>
    public static double Exp2(double y)
    {
        if (y < -1000) return 0;
        double n = Math.Floor(y);
        double z = (y - n) * Ln2;           // [0, ln 2): Taylor series to z^13, error below 1e-13
        double p = InverseFactorials[13];
        for (int k = 12; k >= 0; k--) p = p * z + InverseFactorials[k];
        return Math.ScaleB(p, (int)n);
    }

    public static double Exp(double x) => Exp2(x / Ln2);

    public static double Log2(double x)
    {
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);      // [1, 2)
        double s = (m - 1) / (m + 1), s2 = s * s;
        double sum = 0;
        for (int k = 21; k >= 1; k -= 2) sum = sum * s2 + 1.0 / k;
        return e + 2 * s * sum / Ln2;
    }

    /// <summary>A cheap tanh-like curve for saturation: odd, smooth, ±1 beyond |x| = 3.</summary>
    public static double SoftClip(double x)
    {
        if (x >= 3) return 1;
        if (x <= -3) return -1;
        double x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>Frequency in Hz of a (possibly fractional) MIDI note number.</summary>
    public static double MidiToHz(double note) => 440 * Exp2((note - 69) / 12);

    /// <summary>Exponential glide from a to b (both positive) at progress t in [0, 1].</summary>
    public static double Glide(double a, double b, double t) => a * Exp2(t * Log2(b / a));

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
}
