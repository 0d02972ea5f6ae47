/*
 * Runs the one-time animations as routines on a throwaway host object, and the looping animation
 * as a component, advancing both by ticking the runtime at 60 frames per second. The one-time
 * tests look at the first pose, which is set as soon as the routine starts, and at the exact pose
 * left at the end. The loop tests follow a phase t that sweeps between 0 and 1, a direction
 * rampMod that turns at both ends, and the rest pose in pivotLocation that the motion is built
 * around. The random seed is fixed in the constructor, so delays repeat from run to run.
 */
using System.Collections;
using System.Numerics;
using Loom;

public sealed class SharedAnimationsTests : IDisposable
{
    const float Dt = 1f / 60f;
    public SharedAnimationsTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Rand.Seed(3); }
    public void Dispose() => Runtime.Reset();

    static RoutineHost Host(string name = "host") => new GameObject(name).AddComponent<RoutineHost>();

    /// <summary>
    /// Ticks until the routine ends and returns the number of ticks used, 0 if it had already
    /// ended. The cap of 600 frames, 10 s at Dt, turns a routine that never ends into a failed
    /// assertion instead of a hang.
    /// </summary>
    static int RunToEnd(Routine r, int maxFrames = 600)
    {
        int frames = 0;
        while (!r.IsDone && frames < maxFrames) { Runtime.Tick(Dt); frames++; }
        Assert.True(r.IsDone);
        return frames;
    }

    [Fact]
    public void ElasticGrowthWaitsItsRandomDelayThenBouncesUpToExactlyOne()
    {
        // The delay is drawn anew for each routine, so several runs sample the range from 0.3 to
        // 0.5 s or below it down to 0.2 s.
        for (int run = 0; run < 5; run++)
        {
            var host = Host();
            // 7 lies outside the 0 to 1 range of the growth, so the first frame with any other
            // scale marks the end of the delay.
            host.transform.localScale = new Vector3(7, 7, 7);
            var r = host.StartRoutine(SharedOneTimeAnimations.ElasticGrowth(host.transform, 0.2f, 0.3f, 0.5f));
            float started = -1, peak = 0;
            float t0 = Time.time;
            while (!r.IsDone)
            {
                Runtime.Tick(Dt);
                float s = host.transform.localScale.X;
                if (started < 0 && s != 7f) started = Time.time - t0;
                if (started >= 0) peak = MathF.Max(peak, s);
            }
            // The change can only be seen on a tick, so the start may show up to one Dt after the
            // longest delay. The 1e-4 absorbs float error in the summed time.
            Assert.InRange(started, 0.2f - 1e-4f, 0.5f + Dt + 1e-4f);
            Assert.InRange(peak, 0.99f, 1f); // a bounce-out never passes its end
            Assert.Equal(Vector3.One, host.transform.localScale);
        }
    }

    [Fact]
    public void FallUiRectStartsTwoScreensUpAndLandsOnTarget()
    {
        var host = Host();
        var rt = host.gameObject.AddComponent<RectTransform>();
        var to = new Vector3(10, 20, 0);
        var r = host.StartRoutine(SharedOneTimeAnimations.FallUiRect(rt, 0, 0, 0.5f, to));
        // No tick has run yet: starting a routine carries it to its first yield, so the object is
        // never drawn at its old place.
        Assert.Equal(new Vector2(10, 20 + 2 * Canvas.screenSize.Y), rt.anchoredPosition); // placed at once
        Runtime.Tick(Dt);
        Assert.True(rt.anchoredPosition.Y > 20);
        RunToEnd(r);
        Assert.Equal(new Vector2(10, 20), rt.anchoredPosition);
    }

    [Fact]
    public void FadesForceImagesWhiteButLabelsKeepTheirColour()
    {
        var host = Host();
        var image = host.gameObject.AddComponent<Image>();
        image.color = Color.Red;
        var r = host.StartRoutine(SharedOneTimeAnimations.LinearFade(image, 1f, 0.25f, 0.3f));
        Assert.Equal(Color.White, image.color); // alpha 1 at the first step, red gone
        RunToEnd(r);
        Assert.Equal(new Color(1, 1, 1, 0.25f), image.color);

        var text = host.gameObject.AddComponent<Text>();
        text.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var f = host.StartRoutine(SharedOneTimeAnimations.FadeTextToFullAlpha(text, 0.25f));
        Assert.True(text.color.a < 0.1f); // starts from 0
        RunToEnd(f);
        Assert.Equal((0.2f, 0.4f, 0.6f), (text.color.r, text.color.g, text.color.b));
        // A lower bound, so an alpha that the last step carries past 1 also passes.
        Assert.True(text.color.a >= 1f);

        // A zero time must not hang the routine (the per-frame step would be infinite or undefined).
        Time.timeScale = 0f;
        // With timeScale 0 the frame time is 0 as well, so dividing it by the fade time would give
        // 0 / 0. The routine has to finish inside StartRoutine, without a tick.
        var z = host.StartRoutine(SharedOneTimeAnimations.FadeTextToZeroAlpha(text, 0f));
        Assert.True(z.IsDone);
        Assert.Equal(0f, text.color.a);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Only names are listed, because the routines need a live host that the test builds itself. A
    /// name added here needs its own arm in the switch: without one it runs the zero-time default,
    /// ends after 0 frames and fails the frame range.
    /// </summary>
    public static IEnumerable<object[]> EndValues() => new[]
    {
        new object[] { "ElasticShrink" }, new object[] { "BackEaseSlideInY" }, new object[] { "ElasticSlideInY" },
        new object[] { "EaseExpoInScaleFromTo" }, new object[] { "EaseBackOutScaleFromTo" }, new object[] { "EaseOutShake" },
        new object[] { "TranslateSameSpeed" }, new object[] { "CubicSlideOutY" }, new object[] { "ZeroTime" },
    };

    [Theory]
    [MemberData(nameof(EndValues))]
    public void EveryMemberEndsOnItsExactEndValueAfterItsTime(string member)
    {
        var host = Host();
        var t = host.transform;
        var rt = host.gameObject.AddComponent<RectTransform>();
        // Three different values show which axes an animation touches. The Y slides keep x = 3 but
        // leave z at 0, while the shake must return to all of (3, 4, 5).
        t.localPosition = new Vector3(3, 4, 5);
        rt.anchoredPosition = new Vector2(3, 4);
        const float T = 0.5f;
        (IEnumerator routine, Func<object> read, object expected) c = member switch
        {
            "ElasticShrink" => (SharedOneTimeAnimations.ElasticShrink(t, 0, 0, T), () => t.localScale, Vector3.Zero),
            "BackEaseSlideInY" => (SharedOneTimeAnimations.BackEaseSlideInY(t, -2f, T), () => t.localPosition, new Vector3(3, -2, 0)),
            "ElasticSlideInY" => (SharedOneTimeAnimations.ElasticSlideInY(t, 9f, T), () => t.localPosition, new Vector3(3, 9, 0)),
            "EaseExpoInScaleFromTo" => (SharedOneTimeAnimations.EaseExpoInScaleFromTo(t, 0.5f, 2f, T), () => t.localScale, new Vector3(2, 2, 2)),
            "EaseBackOutScaleFromTo" => (SharedOneTimeAnimations.EaseBackOutScaleFromTo(t, 0f, 1.5f, T), () => t.localScale, new Vector3(1.5f, 1.5f, 1.5f)),
            "EaseOutShake" => (SharedOneTimeAnimations.EaseOutShake(t, T, 2f), () => t.localPosition, new Vector3(3, 4, 5)),
            "TranslateSameSpeed" => (SharedOneTimeAnimations.TranslateSameSpeed(t, 0, 0, T, Vector3.Zero, new Vector3(6, 0, 0)), () => t.position, new Vector3(6, 0, 0)),
            "CubicSlideOutY" => (SharedOneTimeAnimations.CubicSlideOutY(rt, -50f, T), () => rt.anchoredPosition, new Vector2(3, -50)),
            _ => (SharedOneTimeAnimations.EaseBackInScaleFromTo(t, 1f, 3f, 0f), () => t.localScale, new Vector3(3, 3, 3)),
        };
        var r = host.StartRoutine(c.routine);
        int frames = r.IsDone ? 0 : RunToEnd(r);
        // The pose is read through a delegate so that it is fetched now, not when the tuple was
        // built. Both sides are boxed, so the expected value must have the same type as the one
        // read, as with the Vector2 for anchoredPosition.
        Assert.Equal(c.expected, c.read());
        if (member == "ZeroTime") Assert.Equal(0, frames); // only the end value, at once
        else Assert.InRange(frames, 29, 32); // about 0.5 s at 60 frames per second
    }

    /// <summary>
    /// The object is kept inactive while the fields are set, so the loop first starts with its
    /// final kind, speed and offset. Adding the component to an active object would start it on the
    /// defaults.
    /// </summary>
    static SharedLoopAnimations Loop(SharedLoopAnimations.AvailableAnimations kind, float change, float speed, float offset = 0f)
    {
        var go = new GameObject("loop");
        go.SetActive(false);
        var loop = go.AddComponent<SharedLoopAnimations>();
        loop.itemAnimation = kind; loop.changeInValue = change; loop.animationSpeed = speed; loop.offset = offset;
        go.SetActive(true);
        return loop;
    }

    [Fact]
    public void SqueezeSwingsWidthAndHeightInOppositeDirectionsWithinTheirBounds()
    {
        var loop = Loop(SharedLoopAnimations.AvailableAnimations.Squeeze, 0.1f, 1f);
        // The starting values 9 and 0 lie outside any expected scale, so the first frame replaces
        // them. 240 frames are 4 s, and at speed 1 that is about two full sweeps there and back,
        // enough to meet both bounds.
        float minW = 9, maxW = 0, minH = 9, maxH = 0;
        for (int i = 0; i < 240; i++)
        {
            Runtime.Tick(Dt);
            var s = loop.transform.localScale;
            Assert.Equal(1.9f, s.X + s.Y, 4); // one grows as the other shrinks
            minW = MathF.Min(minW, s.X); maxW = MathF.Max(maxW, s.X);
            minH = MathF.Min(minH, s.Y); maxH = MathF.Max(maxH, s.Y);
        }
        Assert.Equal((0.9f, 1.0f, 0.9f, 1.0f), (MathF.Round(minW, 3), MathF.Round(maxW, 3), MathF.Round(minH, 3), MathF.Round(maxH, 3)));
    }

    [Fact]
    public void ALongFrameClampsThePhaseAndTurnsIt()
    {
        var loop = Loop(SharedLoopAnimations.AvailableAnimations.Hover, 2f, 1f, offset: 0.9f);
        loop.Step(0.3f); // 0.9 + 0.3 overshoots
        // 0.9 + 0.3 = 1.2 is cut to 1 and the direction turns to -1. The next step gives 1 - 0.25
        // = 0.75, and the step of 5 would reach -4.25, so it is cut to 0 and the direction turns
        // back to 1.
        Assert.Equal((1f, -1f), (loop.t, loop.rampMod));
        Assert.Equal(2f, loop.transform.localPosition.Y, 4);
        loop.Step(0.25f);
        Assert.Equal(0.75f, loop.t, 4);
        loop.Step(5f);
        Assert.Equal((0f, 1f), (loop.t, loop.rampMod));
    }

    [Fact]
    public void ALoopRestartsFromItsOffsetAroundItsFirstRestPoseAndStandsStillWhilePaused()
    {
        var loop = Loop(SharedLoopAnimations.AvailableAnimations.Sway, 1f, 0.5f, offset: 0.25f);
        // 30 frames at speed 0.5 add 30 / 60 × 0.5 = 0.25 to the phase, taking it from 0.25 to
        // about 0.5, well away from the rest pose.
        for (int i = 0; i < 30; i++) Runtime.Tick(Dt);
        float left = loop.transform.localPosition.X;
        Assert.NotEqual(0f, left);
        Time.timeScale = 0f;
        for (int i = 0; i < 30; i++) Runtime.Tick(Dt);
        Assert.Equal(left, loop.transform.localPosition.X);
        Time.timeScale = 1f;

        loop.gameObject.SetActive(false);
        loop.gameObject.SetActive(true);
        Assert.Equal(0f, loop.pivotLocation.X); // the rest pose, not the pose it was left in
        Assert.Equal(1f, loop.rampMod);
        // Disabling and enabling the behaviour alone must not leave two loops running.
        loop.enabled = false;
        loop.enabled = true;
        float before = loop.t;
        Runtime.Tick(Dt);
        // One running loop adds Dt × 0.5, about 0.0083. A second one would add the same again, and
        // four decimals are enough to tell the two apart.
        Assert.Equal(before + Dt * 0.5f, loop.t, 4);
    }

    [Fact]
    public void SwitchingALoopingObjectOffAndOnNeverMovesItsRestPose()
    {
        var go = new GameObject("hover");
        go.SetActive(false);
        go.transform.localPosition = new Vector3(0, 10, 0);
        var loop = go.AddComponent<SharedLoopAnimations>();
        loop.itemAnimation = SharedLoopAnimations.AvailableAnimations.Hover;
        loop.changeInValue = 1f;
        loop.animationSpeed = 1f;
        // Repeated because an error here would add up: if the rest pose were taken again on each
        // activation, every cycle would lift the object further.
        for (int cycle = 0; cycle < 5; cycle++)
        {
            go.SetActive(true);
            for (int i = 0; i < 24; i++) Runtime.Tick(Dt); // part of a sweep: the object is left raised
            Assert.True(go.transform.localPosition.Y > 10.1f);
            go.SetActive(false);
        }
        go.SetActive(true);
        Runtime.Tick(Dt);
        Assert.Equal(10f, loop.pivotLocation.Y);
        Assert.InRange(go.transform.localPosition.Y, 10f, 10.01f); // back at the bottom of its sweep
    }
}
