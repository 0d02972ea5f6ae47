using System.Collections;
using System.Numerics;
using Loom;

/// <summary>
/// Ready-made routines that move, scale or fade one target from a start to an end value over a time with an easing
/// function, then set the exact end value. The caller starts them on a behaviour and may wait for them. They run on
/// scaled time and stand still while the game is paused.
/// </summary>
public static class SharedOneTimeAnimations
{
    static readonly Color White = Color.White;

    static Vector3 Uniform(float k) => new(k, k, k);

    /// <summary>Waits randomOffsetMin + r × randomOffsetMax seconds, r uniform in [0, 1].</summary>
    static WaitForSeconds RandomDelay(float randomOffsetMin, float randomOffsetMax) =>
        new(randomOffsetMin + PresentationRand.Range(0f, 1f) * randomOffsetMax);

    /// <summary>
    /// Calls <paramref name="apply"/> with the elapsed time each frame until <paramref name="animationTime"/> has
    /// passed. Members walk it inline (not as a nested routine) so the end value lands in the frame the time runs out.
    /// </summary>
    static IEnumerable<object?> Run(float animationTime, Action<float> apply)
    {
        float e = 0f;
        while (e < animationTime)
        {
            apply(e);
            e += Time.deltaTime;
            yield return null;
        }
    }

    public static IEnumerator ElasticGrowth(Transform t, float randomOffsetMin, float randomOffsetMax, float animationTime)
    {
        yield return RandomDelay(randomOffsetMin, randomOffsetMax);
        foreach (var step in Run(animationTime, e => t.localScale = Uniform(PennerAnimation.BounceEaseOut(e, 0f, 1f, animationTime)))) yield return step;
        t.localScale = Uniform(1f);
    }

    public static IEnumerator ElasticShrink(Transform t, float randomOffsetMin, float randomOffsetMax, float animationTime)
    {
        yield return RandomDelay(randomOffsetMin, randomOffsetMax);
        foreach (var step in Run(animationTime, e => t.localScale = Uniform(PennerAnimation.BounceEaseOut(e, 1f, -1f, animationTime)))) yield return step;
        t.localScale = Uniform(0f);
    }

    /// <summary>Drops a rectangle from two screen heights above <paramref name="to"/>, bouncing as it lands.</summary>
    public static IEnumerator FallUiRect(RectTransform rt, float randomOffsetMin, float randomOffsetMax, float animationTime, Vector3 to)
    {
        var from = to + new Vector3(0f, 2f * Canvas.screenSize.Y, 0f);
        foreach (var step in MoveAnchored(rt, from, to, animationTime, PennerAnimation.BounceEaseOut)) yield return step;
    }

    public static IEnumerator TranslateUiRect(RectTransform rt, float randomOffsetMin, float randomOffsetMax, float animationTime, Vector3 from, Vector3 to)
    {
        foreach (var step in MoveAnchored(rt, from, to, animationTime, PennerAnimation.QuadEaseInOut)) yield return step;
    }

    /// <summary>Moves the anchored position from <paramref name="from"/> (at once) to <paramref name="to"/> along an easing, ending exactly there.</summary>
    static IEnumerable<object?> MoveAnchored(RectTransform rt, Vector3 from, Vector3 to, float animationTime, Func<float, float, float, float, float> ease)
    {
        foreach (var step in Run(animationTime, e =>
        {
            var p = Vector3.Lerp(from, to, ease(e, 0f, 1f, animationTime));
            rt.anchoredPosition = new Vector2(p.X, p.Y);
        })) yield return step;
        rt.anchoredPosition = new Vector2(to.X, to.Y);
    }

    public static IEnumerator Translate(Transform tr, float randomOffsetMin, float randomOffsetMax, float animationTime, Vector3 from, Vector3 to)
    {
        foreach (var step in Run(animationTime, e => tr.position = Vector3.Lerp(from, to, PennerAnimation.QuadEaseInOut(e, 0f, 1f, animationTime)))) yield return step;
        tr.position = to;
    }

    public static IEnumerator LinearFade(CanvasGroup target, float start, float end, float animationTime)
    {
        foreach (var step in Run(animationTime, e => target.alpha = MathUtil.LerpUnclamped(start, end, e / animationTime))) yield return step;
        target.alpha = end;
    }

    /// <summary>Fades an image's alpha; its colour becomes white.</summary>
    public static IEnumerator LinearFade(Image target, float start, float end, float animationTime)
    {
        foreach (var step in Run(animationTime, e => target.color = White with { a = MathUtil.LerpUnclamped(start, end, e / animationTime) })) yield return step;
        target.color = White with { a = end };
    }

    public static IEnumerator ExpoFade(Image target, float start, float end, float animationTime)
    {
        foreach (var step in Run(animationTime, e => target.color = White with { a = PennerAnimation.ExpoEaseIn(e, start, end - start, animationTime) })) yield return step;
        target.color = White with { a = end };
    }

    public static IEnumerator CubicFade(Image target, float start, float end, float animationTime)
    {
        foreach (var step in Run(animationTime, e => target.color = White with { a = PennerAnimation.CubicEaseIn(e, start, end - start, animationTime) })) yield return step;
        target.color = White with { a = end };
    }

    /// <summary>Slides the local y to <paramref name="targetPosition"/>; local z becomes 0.</summary>
    public static IEnumerator BackEaseSlideInY(Transform t, float targetPosition, float animationTime)
        => SlideLocalY(t, targetPosition, animationTime, PennerAnimation.BackEaseInOut);

    public static IEnumerator BackEaseSlideInY(RectTransform rt, float targetPosition, float animationTime)
        => SlideAnchored(rt, targetPosition, animationTime, PennerAnimation.BackEaseInOut, vertical: true);

    public static IEnumerator BackEaseSlideInX(RectTransform rt, float targetPosition, float animationTime)
        => SlideAnchored(rt, targetPosition, animationTime, PennerAnimation.BackEaseInOut, vertical: false);

    public static IEnumerator ElasticSlideInY(Transform t, float targetPosition, float animationTime)
        => SlideLocalY(t, targetPosition, animationTime, PennerAnimation.ElasticEaseOut);

    public static IEnumerator CubicSlideInY(RectTransform rt, float targetPosition, float animationTime)
        => SlideAnchored(rt, targetPosition, animationTime, PennerAnimation.CubicEaseOut, vertical: true);

    public static IEnumerator CubicSlideOutY(RectTransform rt, float targetPosition, float animationTime)
        => SlideAnchored(rt, targetPosition, animationTime, PennerAnimation.CubicEaseIn, vertical: true);

    static IEnumerator SlideLocalY(Transform t, float target, float animationTime, Func<float, float, float, float, float> ease)
    {
        float start = t.localPosition.Y;
        foreach (var step in Run(animationTime, e => t.localPosition = new Vector3(t.localPosition.X, ease(e, start, target - start, animationTime), 0f))) yield return step;
        t.localPosition = new Vector3(t.localPosition.X, target, 0f);
    }

    static IEnumerator SlideAnchored(RectTransform rt, float target, float animationTime, Func<float, float, float, float, float> ease, bool vertical)
    {
        float start = vertical ? rt.anchoredPosition.Y : rt.anchoredPosition.X;
        foreach (var step in Run(animationTime, e =>
        {
            float v = ease(e, start, target - start, animationTime);
            var p = rt.anchoredPosition;
            rt.anchoredPosition = vertical ? new Vector2(p.X, v) : new Vector2(v, p.Y);
        })) yield return step;
        var q = rt.anchoredPosition;
        rt.anchoredPosition = vertical ? new Vector2(q.X, target) : new Vector2(target, q.Y);
    }

    public static IEnumerator ElasticInScaleFromTo(Transform t, float f, float to, float animationTime)
        => ScaleFromTo(t, f, to, animationTime, PennerAnimation.ElasticEaseIn);

    public static IEnumerator EaseBackInScaleFromTo(Transform t, float f, float to, float animationTime)
        => ScaleFromTo(t, f, to, animationTime, PennerAnimation.BackEaseIn);

    /// <summary>Scales with the in-out exponential curve.</summary>
    public static IEnumerator EaseExpoInScaleFromTo(Transform t, float f, float to, float animationTime)
        => ScaleFromTo(t, f, to, animationTime, PennerAnimation.ExpoEaseInOut);

    public static IEnumerator EaseBackOutScaleFromTo(Transform t, float f, float to, float animationTime)
        => ScaleFromTo(t, f, to, animationTime, PennerAnimation.BackEaseOut);

    static IEnumerator ScaleFromTo(Transform t, float f, float to, float animationTime, Func<float, float, float, float, float> ease)
    {
        foreach (var step in Run(animationTime, e => t.localScale = Uniform(ease(e, f, to - f, animationTime)))) yield return step;
        t.localScale = Uniform(to);
    }

    /// <summary>Shakes the local position around where it was, growing from 0 to <paramref name="strength"/>, then puts it back.</summary>
    public static IEnumerator EaseOutShake(Transform target, float animationTime, float strength)
    {
        var pivot = target.localPosition;
        foreach (var step in Run(animationTime, e => target.localPosition = pivot + PresentationRand.InsideUnitSphere * PennerAnimation.CubicEaseOut(e, 0f, strength, animationTime))) yield return step;
        target.localPosition = pivot;
    }

    /// <summary>
    /// Fades a label in from alpha 0, keeping its own red, green and blue; the last step may pass 1.
    /// A non-positive time shows it at once (a fade that never ends would follow otherwise).
    /// </summary>
    public static IEnumerator FadeTextToFullAlpha(Text text, float animationTime)
    {
        var c = text.color;
        if (animationTime <= 0f) { text.color = c with { a = 1f }; yield break; }
        text.color = c with { a = 0f };
        while (text.color.a < 1f)
        {
            text.color = text.color with { a = text.color.a + Time.deltaTime / animationTime };
            yield return null;
        }
    }

    /// <summary>Fades a label out from alpha 1, keeping its colour; the last step may pass 0. A non-positive time hides it at once.</summary>
    public static IEnumerator FadeTextToZeroAlpha(Text text, float animationTime)
    {
        var c = text.color;
        if (animationTime <= 0f) { text.color = c with { a = 0f }; yield break; }
        text.color = c with { a = 1f };
        while (text.color.a > 0f)
        {
            text.color = text.color with { a = text.color.a - Time.deltaTime / animationTime };
            yield return null;
        }
    }

    public static IEnumerator TranslateSameSpeed(Transform tr, float randomOffsetMin, float randomOffsetMax, float animationTime, Vector3 from, Vector3 to)
    {
        foreach (var step in Run(animationTime, e => tr.position = Vector3.Lerp(from, to, e / animationTime))) yield return step;
        tr.position = to;
    }
}
