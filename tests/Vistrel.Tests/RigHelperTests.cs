/*
 * Checks the components that sit beside a TavirCamera (TavirAutoFocus and ParallaxEffect) and the
 * ScreenResolutionNotifier singleton. A test builds a rig and display through the RigTest base,
 * adds the component, then drives it either with Frames, which ticks the whole world, or with a
 * direct Step call on the focus, and reads the result from the rig's ConvergenceDistance or
 * CameraShift. The gyroscope source and the platform lookup are static hooks: tests replace them
 * before adding a ParallaxEffect, and Dispose puts them back.
 */
using System.Numerics;
using Loom;
using Vistrel;

/// <summary>A gyroscope that reports the gravity it is given.</summary>
public sealed class FakeGyroscope : IGyroscopeSource
{
    /// <summary>
    /// Written from the component's side; the tilt test reads it to see the sensor switched on with
    /// the component and off again when its object is deactivated.
    /// </summary>
    public bool enabled { get; set; }
    public Vector3 gravity { get; set; }
}

public sealed class RigHelperTests : RigTest
{
    public override void Dispose()
    {
        // Both hooks are static and outlive the test instance. A fake left in place would make
        // TheDesktopHasNoGyroscope fail, since it expects no source to be installed.
        Gyroscope.source = null;
        ParallaxEffect.PlatformSource = static () => AppPaths.Platform;
        base.Dispose();
    }

    (TavirCamera rig, TavirAutoFocus focus) Focus(float convergence = 10f)
    {
        // The convergence distance is set before the focus component is added, so that its first
        // frame picks up this value as the starting point.
        var rig = MakeRig();
        MakeDisplay();
        rig.ConvergenceDistance = convergence;
        var focus = rig.gameObject.AddComponent<TavirAutoFocus>();
        Frames(); // started: the target distance is the rig's
        return (rig, focus);
    }

    static GameObject At(Vector3 position, string name = "thing")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// The target's z of 20 is the goal and each step closes half the gap: 10 + 5 = 15, then + 2.5
    /// = 17.5, then + 1.25 = 18.75. The x and y of the target would lengthen a straight-line
    /// distance and spoil these numbers.
    /// </summary>
    [Fact]
    public void FollowingATargetCoversTheSetFractionOfTheRemainingDistanceEachFrame()
    {
        var (rig, focus) = Focus();
        focus.FocusSpeed = 0.5f;
        focus.Target = At(new Vector3(3f, -2f, 20f)).transform; // only the distance along the view counts
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { focus.Step(); seen.Add(rig.ConvergenceDistance); }
        Assert.Equal(new[] { 15f, 17.5f, 18.75f }, seen);

        // Looking ahead from here on keeps the focus where it is.
        focus.TrackingMode = TavirAutoFocus.TrackingModes.Raycast;
        // Switching the mode must not leave a leftover offset, or the 50 expected below would be
        // shifted by it.
        Assert.Equal(20f - 20f, focus.FocusOffset);
        focus.FocusSpeed = 1f;
        focus.MaxFocusDistance = 50f;
        focus.Step();
        Assert.Equal(50f, rig.ConvergenceDistance); // nothing ahead: the far limit
    }

    /// <summary>
    /// The goal of -5 is raised to the near plane at 0.3 and reached in one step, as the speed is
    /// still at its default. With speed 0.5 the next step gives 0.3 + 0.5 * (4.3 - 0.3) = 2.3,
    /// which shows that easing restarts from the limited value and not from -5.
    /// </summary>
    [Fact]
    public void ATargetBehindTheRigKeepsTheFocusPastTheNearPlane()
    {
        var (rig, focus) = Focus();
        Assert.Equal(0.3f, rig.NearClipPlane);
        focus.Target = At(new Vector3(0f, 0f, -5f)).transform;
        focus.Step();
        Assert.Equal(0.3f, rig.ConvergenceDistance, 4);
        focus.FocusSpeed = 0.5f;
        focus.Target = At(new Vector3(0f, 0f, 4.3f)).transform;
        focus.Step();
        Assert.Equal(2.3f, rig.ConvergenceDistance, 4); // and eases out again from there
    }

    [Fact]
    public void LookingAheadFocusesOnTheNearestHitOfItsLayerOrTheFarLimit()
    {
        var (rig, focus) = Focus();
        focus.TrackingMode = TavirAutoFocus.TrackingModes.Raycast;
        focus.MaxFocusDistance = 50f;
        focus.FocusOffset = 2f;
        focus.Step();
        // The offset is added after the far limit, so the result may exceed MaxFocusDistance: 50 +
        // 2.
        Assert.Equal(52f, rig.ConvergenceDistance);

        var wall = At(new Vector3(0f, 0f, 30f), "wall");
        wall.AddComponent<BoxCollider2D>().size = new Vector2(4f, 4f);
        var ball = At(new Vector3(0.5f, 0f, 12f), "ball");
        ball.layer = 3;
        ball.AddComponent<SphereCollider>().radius = 1f;
        focus.Step();
        Assert.Equal(32f, rig.ConvergenceDistance, 4); // the ball is on another layer

        focus.TargetCollisionLayer = 35; // layer taken modulo 32
        Assert.Equal(1 << 3, focus.TargetCollisionLayerMask);
        focus.Step();
        // The ray runs along x = 0 and the ball's centre is at x = 0.5 with radius 1, so it enters
        // the ball sqrt(1 - 0.25) = 0.866 before z = 12. With the offset of 2 that gives about
        // 13.134.
        Assert.Equal(2f + 12f - MathF.Sqrt(0.75f), rig.ConvergenceDistance, 4);

        // A thin ray passes beside a small ball that a sweep of the sphere touches.
        ball.transform.position = new Vector3(1.2f, 0f, 12f);
        // The centre is now 1.2 off the ray with radius 0.5, so the ray misses, and the wall is
        // outside the layer mask: back to 50 + 2. A swept sphere of radius 0.8 reaches 0.8 + 0.5 =
        // 1.3 sideways and does touch.
        ball.GetComponent<SphereCollider>()!.radius = 0.5f;
        focus.Step();
        Assert.Equal(52f, rig.ConvergenceDistance, 4);
        focus.RaycastType = TavirAutoFocus.RaycastTypes.Sphere;
        focus.SphereRadius = 0.8f;
        focus.Step();
        // A range is enough here: both the sphere's travel (11.5) and the contact point (about
        // 11.8) land inside it once the offset of 2 is added, while a miss would give 52.
        Assert.InRange(rig.ConvergenceDistance, 12f, 14f);
    }

    /// <summary>
    /// Reflection lets one test body cover several properties, so the names in the rows must match
    /// the property names exactly. The rows show limits at 0.01 for the radius, 0.05 and 1 for the
    /// speed, and 0 for the distance.
    /// </summary>
    [Theory]
    [InlineData("SphereRadius", 0f, 0.01f)]
    [InlineData("SphereRadius", 0.5f, 0.5f)]
    [InlineData("FocusSpeed", 2f, 1f)]
    [InlineData("FocusSpeed", 0f, 0.05f)]
    [InlineData("MaxFocusDistance", -5f, 0f)]
    public void FocusSettingsAreKeptInTheirRanges(string property, float written, float stored)
    {
        var focus = new GameObject("f").AddComponent<TavirAutoFocus>();
        var p = typeof(TavirAutoFocus).GetProperty(property)!;
        p.SetValue(focus, written);
        Assert.Equal(stored, (float)p.GetValue(focus)!);
    }

    /// <summary>
    /// A target is set so that there would be something to follow; the missing rig has to end in a
    /// warning and not in an exception during the frames.
    /// </summary>
    [Fact]
    public void FocusWithoutARigDoesNothing()
    {
        var go = new GameObject("no rig");
        var focus = go.AddComponent<TavirAutoFocus>();
        focus.Target = At(new Vector3(0, 0, 5)).transform;
        Frames(2);
        Assert.Null(focus.TavirCam);
        AssertLogged(LogLevel.Warning, "has no TavirCamera");
    }

    [Theory]
    [InlineData(-1f, -3f)]
    [InlineData(0f, 3f)]
    [InlineData(-0.5f, 0f)]
    public void TiltShiftsTheViewsVertically(float gravityZ, float shiftY)
    {
        var gyro = new FakeGyroscope { gravity = new Vector3(0.3f, 0.2f, gravityZ) };
        Gyroscope.source = gyro;
        ParallaxEffect.PlatformSource = static () => RuntimePlatform.Android;
        var rig = MakeRig();
        MakeDisplay();
        var parallax = rig.gameObject.AddComponent<ParallaxEffect>();
        // Checked before any frame has run: adding the component is enough to switch the sensor
        // on.
        Assert.True(gyro.enabled);
        Frames(2);
        Assert.Equal(new Vector2(0f, shiftY), rig.CameraShift);
        Assert.False(parallax.IsDestroyed);
        rig.gameObject.SetActive(false);
        Assert.False(gyro.enabled);
    }

    /// <summary>
    /// Each row breaks one requirement and meets the other two: platform, gyroscope, then rig. The
    /// first row relies on the real platform lookup, so it needs a host that is not Android.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, LogLevel.Info, "Removing ParallaxEffect component: Runtime platform is not Android")]
    [InlineData(true, false, true, LogLevel.Info, "Removing ParallaxEffect component: Device does not support Gyroscope")]
    [InlineData(false, true, true, LogLevel.Error, "Camera has no TavirCamera")]
    public void ParallaxRemovesItselfWhereItCannotWork(bool rig, bool gyroscope, bool android, LogLevel level, string message)
    {
        if (gyroscope) Gyroscope.source = new FakeGyroscope { gravity = new Vector3(0, 0, -1) };
        if (android) ParallaxEffect.PlatformSource = static () => RuntimePlatform.Android;
        GameObject go;
        if (rig) { go = MakeRig().gameObject; MakeDisplay(); }
        else { go = new GameObject("Camera"); go.AddComponent<Camera>(); }
        var parallax = go.AddComponent<ParallaxEffect>();
        Frames(2);
        Assert.True(parallax.IsDestroyed);
        AssertLogged(level, message);
        Assert.False(Gyroscope.enabled);
        if (rig) Assert.Equal(Vector2.Zero, go.GetComponent<TavirCamera>()!.CameraShift);
    }

    [Fact]
    public void TheDesktopHasNoGyroscope() => Assert.False(Gyroscope.supported);

    [Fact]
    public void TheResolutionNotifierRaisesOnItsFirstFrameAndOnEveryChange()
    {
        var notifier = ScreenResolutionNotifier.Instance!;
        Assert.Equal(ScreenResolutionNotifier.ObjectName, notifier.gameObject.Name);
        Assert.Same(notifier, ScreenResolutionNotifier.Instance);
        int raised = 0;
        // Subscribed before the first frame, so the initial raise is counted. Three frames at one
        // size raise once, and the new size adds one more although two frames follow it.
        notifier.OnResolutionChanged += () => raised++;
        Frames(3);
        Assert.Equal(1, raised);
        Screen.SetSize(800, 600);
        Frames(2);
        Assert.Equal(2, raised);

        // The duplicate is logged and deactivated as soon as it is added, but its object is
        // destroyed only by the following frame, hence the tick between the two checks.
        var second = new GameObject("another").AddComponent<ScreenResolutionNotifier>();
        AssertLogged(LogLevel.Info, ScreenResolutionNotifier.AlreadyExists);
        Assert.False(second.gameObject.activeSelf);
        Frames();
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(notifier, ScreenResolutionNotifier.Instance);
    }

    /// <summary>
    /// Reading Instance normally creates the object on demand. After Quit it must return null, and
    /// the search by name proves that nothing was created on the way.
    /// </summary>
    [Fact]
    public void NoResolutionNotifierIsMadeWhileTheApplicationQuits()
    {
        Runtime.Quit();
        Assert.Null(ScreenResolutionNotifier.Instance);
        Assert.True(ScreenResolutionNotifier.InstanceIsNull);
        Assert.Null(GameObject.Find(ScreenResolutionNotifier.ObjectName));
    }
}
