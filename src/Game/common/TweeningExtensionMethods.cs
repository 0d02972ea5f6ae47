/*
 * Drives callbacks with a progress value over time and evaluates smooth curves. The Do variants
 * take a component or object, build a lazy enumerator through the scaled or unscaled tween method
 * and start it on a behaviour of that object; both end in one shared progress loop. The spline
 * side is separate and stateless: the array lookups pick four neighbouring points and a local
 * fraction, then hand them to the scalar cubic.
 */
using System.Collections;
using System.Numerics;
using Loom;

/// <summary>A plain behaviour added to an object that has none, to host its routines.</summary>
public class RoutineHost : Behaviour { }

/// <summary>
/// Progress tweens run as routines (the step action sees exactly 0 first and exactly 1 last), a value remap and
/// Catmull-Rom interpolation.
/// </summary>
public static class TweeningExtensionMethods
{
    /// <summary>
    /// Extrapolates rather than clamps: mapping 0..10 onto 100..200 turns 5 into 150 and 12 into
    /// 220. The source bounds must differ, as their difference is the divisor.
    /// </summary>
    public static float Map(float value, float from1, float to1, float from2, float to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>Runs the routine on the object's first behaviour (a host is added when it has none).</summary>
    public static Routine StartRoutine(GameObject obj, IEnumerator routine)
    {
        // A host added here is itself a Behaviour, so later calls find it again instead of adding
        // another.
        var host = obj.GetComponent<Behaviour>() ?? obj.AddComponent<RoutineHost>();
        return host.StartRoutine(routine);
    }

    public static IEnumerator Tween01(GameObject? obj, Action<float> step, float animationTime, Action? callback = null)
        => Progress(step, animationTime, callback, unscaled: false);

    public static IEnumerator UnscaledTween01(GameObject? obj, Action<float> step, float animationTime, Action? callback = null)
        => Progress(step, animationTime, callback, unscaled: true);

    public static Routine DoTween01(Component c, Action<float> step, float animationTime, Action? callback = null)
        => DoTween01(c.gameObject, step, animationTime, callback);

    public static Routine DoTween01(GameObject obj, Action<float> step, float animationTime, Action? callback = null)
        => StartRoutine(obj, Tween01(obj, step, animationTime, callback));

    public static Routine DoUnscaledTween01(Component c, Action<float> step, float animationTime, Action? callback = null)
        => DoUnscaledTween01(c.gameObject, step, animationTime, callback);

    public static Routine DoUnscaledTween01(GameObject obj, Action<float> step, float animationTime, Action? callback = null)
        => StartRoutine(obj, UnscaledTween01(obj, step, animationTime, callback));

    /// <summary>
    /// With a zero or negative time the loop is skipped, so the step action sees only 1. If the
    /// routine is stopped early, neither the final step nor the callback runs.
    /// </summary>
    static IEnumerator Progress(Action<float> step, float animationTime, Action? callback, bool unscaled)
    {
        float elapsed = 0f;
        while (elapsed < animationTime)
        {
            step(elapsed / animationTime);
            elapsed += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            yield return null;
        }
        step(1f);
        callback?.Invoke();
    }

    /// <summary>
    /// The four weights sum to 1; at u = 0 only start counts, at u = 1 only end. Halfway they are
    /// -0.0625, 0.5625, 0.5625 and -0.0625, so the curve can overshoot its points.
    /// </summary>
    public static float CatmullRom(float previous, float start, float end, float next, float elapsedTime, float duration, float tension = 0.5f)
    {
        float u = elapsedTime / duration, u2 = u * u, u3 = u2 * u;
        return previous * (u2 - u3 / 2f - u / 2f) + start * (1.5f * u3 - 2.5f * u2 + 1f)
             + end * (u / 2f + 2f * u2 - 1.5f * u3) + next * (u3 / 2f - u2 / 2f);
    }

    public static Vector3 CatmullRom(Vector3 previous, Vector3 start, Vector3 end, Vector3 next, float elapsedTime, float duration, float tension = 0.5f)
        => new(CatmullRom(previous.X, start.X, end.X, next.X, elapsedTime, duration, tension),
               CatmullRom(previous.Y, start.Y, end.Y, next.Y, elapsedTime, duration, tension),
               CatmullRom(previous.Z, start.Z, end.Z, next.Z, elapsedTime, duration, tension));

    public static Vector3 CatmullLerp(Vector3[] points, float t)
    {
        t = MathUtil.Clamp(t, 0f, 1f);
        int n = points.Length;
        if (n == 1) return points[0];
        float s = t * (n - 1);
        int i = (int)MathF.Floor(s);
        // Neighbours beyond either end repeat the end point. With 5 points and t = 0.6, s is 2.4,
        // so points 1 to 4 are blended at 0.4.
        var (a, b, c, d) = (points[Math.Max(0, i - 1)], points[Math.Min(i, n - 1)], points[Math.Min(i + 1, n - 1)], points[Math.Min(i + 2, n - 1)]);
        return CatmullRom(a, b, c, d, Local(t, n), 1f, 0.5f);
    }

    /// <summary>
    /// Expects a non-empty array and t within 0..1, which is not clamped here.
    /// </summary>
    public static float CatmullLerp(float[] values, float t)
    {
        int n = values.Length;
        if (n == 1) return values[0];
        int i = (int)(t * (n - 1));
        float a = values[Math.Max(0, i - 1)], b = values[Math.Min(i, n - 1)], c = values[Math.Min(i + 1, n - 1)], d = values[Math.Min(i + 2, n - 1)];
        return CatmullRom(a, b, c, d, Local(t, n), 1f, 0.5f);
    }

    // The fractional part of t measured in segments; at the last point it is 0 and the spline gives that point.
    static float Local(float t, int n)
    {
        float x = t / (1f / (n - 1));
        return x - MathF.Floor(x);
    }
}
