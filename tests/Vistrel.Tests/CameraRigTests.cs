/*
 * Tests the camera rig: how it creates, parks and reuses its views, when it rebuilds them, and the
 * sheared projections they use. The scene tests build a rig, mostly with a display, and call
 * Frames so that property changes take effect before views, textures and state are read. The
 * projection tests need no scene and compare TavirCamera's matrices with values worked out by
 * hand. Ndc and Matrix4x4Centre serve the perspective one.
 */
using System.Numerics;
using Loom;
using Vistrel;

public class CameraRigTests : RigTest
{
    [Fact]
    public void ConvergenceAndBaselineAreRaisedToAMinimumAndTinyChangesIgnored()
    {
        var rig = MakeRig();
        Frames();
        rig.ConvergenceDistance = 0f;
        Assert.Equal(0.00001f, rig.ConvergenceDistance);
        rig.ConvergenceDistance = 4f;
        // Running the frames clears the dirty flag raised by the change to 4, so the next
        // assertions see only what follows.
        Frames();
        Assert.False(rig.IsDirty);
        // Floats near 4 are about 0.00000048 apart, so this sum really is a different number, one
        // step up. It is the rig's tolerance that ignores it, not rounding.
        rig.ConvergenceDistance = 4f + 0.0000005f;
        Assert.False(rig.IsDirty);
        rig.BaselineScaling = -3f;
        Assert.Equal(0.00001f, rig.BaselineScaling);
        Assert.True(rig.IsDirty);
    }

    [Fact]
    public void TheRigCameraIsReplacedByViewsAndARenderCameraThatDrawsNothing()
    {
        var rig = MakeRig();
        MakeDisplay();
        Frames();
        Assert.False(rig.Camera.enabled);
        var render = rig.RenderObject!;
        var renderCam = render.GetComponent<Camera>()!;
        // An empty mask selects no layers, so this camera draws no scene objects itself.
        Assert.Equal(0, renderCam.cullingMask.value);
        Assert.Equal(rig.Camera.depth + 0.1f, renderCam.depth);
        Assert.Equal("MainCamera", render.tag);
        Assert.NotNull(render.GetComponent<TavirRenderCamera>());
        Assert.Equal(4, rig.GetViewCount()); // "HPO" on the four-view record
        Assert.Equal(new[] { 0, 1, 2, 3 }, rig.Select(v => v.ViewIndex).ToArray());
        // Each view sets its id for the shaders before it draws.
        var view2 = rig.GetView(2)!.Camera!;
        // One command is attached to the view. Rendering the view runs it, which leaves the view's
        // index, 2, in the global shader value.
        Assert.Equal(1, view2.beforeOpaqueCount);
        RenderPipeline.Render(view2, Gpu);
        Assert.Equal(2f, Shader.GetGlobalFloat("_TavirViewID"));
    }

    [Fact]
    public void SetViewCountBuildsOnceAndAForcedRebuildReusesTheParkedObjects()
    {
        var rig = MakeRig();
        rig.SetViewCount(4, false);
        // ToArray keeps the present objects. Without it the comparison would enumerate the rig
        // again and compare it with itself.
        var first = rig.Select(v => v.Object).ToArray();
        rig.SetViewCount(4, false);
        Assert.Equal(first, rig.Select(v => v.Object).ToArray());
        var firstViews = rig.ToArray();
        rig.SetViewCount(4, true);
        // A forced rebuild makes new view wrappers around the same four game objects. Sets are
        // compared next because the objects may be handed out in another order.
        Assert.NotSame(firstViews[0], rig.GetView(0));
        Assert.Equal(first.ToHashSet(), rig.Select(v => v.Object).ToHashSet()); // the same four objects
        Assert.Equal(4, ChildrenNamed(rig.gameObject, TavirView.ENABLED_NAME));
        rig.SetViewCount(2, false);
        Assert.Equal(2, ChildrenNamed(rig.gameObject, TavirView.ENABLED_NAME));
        Assert.Equal(2, ChildrenNamed(rig.gameObject, TavirView.DISABLED_NAME)); // parked, not destroyed
        // Passing true includes inactive children, so parked objects are found whether or not they
        // are active.
        Assert.All(rig.gameObject.GetComponentsInChildren<Camera>(true).Where(c => c.gameObject.Name == TavirView.DISABLED_NAME),
            c => Assert.False(c.enabled));
        Assert.All(rig, v => Assert.Equal(1, v.Camera!.beforeOpaqueCount)); // one id command each, none left over
    }

    [Fact]
    public void AFieldOfViewChangeRelaysOutTheViewsAndAnOrthographicSwitchRebuildsTheState()
    {
        var rig = MakeRig();
        var display = MakeDisplay();
        Frames();
        var m60 = rig.GetView(0)!.Matrix;
        var state = display.TavirState;
        rig.Camera.fieldOfView = 40f;
        Frames();
        Assert.NotEqual(m60.M11, rig.GetView(0)!.Matrix.M11);
        // A field of view change gives new matrices but keeps the state object, whereas the
        // orthographic switch below must replace it.
        Assert.Same(state, display.TavirState);
        // Cleared so that the count of "GetState(" messages covers the orthographic switch alone.
        Logged.Clear();
        rig.Camera.orthographic = true;
        rig.Camera.orthographicSize = 5f;
        Frames();
        Assert.NotSame(state, display.TavirState);
        Assert.Equal(2, CountLogged(LogLevel.Info, "GetState("));
        // M44 is 1 in an orthographic projection and 0 in the perspective one checked further
        // down, so this tells the two kinds apart.
        Assert.Equal(1f, rig.GetView(0)!.Matrix.M44); // orthographic per-view projections now
        Assert.True(rig.GetView(0)!.Camera!.orthographic);
    }

    [Fact]
    public void PerspectiveViewsShearSoThatTheConvergencePlaneStaysPut()
    {
        var config = new DisplayConfig { SystemDisparityPixels = 8f, PanelResolution = new(1440, 2560), ViewResolution = new(360, 640) };
        config.UserOrientationIsLandscape = false;
        // With landscape off the aspect is width over height: 1440 / 2560 and 360 / 640 both give
        // 0.5625.
        Assert.Equal(0.5625f, config.UserAspectRatio);
        var p = CameraCalculatedParams.Compute(60f, 10f, 1f, config);
        // Tangent of half the 60 degree field of view, about 0.577. At distance 10 the plane's
        // half height is about 5.77 and its half width about 3.25.
        float h = MathF.Tan(MathF.PI / 6f);
        Assert.Equal(10f * h, p.ScreenHalfHeight, 5);
        Assert.Equal(10f * h * 0.5625f, p.ScreenHalfWidth, 5);
        // Numerically this is the plane's full height, 20h, times the disparity of 8 over the view
        // height of 640. The width gives the same value.
        Assert.Equal(h / 4f, p.EmissionRescalingFactor, 5);

        var m = TavirCamera.PerspectiveViewProjection(new Vector2(1.5f, 0f), Vector2.Zero, p, 10f, 0.3f, 100f, out var shift);
        Assert.Equal(1.5f * h / 4f, shift.X, 5);
        Assert.Equal(0f, shift.Y);
        Assert.Equal(10f / p.ScreenHalfWidth, m.M11, 4);
        Assert.Equal(-shift.X / p.ScreenHalfWidth, m.M13, 5);
        // These entries make w equal to -z, so a point at z = -10 is divided by 10.
        Assert.Equal((-1f, 0f), (m.M43, m.M44));
        // A point on the convergence plane lands where the centre view sees it; one behind it shifts.
        Vector3 onPlane = new(1f, 0.5f, -10f), behind = new(1f, 0.5f, -20f);
        // The view sits shifted sideways, so the point moves the opposite way in its space. At z =
        // -10 the M13 term adds exactly that shift back, leaving x = 1 / half width; at z = -20 it
        // adds twice as much and the results differ.
        Assert.Equal(Ndc(Matrix4x4Centre(p), onPlane), Ndc(m, onPlane - new Vector3(shift, 0)), 5);
        Assert.NotEqual(Ndc(Matrix4x4Centre(p), behind), Ndc(m, behind - new Vector3(shift, 0)), 3);
    }

    static Matrix4x4 Matrix4x4Centre(CameraCalculatedParams p) =>
        TavirCamera.PerspectiveViewProjection(Vector2.Zero, Vector2.Zero, p, 10f, 0.3f, 100f, out _);

    /// <summary>
    /// Gives x alone after the perspective divide. The point must not have w = 0, which for the
    /// perspective matrix means z must not be 0.
    /// </summary>
    static float Ndc(Matrix4x4 m, Vector3 viewPoint)
    {
        var clip = Projection.Transform(m, new Vector4(viewPoint, 1f));
        return clip.X / clip.W;
    }

    [Fact]
    public void OrthographicViewsShearByTheConvergenceDistance()
    {
        var m = TavirCamera.OrthographicViewProjection(new Vector2(1.5f, 0f), new Vector2(0.1f, 0f), 5f, 2f, 640, 1f, 1f, 8f, 10f, 0.3f, 100f, out var shift);
        // Worked out, d = 10 * 8 * 20 / 640 = 2.5, so the shift is 0.1 + 1.5 * 2.5 = 3.85 and M13
        // is -3.85 / 100.
        float d = 10f * 8f * (2f * 5f * 2f) / 640f;
        Assert.Equal(0.1f + 1.5f * d, shift.X, 5);
        Assert.Equal(1f / 10f, m.M11, 5);
        Assert.Equal(-shift.X / (5f * 2f * 10f), m.M13, 5);
        Assert.Equal(1f, m.M44);
    }

    [Fact]
    public void ViewTexturesAreKeptForTheSameSizeAndSamplesAndRemadeOtherwise()
    {
        var rig = MakeRig();
        var display = MakeDisplay();
        Frames();
        var view = rig.GetView(0)!;
        var texture = view.TargetTexture!;
        Assert.Equal((640, 360, 1, "view_0_0"), (texture.width, texture.height, texture.antiAliasing, texture.Name));
        // Same size, samples and name, so the call must keep the existing texture object.
        view.SetTextureParams(640, 360, "view_0_0");
        Assert.Same(texture, view.TargetTexture);
        display.AntiAliasing = 4;
        Frames();
        // The replaced texture must be released as well as dropped, which is why the old reference
        // is kept for checking here and after the size change.
        Assert.False(texture.IsCreated());
        Assert.Equal(4, rig.GetView(0)!.TargetTexture!.antiAliasing);
        var four = rig.GetView(0)!.TargetTexture;
        rig.GetView(0)!.SetTextureParams(320, 180, "small");
        Assert.False(four!.IsCreated());
        Assert.Equal(320, rig.GetView(0)!.TargetTexture!.width);
    }

    [Fact]
    public void DisablingTheRigParksItsViewsAndReleasesTheirTextures()
    {
        var rig = MakeRig();
        MakeDisplay();
        Frames();
        var texture = rig.GetView(1)!.TargetTexture!;
        rig.enabled = false;
        // No frame runs in between: disabling takes effect at once, and the rig still lists its
        // views while they are parked.
        Assert.All(rig, v => Assert.False(v.Enabled));
        Assert.False(texture.IsCreated());
        // A parked view has no place in the rig and reports -1.
        Assert.Equal(-1, rig.GetView(1)!.ViewIndex);
        rig.enabled = true;
        // Coming back is different from disabling: frames run here before the textures are
        // expected to exist again.
        Frames();
        Assert.All(rig, v => Assert.NotNull(v.TargetTexture));
    }
}
