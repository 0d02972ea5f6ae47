/// <summary>
/// Easing functions (t, b, c, d): elapsed time, begin value, change, duration. Each family has Out, In, InOut and
/// OutIn forms. Arithmetic is single precision; powers, roots and trigonometry are taken in double precision and
/// rounded.
/// </summary>
public static class PennerAnimation
{
    const double Pi = 3.141592653589793;

    static float Pow2(float e) => (float)Math.Pow(2.0, e);
    static float Sqrt(float v) => (float)Math.Sqrt(v);
    static float Sin(float v) => (float)Math.Sin(v);
    static float Cos(float v) => (float)Math.Cos(v);
    static float PiF(float k) => (float)(Pi * k);

    public static float Linear(float t, float b, float c, float d) => c * t / d + b;

    // ---- Expo ----
    public static float ExpoEaseOut(float t, float b, float c, float d) => t == d ? b + c : c * (-Pow2(-10f * t / d) + 1f) + b;
    public static float ExpoEaseIn(float t, float b, float c, float d) => t == 0 ? b : c * Pow2(10f * (t / d - 1f)) + b;
    public static float ExpoEaseInOut(float t, float b, float c, float d)
    {
        if (t == 0) return b;
        if (t == d) return b + c;
        if ((t /= d / 2f) < 1f) return c / 2f * Pow2(10f * (t - 1f)) + b;
        return c / 2f * (-Pow2(-10f * --t) + 2f) + b;
    }
    public static float ExpoEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? ExpoEaseOut(t * 2f, b, c / 2f, d) : ExpoEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Circ ----
    public static float CircEaseOut(float t, float b, float c, float d) { t = t / d - 1f; return c * Sqrt(1f - t * t) + b; }
    public static float CircEaseIn(float t, float b, float c, float d) { t /= d; return -c * (Sqrt(1f - t * t) - 1f) + b; }
    public static float CircEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return -c / 2f * (Sqrt(1f - t * t) - 1f) + b;
        t -= 2f;
        return c / 2f * (Sqrt(1f - t * t) + 1f) + b;
    }
    public static float CircEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? CircEaseOut(t * 2f, b, c / 2f, d) : CircEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quad ----
    public static float QuadEaseOut(float t, float b, float c, float d) { t /= d; return -c * t * (t - 2f) + b; }
    public static float QuadEaseIn(float t, float b, float c, float d) { t /= d; return c * t * t + b; }
    public static float QuadEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return c / 2f * t * t + b;
        --t;
        return -c / 2f * (t * (t - 2f) - 1f) + b;
    }
    public static float QuadEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuadEaseOut(t * 2f, b, c / 2f, d) : QuadEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Sine ----
    public static float SineEaseOut(float t, float b, float c, float d) => c * Sin(t / d * PiF(0.5f)) + b;
    public static float SineEaseIn(float t, float b, float c, float d) => -c * Cos(t / d * PiF(0.5f)) + c + b;
    /// <summary>Rises fast, slows at the middle, then speeds up again (the shape of the out-in form).</summary>
    public static float SineEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return c / 2f * Sin(PiF(1f) * t / 2f) + b;
        return -c / 2f * (Cos(PiF(1f) * --t / 2f) - 2f) + b;
    }
    public static float SineEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? SineEaseOut(t * 2f, b, c / 2f, d) : SineEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Cubic ----
    public static float CubicEaseOut(float t, float b, float c, float d) { t = t / d - 1f; return c * (t * t * t + 1f) + b; }
    public static float CubicEaseIn(float t, float b, float c, float d) { t /= d; return c * t * t * t + b; }
    public static float CubicEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return c / 2f * t * t * t + b;
        t -= 2f;
        return c / 2f * (t * t * t + 2f) + b;
    }
    public static float CubicEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? CubicEaseOut(t * 2f, b, c / 2f, d) : CubicEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quart ----
    public static float QuartEaseOut(float t, float b, float c, float d) { t = t / d - 1f; return -c * (t * t * t * t - 1f) + b; }
    public static float QuartEaseIn(float t, float b, float c, float d) { t /= d; return c * t * t * t * t + b; }
    public static float QuartEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return c / 2f * t * t * t * t + b;
        t -= 2f;
        return -c / 2f * (t * t * t * t - 2f) + b;
    }
    public static float QuartEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuartEaseOut(t * 2f, b, c / 2f, d) : QuartEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Quint ----
    public static float QuintEaseOut(float t, float b, float c, float d) { t = t / d - 1f; return c * (t * t * t * t * t + 1f) + b; }
    public static float QuintEaseIn(float t, float b, float c, float d) { t /= d; return c * t * t * t * t * t + b; }
    public static float QuintEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) < 1f) return c / 2f * t * t * t * t * t + b;
        t -= 2f;
        return c / 2f * (t * t * t * t * t + 2f) + b;
    }
    public static float QuintEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuintEaseOut(t * 2f, b, c / 2f, d) : QuintEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Elastic (amplitude c, period 0.3 d; no special case at t = 0) ----
    public static float ElasticEaseOut(float t, float b, float c, float d)
    {
        if ((t /= d) == 1f) return b + c;
        float p = d * 0.3f, s = p / 4f;
        return c * Pow2(-10f * t) * Sin((t * d - s) * PiF(2f) / p) + c + b;
    }
    public static float ElasticEaseIn(float t, float b, float c, float d)
    {
        if ((t /= d) == 1f) return b + c;
        float p = d * 0.3f, s = p / 4f;
        t -= 1f;
        return -(c * Pow2(10f * t) * Sin((t * d - s) * PiF(2f) / p)) + b;
    }
    public static float ElasticEaseInOut(float t, float b, float c, float d)
    {
        if ((t /= d / 2f) == 2f) return b + c;
        float p = d * (0.3f * 1.5f), s = p / 4f;
        if (t < 1f)
        {
            t -= 1f;
            return -0.5f * (c * Pow2(10f * t) * Sin((t * d - s) * PiF(2f) / p)) + b;
        }
        t -= 1f;
        return c * Pow2(-10f * t) * Sin((t * d - s) * PiF(2f) / p) * 0.5f + c + b;
    }
    public static float ElasticEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? ElasticEaseOut(t * 2f, b, c / 2f, d) : ElasticEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Bounce ----
    public static float BounceEaseOut(float t, float b, float c, float d)
    {
        t /= d;
        if (t < 1.0 / 2.75) return c * (7.5625f * t * t) + b;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return c * (7.5625f * t * t + 0.75f) + b; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return c * (7.5625f * t * t + 0.9375f) + b; }
        t -= 2.625f / 2.75f;
        return c * (7.5625f * t * t + 0.984375f) + b;
    }
    public static float BounceEaseIn(float t, float b, float c, float d) => c - BounceEaseOut(d - t, 0f, c, d) + b;
    public static float BounceEaseInOut(float t, float b, float c, float d) =>
        t < d / 2f ? BounceEaseIn(t * 2f, 0f, c, d) * 0.5f + b : BounceEaseOut(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;
    public static float BounceEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? BounceEaseOut(t * 2f, b, c / 2f, d) : BounceEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // ---- Back (overshoot 1.70158) ----
    public static float BackEaseOut(float t, float b, float c, float d) { t = t / d - 1f; return c * (t * t * ((1.70158f + 1f) * t + 1.70158f) + 1f) + b; }
    public static float BackEaseIn(float t, float b, float c, float d) { t /= d; return c * t * t * ((1.70158f + 1f) * t - 1.70158f) + b; }
    public static float BackEaseInOut(float t, float b, float c, float d)
    {
        const float s = 1.70158f * 1.525f;
        if ((t /= d / 2f) < 1f) return c / 2f * (t * t * ((s + 1f) * t - s)) + b;
        t -= 2f;
        return c / 2f * (t * t * ((s + 1f) * t + s) + 2f) + b;
    }
    public static float BackEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? BackEaseOut(t * 2f, b, c / 2f, d) : BackEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);
}
