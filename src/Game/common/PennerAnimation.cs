/// <summary>
/// Easing functions over (t, b, c, d): elapsed time, begin value, change and duration. Every family has an
/// out, in, in-out and out-in form. Values are single precision; powers, roots, sines and cosines are taken in
/// double precision and rounded.
/// </summary>
public static class PennerAnimation
{
    /// <summary>
    /// Kept in double so that the sine and cosine arguments are built in double and only the final
    /// result is rounded to float.
    /// </summary>
    const double PI = 3.141592653589793;
    /// <summary>
    /// With this value a back curve passes its end point by about 10% of the change.
    /// </summary>
    const float BackS = 1.70158f;
    /// <summary>
    /// Larger than BackS because the in-out form scales each half by c / 2; the overshoot is again
    /// about 10% of the whole change.
    /// </summary>
    const float BackS2 = 2.5949094f; // 1.70158 × 1.525

    static float Pow2(float e) => (float)Math.Pow(2.0, e);
    static float Sqrt(float v) => (float)Math.Sqrt(v);

    /// <summary>
    /// Like the other easings, t is not clamped, so a caller passing t &gt; d gets values beyond b
    /// + c. A zero d divides by zero in floating point, which gives NaN or infinity and no
    /// exception.
    /// </summary>
    public static float Linear(float t, float b, float c, float d) => c * t / d + b;

    // ---- Expo ----
    public static float ExpoEaseOut(float t, float b, float c, float d) => t == d ? b + c : c * (-Pow2(-10f * t / d) + 1f) + b;
    /// <summary>
    /// The exact test is needed because the power at t = 0 is 2^-10, which would start the curve c
    /// / 1024 away from b.
    /// </summary>
    public static float ExpoEaseIn(float t, float b, float c, float d) => t == 0f ? b : c * Pow2(10f * (t / d - 1f)) + b;
    public static float ExpoEaseInOut(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        if (t == d) return b + c;
        // u runs from 0 to 2 over the duration. Both branches give b + c / 2 at u = 1, so the
        // halves join there.
        float u = t / (d / 2f);
        return u < 1f ? c / 2f * Pow2(10f * (u - 1f)) + b : c / 2f * (-Pow2(-10f * (u - 1f)) + 2f) + b;
    }
    /// <summary>
    /// Plays the out form over the first half at double speed with half the change, then the in
    /// form from b + c / 2. At t = 0.75 d the second call gets time 0.5 d. The other out-in forms
    /// are composed the same way.
    /// </summary>
    public static float ExpoEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? ExpoEaseOut(t * 2f, b, c / 2f, d) : ExpoEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Circ ----
    public static float CircEaseOut(float t, float b, float c, float d) { float x = t / d - 1f; return c * Sqrt(1f - x * x) + b; }
    /// <summary>
    /// Past t = d the value under the root turns negative and the result is NaN, so here t must
    /// stay within the duration.
    /// </summary>
    public static float CircEaseIn(float t, float b, float c, float d) { float x = t / d; return -c * (Sqrt(1f - x * x) - 1f) + b; }
    public static float CircEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return -c / 2f * (Sqrt(1f - u * u) - 1f) + b;
        u -= 2f;
        return c / 2f * (Sqrt(1f - u * u) + 1f) + b;
    }
    public static float CircEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? CircEaseOut(t * 2f, b, c / 2f, d) : CircEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quad ----
    public static float QuadEaseOut(float t, float b, float c, float d) { float x = t / d; return -c * x * (x - 2f) + b; }
    public static float QuadEaseIn(float t, float b, float c, float d) { float x = t / d; return c * x * x + b; }
    public static float QuadEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * u * u + b;
        // The second half is written in terms of u from 0 to 1, not -1 to 0 as in the cubic form.
        // At t = 0.75 d, u is 0.5 and the result is b + 0.875 c.
        u -= 1f;
        return -c / 2f * (u * (u - 2f) - 1f) + b;
    }
    public static float QuadEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? QuadEaseOut(t * 2f, b, c / 2f, d) : QuadEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Sine ----
    public static float SineEaseOut(float t, float b, float c, float d) => c * (float)Math.Sin(t / d * (PI / 2)) + b;
    /// <summary>
    /// The cosine falls from 1 to 0, so adding c makes the value start at b and end at b + c.
    /// </summary>
    public static float SineEaseIn(float t, float b, float c, float d) => -c * (float)Math.Cos(t / d * (PI / 2)) + c + b;
    /// <summary>Rises fast, slows at the middle and speeds up again: the shape of the out-in form.</summary>
    public static float SineEaseInOut(float t, float b, float c, float d)
    {
        // The sine half decelerates into the middle and the cosine half accelerates out of it,
        // which is the same curve as SineEaseOutIn: at t = d / 4 both give about b + 0.354 c.
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * (float)Math.Sin(PI * u / 2) + b;
        u -= 1f;
        return -c / 2f * ((float)Math.Cos(PI * u / 2) - 2f) + b;
    }
    public static float SineEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? SineEaseOut(t * 2f, b, c / 2f, d) : SineEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Cubic ----
    public static float CubicEaseOut(float t, float b, float c, float d) { float x = t / d - 1f; return c * (x * x * x + 1f) + b; }
    public static float CubicEaseIn(float t, float b, float c, float d) { float x = t / d; return c * x * x * x + b; }
    public static float CubicEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * u * u * u + b;
        // Shifts u to -1..0, so the cube runs from -1 to 0 and the bracket below from 1 to 2,
        // which carries the value from b + c / 2 to b + c.
        u -= 2f;
        return c / 2f * (u * u * u + 2f) + b;
    }
    public static float CubicEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? CubicEaseOut(t * 2f, b, c / 2f, d) : CubicEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quart ----
    public static float QuartEaseOut(float t, float b, float c, float d) { float x = t / d - 1f; return -c * (x * x * x * x - 1f) + b; }
    public static float QuartEaseIn(float t, float b, float c, float d) { float x = t / d; return c * x * x * x * x + b; }
    public static float QuartEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * u * u * u * u + b;
        u -= 2f;
        // The even power is positive for negative u, hence the minus sign in front and the -2,
        // where the cubic and quint forms add 2.
        return -c / 2f * (u * u * u * u - 2f) + b;
    }
    public static float QuartEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? QuartEaseOut(t * 2f, b, c / 2f, d) : QuartEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quint ----
    public static float QuintEaseOut(float t, float b, float c, float d) { float x = t / d - 1f; return c * (x * x * x * x * x + 1f) + b; }
    public static float QuintEaseIn(float t, float b, float c, float d) { float x = t / d; return c * x * x * x * x * x + b; }
    public static float QuintEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * u * u * u * u * u + b;
        u -= 2f;
        return c / 2f * (u * u * u * u * u + 2f) + b;
    }
    public static float QuintEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? QuintEaseOut(t * 2f, b, c / 2f, d) : QuintEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Elastic: amplitude c, period 0.3 d (0.45 d in-out), no special case at t = 0 ----
    static float ElasticSin(float y, float d, float s, float p) => (float)Math.Sin((y * d - s) * (2 * PI) / p);

    public static float ElasticEaseOut(float t, float b, float c, float d)
    {
        float x = t / d;
        // Without this return the decayed wave would still leave about c / 2048 at the end.
        if (x == 1f) return b + c;
        // s is a quarter period, so the sine is -1 at t = 0 and cancels the added c, which starts
        // the curve at b.
        float p = d * 0.3f, s = p / 4f;
        return c * Pow2(-10f * x) * ElasticSin(x, d, s, p) + c + b;
    }
    public static float ElasticEaseIn(float t, float b, float c, float d)
    {
        float x = t / d;
        if (x == 1f) return b + c;
        // y runs from -1 to 0, so the wave grows towards the end. At t = 0 it already has a small
        // value, about c / 2048 below b.
        float p = d * 0.3f, s = p / 4f, y = x - 1f;
        return -(c * Pow2(10f * y) * ElasticSin(y, d, s, p)) + b;
    }
    public static float ElasticEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u == 2f) return b + c;
        // y runs from -1 to 1 and is 0 at the middle, where the sine is -1 and both branches give
        // b + c / 2.
        float p = d * (0.3f * 1.5f), s = p / 4f, y = u - 1f;
        if (u < 1f) return -0.5f * (c * Pow2(10f * y) * ElasticSin(y, d, s, p)) + b;
        return c * Pow2(-10f * y) * ElasticSin(y, d, s, p) * 0.5f + c + b;
    }
    public static float ElasticEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? ElasticEaseOut(t * 2f, b, c / 2f, d) : ElasticEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Bounce ----
    public static float BounceEaseOut(float t, float b, float c, float d)
    {
        float x = t / d;
        // 7.5625 is 2.75 squared, so this parabola reaches exactly the full change at x = 1 /
        // 2.75, the first impact.
        if (x < 0.36363636363636365) return c * (7.5625f * x * x) + b;
        // Each later arc recentres x on its own lowest point and adds that height: 0.75 here, then
        // 0.9375 and 0.984375, so the dips shrink to a quarter each time.
        if (x < 0.72727275f) { x -= 0.54545456f; return c * (7.5625f * x * x + 0.75f) + b; }
        if (x < 0.90909094f) { x -= 0.8181818f; return c * (7.5625f * x * x + 0.9375f) + b; }
        x -= 0.95454544f;
        return c * (7.5625f * x * x + 0.984375f) + b;
    }
    /// <summary>
    /// The out form run backwards in time and subtracted from c. It is called with begin 0 so that
    /// b is added only once.
    /// </summary>
    public static float BounceEaseIn(float t, float b, float c, float d) => c - BounceEaseOut(d - t, 0f, c, d) + b;
    /// <summary>
    /// Both halves run with begin 0 and the full change and are then halved; passing b inside would
    /// halve it too.
    /// </summary>
    public static float BounceEaseInOut(float t, float b, float c, float d)
        => t < d / 2f ? BounceEaseIn(t * 2f, 0f, c, d) * 0.5f + b : BounceEaseOut(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;
    public static float BounceEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? BounceEaseOut(t * 2f, b, c / 2f, d) : BounceEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Back: fixed overshoot ----
    public static float BackEaseOut(float t, float b, float c, float d)
    {
        // x runs from -1 to 0. The curve peaks near b + 1.1 c at about t = 0.58 d, then settles
        // back to b + c.
        float x = t / d - 1f;
        return c * (x * x * ((BackS + 1f) * x + BackS) + 1f) + b;
    }
    public static float BackEaseIn(float t, float b, float c, float d)
    {
        // Dips to about b - 0.1 c near t = 0.42 d before rising, so callers must accept values
        // outside b to b + c.
        float x = t / d;
        return c * x * x * ((BackS + 1f) * x - BackS) + b;
    }
    public static float BackEaseInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return c / 2f * (u * u * ((BackS2 + 1f) * u - BackS2)) + b;
        u -= 2f;
        return c / 2f * (u * u * ((BackS2 + 1f) * u + BackS2) + 2f) + b;
    }
    /// <summary>
    /// Each half overshoots by a tenth of its own c / 2, so the value swings to about b + 0.55 c,
    /// then b + 0.45 c, around the middle.
    /// </summary>
    public static float BackEaseOutIn(float t, float b, float c, float d)
        => t < d / 2f ? BackEaseOut(t * 2f, b, c / 2f, d) : BackEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);
}
