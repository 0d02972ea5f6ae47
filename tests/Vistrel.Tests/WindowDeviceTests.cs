/*
 * Checks the window device's record, which follows the current Screen size, the order in which
 * TavirDeviceFactory picks a device, and when the flat state draws straight to the screen. The
 * end-to-end test installs the window device, builds a rig and display, then changes size or state
 * and runs frames before it asserts. Install acts on factories created later, so Dispose undoes it
 * after each test.
 */
using Loom;
using Vistrel;

/// <summary>The desktop window standing in for a panel, and the flat state drawing straight to the screen.</summary>
public sealed class WindowDeviceTests : RigTest
{
    public override void Dispose()
    {
        // Runs before the base cleanup, also for tests that installed nothing; a hook left in
        // place would change the device that later factories return.
        DesktopTavirDevices.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// View size is the window size over 4, truncated: 1366 / 4 gives 341. The expected disparity
    /// is that truncated width over 80, so 341 / 80 = 4.2625, not 1366 / 320 = 4.26875.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 320, 180, 4f)]
    [InlineData(1920, 1080, 480, 270, 6f)]
    [InlineData(1366, 768, 341, 192, 4.2625f)]
    public void TheWindowIsAFourViewPanelOfItsOwnSize(int w, int h, int vw, int vh, float disparity)
    {
        Screen.SetSize(w, h);
        var c = new WindowTavirDevice("GRATING_4X4").GetDisplayConfig();
        var builtIn = AbstractTavirDevice.BuiltInFourViewProfile();
        Assert.Equal((w, h), (c.PanelResolution.x, c.PanelResolution.y));
        Assert.Equal((vw, vh), (c.ViewResolution.x, c.ViewResolution.y));
        Assert.Equal((4, 4), (c.NumViews.x, c.NumViews.y));
        Assert.Equal(disparity, c.SystemDisparityPixels, 4);
        Assert.Equal(builtIn.ActCoefficients!.x, c.ActCoefficients!.x);
        Assert.Equal(builtIn.ActCoefficients.y, c.ActCoefficients.y);
        Assert.Equal(builtIn.SystemDisparityPercent, c.SystemDisparityPercent);
    }

    [Fact]
    public void TheRecordFollowsTheWindowAndKeepsTheCalibration()
    {
        var device = new WindowTavirDevice("x");
        var first = device.GetDisplayConfig();
        Assert.Same(first, device.GetDisplayConfig());
        // Written into the returned record itself, so the offset has to be carried over when the
        // resize makes a new record.
        first.AlignmentOffset = new XyPair<float>(3f, -2f);
        Screen.SetSize(1920, 1080);
        var second = device.GetDisplayConfig();
        Assert.NotSame(first, second);
        Assert.Equal((1920, 1080), (second.PanelResolution.x, second.PanelResolution.y));
        Assert.Equal((3f, -2f), (second.AlignmentOffset.x, second.AlignmentOffset.y));
    }

    [Fact]
    public void TheHostsDeviceTakesThePlaceOfTheEmulationUnlessADeviceSimulationFileIsThere()
    {
        DesktopTavirDevices.Install();
        Assert.IsType<WindowTavirDevice>(new TavirDeviceFactory().GetDevice("a"));
        WriteData(AbstractTavirDevice.DeviceSimulationFileName, "{ \"Gamma\": 1.8 }");
        var emulated = new TavirDeviceFactory().GetDevice("b");
        Assert.IsType<OfflineEmulationTavirDevice>(emulated);
        Assert.Equal((1440, 2560), (emulated.GetDisplayConfig().PanelResolution.x, emulated.GetDisplayConfig().PanelResolution.y));
        // A registered panel's back-end wins over both.
        var factory = new TavirDeviceFactory();
        // Registration belongs to this factory instance, so the new factory created below does not
        // see it.
        factory.RegisterTavirDevice(Device);
        Assert.Same(Device, factory.GetDevice("c"));
        DesktopTavirDevices.Uninstall();
        Assert.IsType<OfflineEmulationTavirDevice>(new TavirDeviceFactory().GetDevice("d"));
    }

    [Fact]
    public void ResizingTheWindowResizesTheViewsAndTheFlatViewDrawsOnTheScreen()
    {
        DesktopTavirDevices.Install();
        var rig = MakeRig();
        var display = TavirDisplay.Instance!;
        display.UpdateDevice();
        Frames(2);
        Assert.IsType<WindowTavirDevice>(display.TavirDevice);
        Assert.Equal(4, rig.GetViewCount());
        Assert.All(rig, v => Assert.Equal((320, 180), (v.TargetTexture!.width, v.TargetTexture.height)));

        // Fullscreen at the same shape: only the size changes.
        Screen.SetSize(1920, 1080);
        // No UpdateDevice call is made after the resize: the display has to notice the new window
        // size by itself.
        Frames(2);
        Assert.All(rig, v => Assert.Equal((480, 270), (v.TargetTexture!.width, v.TargetTexture.height)));
        Gpu.ResetCounts();
        display.RenderImage(rig);
        Assert.True(Gpu.Blits > 0);

        display.DesiredTavirStateID = TavirDisplay.TWO_D;
        Frames(2);
        Assert.Equal(1, rig.GetViewCount());
        Assert.Null(rig.GetView(0)!.TargetTexture);
        Assert.Null(rig.GetView(0)!.Camera!.targetTexture);
        Gpu.ResetCounts();
        display.RenderImage(rig);
        Assert.Equal(0, Gpu.Blits);
        // The view camera has already drawn to the screen, so a clear by this camera would wipe
        // the picture.
        Assert.Equal(CameraClearFlags.Nothing, rig.RenderObject!.GetComponent<Camera>()!.clearFlags);
    }

    [Theory]
    [InlineData(1280, 720, 1, true)]   // the panel is the window: drawn straight to the screen
    [InlineData(1280, 720, 4, false)]  // multisampled views need their texture
    [InlineData(2560, 1440, 1, false)] // a panel larger than the window: the copy scales
    public void TheFlatViewDrawsDirectlyOnlyWhenTheCopyWouldChangeNothing(int panelW, int panelH, int antiAliasing, bool direct)
    {
        var rig = MakeRig();
        var display = MakeDisplay();
        // UpdateViews gives the view its texture or leaves it without one, so anti-aliasing and
        // panel size must be set before that call.
        display.AntiAliasing = antiAliasing;
        var config = AbstractTavirDevice.BuiltInFourViewProfile();
        config.PanelResolution = new XyPair<int>(panelW, panelH);
        config.UserOrientationIsLandscape = true;
        var state = (TwoDimTavirStateTemplate)new TwoDimTavirStateBuilder(config).MakeBasic();
        state.UpdateViews(rig);
        Assert.Equal(direct, state.DrawsDirectly);
        Assert.Equal(direct, rig.GetView(0)!.TargetTexture == null);
        Gpu.ResetCounts();
        state.DrawImage(rig, TavirStateDecorators.Default);
        // No blit means the view itself went to the screen; otherwise the copy has to happen.
        Assert.Equal(direct, Gpu.Blits == 0);
        state.Release();
    }
}
