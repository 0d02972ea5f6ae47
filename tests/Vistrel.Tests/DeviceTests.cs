/*
 * Covers the Android, macOS and offline devices, the factory that hands them out, and the scene
 * components that register a device or switch the backlight. FakeBacklightClass replaces the Java
 * bridge through a static factory on AndroidTavirDevice, which a test has to set before it creates
 * the device. The device tests compare the configuration and the calls that reached the fake
 * service. The component tests put a FakeController into a scene, advance it with Runtime.Tick and
 * then look at what the controller was told, so each step there depends on the ticks before it.
 */
using Loom;
using Vistrel;
using Level = Vistrel.DisplayConfigModifyPermission.Level;

/// <summary>The backlight service class of the Java bridge, as a test double that answers, fails or is absent.</summary>
public sealed class FakeBacklightClass : ITavirBacklightClass
{
    public enum Mode { Answer, Fail, NoInstance, NoClass }

    public readonly Mode How;
    public readonly FakeBacklightService Service = new();
    /// <summary>
    /// Counts calls to Start, which lets a test show that several devices start the shared service
    /// once.
    /// </summary>
    public int Starts;

    public FakeBacklightClass(Mode how) => How = how;

    public void Start(string name, bool flag)
    {
        // The expected arguments are checked inside the double, at the moment the device makes the
        // call.
        Assert.Equal(("tavir", false), (name, flag));
        Starts++;
    }

    /// <summary>
    /// Null models a bridge class that exists but has no service to offer, as opposed to NoClass,
    /// where not even the class can be obtained.
    /// </summary>
    public ITavirBacklightService? Instance => How == Mode.NoInstance ? null : Service;

    /// <summary>
    /// Hands out this same object each time, so devices made one after another share one service
    /// and one call list.
    /// </summary>
    public Func<ITavirBacklightClass> Factory => () =>
        How == Mode.NoClass ? throw new InvalidOperationException("class android.tavir.TavirBacklight not found") : this;

    /// <summary>
    /// Acts as its own panel description: GetDisplayConfig returns the service itself.
    /// </summary>
    public sealed class FakeBacklightService : ITavirBacklightService, ITavirPanelDescription
    {
        public bool Fail;
        public readonly List<string> Calls = new();
        public int Mode = 3;

        /// <summary>
        /// Records the call first and then fails if asked to, so failed calls are listed too. The
        /// plain geometry getters below do not pass through here and therefore neither fail nor
        /// appear in Calls.
        /// </summary>
        T Answer<T>(string call, T value)
        {
            Calls.Add(call);
            if (Fail) throw new InvalidOperationException("service died during " + call);
            return value;
        }

        /// <summary>
        /// The device's calibration offset is taken from the second and third values, 5 and -3.
        /// </summary>
        public int[] GetXYCalibration() => Answer("getXYCalibration", new[] { 0, 5, -3 });
        /// <summary>
        /// Answer runs before the assignment, so a failing call leaves Mode as it was.
        /// </summary>
        public void SetBacklightMode(int mode) { Answer("setBacklightMode(" + mode + ")", 0); Mode = mode; }
        public void SetBacklightMode(int mode, int delay) { Answer("setBacklightMode(" + mode + ", " + delay + ")", 0); Mode = mode; }
        public int GetBacklightMode() => Answer("getBacklightMode", Mode);
        public bool IsConnected() => Answer("isConnected", true);
        public ITavirPanelDescription GetDisplayConfig() => Answer("getDisplayConfig", this);
        public float GetSystemDisparityPercent() => Answer("getSystemDisparityPercent", 0.02f);
        public float GetSystemDisparityPixels() => Answer("getSystemDisparityPixels", 10f);
        public XyPair<float> GetDotPitchInMm() => new(0.1f, 0.1f);
        public XyPair<float> GetAlignmentOffset() => new(2.7f, -1.2f);
        public XyPair<int> GetPanelResolution() => new(1600, 2560);
        public XyPair<int> GetNumViews() => new(4, 4);
        public XyPair<int> GetDisplaySizeInMm() => new(135, 216);
        public XyPair<int> GetViewResolution() => new(400, 640);
        /// <summary>
        /// The third x coefficient, 9, is there to be dropped: the device is expected to keep two
        /// per axis.
        /// </summary>
        public XyPair<IReadOnlyList<float>> GetViewSharpeningCoefficients() => new(new[] { 0.1f, 0.2f, 9f }, new[] { 0.3f, 0.4f });
    }
}

public class AndroidDeviceTests : DisplayTest
{
    static FakeBacklightClass Bridge(FakeBacklightClass.Mode how)
    {
        // Call this before constructing a device, since the device reaches the service through
        // this static factory.
        var bridge = new FakeBacklightClass(how);
        AndroidTavirDevice.BacklightClassFactory = bridge.Factory;
        return bridge;
    }

    [Theory]
    [InlineData(FakeBacklightClass.Mode.NoClass)]
    [InlineData(FakeBacklightClass.Mode.NoInstance)]
    public void WithoutTheServiceItFallsBackToDefaultsAndTheTuningFile(FakeBacklightClass.Mode how)
    {
        var bridge = Bridge(how);
        // Named for square optics, which is what the default record has, so this tuning file is
        // applied even though the firmware could not be read.
        File.WriteAllText(Path.Combine(ContentFolder, "DisplayConfigUpdateSquare.json"),
            "{\"floatParams\": [{\"Name\": \"Gamma\", \"Collection\": [1.7]}]}");
        var device = new AndroidTavirDevice("tablet");
        AssertLogged(LogLevel.Error, "Unable to get response from backlight service. Using default profile stub:tablet");

        DisplayConfig c = device.GetDisplayConfig();
        AssertLogged(LogLevel.Error, "While loading data from Android DisplayConfig from firmware, encountered error");
        // Compares the whole record as text: apart from Gamma, changed from 2.2 to 1.7 by the
        // tuning file, it must equal an untouched default.
        Assert.Equal(ConfigText.Snapshot(new DisplayConfig()).Replace("Gamma=2.2", "Gamma=1.7"), ConfigText.Snapshot(c));
        // A second request returns the stored object and does not load again.
        Assert.Same(c, device.GetDisplayConfig());

        // Without a service the mode reads as 2, the setters do nothing and the offset is zero.
        Assert.Equal(2, device.GetBacklightMode());
        Assert.False(device.IsConnected());
        device.SetBacklightMode(3);
        device.SetBacklightMode(3, 1);
        Assert.Empty(bridge.Service.Calls);
        Assert.Equal(new[] { 0, 0 }, device.CalibrationOffset);
        // The service is asked again before every call, but the failure is told once.
        Assert.Equal(1, CountLogged(LogLevel.Error, "Unable to get response from backlight service"));
    }

    [Fact]
    public void WithTheServiceItReadsThePanelAndMapsTheStatesTwoDCode()
    {
        var bridge = Bridge(FakeBacklightClass.Mode.Answer);
        var device = new AndroidTavirDevice("");
        // An empty display type is accepted and leaves an info line, not an error.
        AssertLogged(LogLevel.Info, "No displayType received, using stub: ");
        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((1600, 2560), (c.PanelResolution.x, c.PanelResolution.y));
        Assert.Equal((400, 640), (c.ViewResolution.x, c.ViewResolution.y));
        Assert.Equal((4, 4), (c.NumViews.x, c.NumViews.y));
        Assert.Equal((2.7f, -1.2f), (c.AlignmentOffset.x, c.AlignmentOffset.y));
        Assert.Equal((135, 216), (c.DisplaySizeInMm.x, c.DisplaySizeInMm.y));
        Assert.Equal(new[] { 0.1f, 0.2f }, c.ActCoefficients!.x);
        Assert.Equal(new[] { 0.3f, 0.4f }, c.ActCoefficients.y);
        // Gamma and Beta are not offered by the service, so 2.2 and 1.4 do not come from the
        // panel.
        Assert.Equal((0.02f, 10f, 2.2f, 1.4f, true), (c.SystemDisparityPercent, c.SystemDisparityPixels, c.Gamma, c.Beta, c.isSquare));
        AssertLogged(LogLevel.Info, "coefs: 0.1 0.2 0.3 0.4");

        device.SetBacklightMode(4);
        device.SetBacklightMode(4, 1);
        device.SetBacklightMode(3);
        // The service is sent 2 for mode 4, with or without a delay, while 3 goes through
        // unchanged.
        Assert.Equal(new[] { "setBacklightMode(2)", "setBacklightMode(2, 1)", "setBacklightMode(3)" },
            bridge.Service.Calls.Where(call => call.StartsWith("set", StringComparison.Ordinal)));
        // The fake remembers the last mode set, so this reads back the 3 from above.
        Assert.Equal(3, device.GetBacklightMode());
        Assert.True(device.IsConnected());
        Assert.Equal(new[] { 5, -3 }, device.CalibrationOffset);

        // A second device shares the process's bridge class: "start" is called once.
        _ = new AndroidTavirDevice("again");
        Assert.Equal(1, bridge.Starts);
        AssertNoErrors();
    }

    [Fact]
    public void AFailingServiceIsLoggedAndGivesTheFallbacks()
    {
        var bridge = Bridge(FakeBacklightClass.Mode.Answer);
        var device = new AndroidTavirDevice("tablet");
        // Set after construction, so the device has already obtained a working service and each
        // later call has to cope with the failure by itself.
        bridge.Service.Fail = true;
        Assert.Equal(2, device.GetBacklightMode());
        Assert.False(device.IsConnected());
        // Must not throw, although the service does.
        device.SetBacklightMode(3);
        Assert.Equal(new[] { 0, 0 }, device.CalibrationOffset);
        DisplayConfig c = device.GetDisplayConfig();
        // The description is fetched while the service fails, so none of the panel's 1600 x 2560
        // may appear.
        Assert.Equal((0, 0), (c.PanelResolution.x, c.PanelResolution.y));
        AssertLogged(LogLevel.Error, "While loading data from Android DisplayConfig from firmware, encountered error service died during getDisplayConfig");
        AssertLogged(LogLevel.Error, "service died during getBacklightMode");
    }

    [Fact]
    public void CalibrationIsStoredByTheBaseAndRefusedByPanelBackEnds()
    {
        var offline = new OfflineEmulationTavirDevice("x");
        // The setter writes to the preferences, but the getter reads from the alignment offset of
        // the configuration. That is why the value just set does not come back.
        offline.CalibrationOffset = new[] { 3, -4 };
        Assert.Equal((3, -4), (Prefs.GetInt("Vistrel_UserOffsetX"), Prefs.GetInt("Vistrel_UserOffsetY")));
        Assert.Equal(new[] { 0, 0 }, offline.CalibrationOffset);
        offline.GetDisplayConfig().AlignmentOffset = new XyPair<float>(2.9f, -1.5f);
        // Fractions are cut off toward zero: 2.9 gives 2 and -1.5 gives -1, where rounding down
        // would give -2.
        Assert.Equal(new[] { 2, -1 }, offline.CalibrationOffset);

        Bridge(FakeBacklightClass.Mode.Answer);
        ITavirDevice[] panels =
        {
            new AndroidTavirDevice("t"), new OSXTavirDevice(),
            new WindowsTavirDevice(new FakeSdk(), "Linux", Root, Root),
            new LinuxTavirDevice(new FakeLinuxApi(), RuntimePlatform.LinuxPlayer, Path.Combine(Root, "no-log.txt")),
        };
        foreach (ITavirDevice device in panels)
        {
            // Counted before and after because the log keeps growing through the loop; each device
            // must add exactly one warning.
            int before = CountLogged(LogLevel.Warning, "Setting the calibration offset from within the application is no longer supported");
            device.CalibrationOffset = new[] { 9, 9 };
            Assert.Equal(before + 1, CountLogged(LogLevel.Warning, "Setting the calibration offset from within the application is no longer supported"));
        }
        AssertLogged(LogLevel.Warning, "CalibrationOffset - value 9, 9. Setting the calibration");
        // Still the values stored by the offline device, so the panel devices did not write their
        // 9, 9.
        Assert.Equal((3, -4), (Prefs.GetInt("Vistrel_UserOffsetX"), Prefs.GetInt("Vistrel_UserOffsetY")));
    }
}

public class FactoryAndOfflineTests : DisplayTest
{
    [Fact]
    public void FactoryReusesAndRenamesItsOfflineDevice()
    {
        var factory = new TavirDeviceFactory();
        ITavirDevice first = factory.GetDevice("X");
        Assert.IsType<OfflineEmulationTavirDevice>(first);
        Assert.Equal("X", first.GetProfileStubName());
        ITavirDevice second = factory.GetDevice("Y");
        // The factory keeps one offline device and gives it the new name, so a reference obtained
        // earlier is renamed along with it.
        Assert.Same(first, second);
        Assert.Equal("Y", second.GetProfileStubName());
        AssertLogged(LogLevel.Info, "GetDevice( Y)");

        var registered = new OSXTavirDevice();
        Assert.True(factory.RegisterTavirDevice(registered));
        AssertLogged(LogLevel.Info, "Registered tavir device: OSXTavirDevice");
        // A registered device takes precedence over the offline one and receives the requested
        // name in the same way.
        Assert.Same(registered, factory.GetDevice("Z"));
        Assert.Equal("Z", registered.GetProfileStubName());
        // After this the factory has to fall back to offline emulation again.
        factory.UnregisterTavirDevice();
        Assert.IsType<OfflineEmulationTavirDevice>(factory.GetDevice("W"));
    }

    [Fact]
    public void OfflineDeviceEmulatesTheFourViewTabletThenTheFilesInOrder()
    {
        var device = new OfflineEmulationTavirDevice("stub");
        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((4, 4), (c.NumViews.x, c.NumViews.y));
        Assert.Equal((1440, 2560), (c.PanelResolution.x, c.PanelResolution.y));
        // Panel resolution divided by the views: 1440 / 4 = 360 and 2560 / 4 = 640.
        Assert.Equal((360, 640), (c.ViewResolution.x, c.ViewResolution.y));
        Assert.Equal(new[] { 0.06f, 0.025f }, c.ActCoefficients!.x);
        Assert.Equal(new[] { 0.04f, 0.02f }, c.ActCoefficients.y);
        Assert.Equal((0.0125f, 8f), (c.SystemDisparityPercent, c.SystemDisparityPixels));
        Assert.Equal(3, device.GetBacklightMode());
        // Ignored by the emulation, which goes on reporting 3.
        device.SetBacklightMode(2);
        Assert.Equal(3, device.GetBacklightMode());
        Assert.False(device.IsConnected());
        Assert.Equal(RuntimePlatform.Android, device.GetRuntimePlatform());
        Assert.Same(c, device.GetDisplayConfig());

        // The simulation file comes first (here it makes the panel slanted), the tuning file of that optics after.
        WriteData(AbstractTavirDevice.DeviceSimulationFileName, "{\"isSlanted\": true, \"Gamma\": 1.5, \"NumViews\": [8, 1]}");
        File.WriteAllText(Path.Combine(ContentFolder, "DisplayConfigUpdateSlanted.json"),
            "{\"floatParams\": [{\"Name\": \"Gamma\", \"Collection\": [1.9]}]}");
        // Passing true forces a new load; without it the stored record would be returned and the
        // files just written would go unseen.
        DisplayConfig reloaded = device.GetDisplayConfig(true);
        Assert.NotSame(c, reloaded);
        // Gamma is 1.5 after the simulation file and 1.9 after the tuning file. The slanted tuning
        // file is chosen only because the simulation file has already set isSlanted, so the order
        // of the two matters.
        Assert.Equal((8, 1, 1.9f, true), (reloaded.NumViews.x, reloaded.NumViews.y, reloaded.Gamma, reloaded.isSlanted));
        AssertNoErrors();
    }

    [Fact]
    public void OSXUsesTheFilesAloneAndConvertsModesLikeWindows()
    {
        var device = new OSXTavirDevice();
        // The constructor logs this error, yet the device stays usable and reports itself
        // connected below.
        AssertLogged(LogLevel.Error, "Platform not supported");
        WriteData(AbstractTavirDevice.DeviceSimulationFileName, "{\"PanelResolution\": [1920, 1080]}");
        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((1920, 1080), (c.PanelResolution.x, c.PanelResolution.y));
        Assert.True(device.IsConnected());
        Assert.Equal(3, device.GetBacklightMode());
        Assert.Equal(DLLCommunicationLayer.BacklightMode.MODE_3D, OSXTavirDevice.ConvertBacklightModeFromInt(3));
        // A mode it does not know is treated as 2D, with a warning.
        Assert.Equal(DLLCommunicationLayer.BacklightMode.MODE_2D, OSXTavirDevice.ConvertBacklightModeFromInt(7));
        AssertLogged(LogLevel.Warning, "Invalid backlight mode 7");
    }
}

/// <summary>A display controller stand-in for the helpers placed beside it.</summary>
sealed class FakeController : Component, ITavirDisplayControl
{
    public string ProfileStubName { get; set; } = "stub";
    public TavirDeviceFactory DeviceFactory { get; } = new();
    public string DesiredTavirStateID { get; set; } = "";
    /// <summary>
    /// Counts the requests to refresh the device and does nothing else, so a test can tell how
    /// often a helper registered one.
    /// </summary>
    public int Updates;
    public void UpdateDevice() => Updates++;
}

public sealed class DisplayHelperBehaviourTests : DisplayTest
{
    public DisplayHelperBehaviourTests()
    {
        // Scene and input state are static and shared by the process, so they are cleared before
        // each test here and again in Dispose.
        Runtime.Reset();
        InputSystem.Reset();
        Runtime.ReplaceScenes("Display");
    }

    public override void Dispose()
    {
        Runtime.Reset();
        InputSystem.Reset();
        base.Dispose();
    }

    [Fact]
    public void AndroidBehaviourRegistersOnStartAndEachReactivation()
    {
        // Has to be in place before the first tick, when the behaviour creates its device.
        AndroidTavirDevice.BacklightClassFactory = new FakeBacklightClass(FakeBacklightClass.Mode.Answer).Factory;
        var go = new GameObject("display");
        var controller = go.AddComponent<FakeController>();
        go.AddComponent<AndroidTavirDeviceBehaviour>();
        // Registration happens during the tick, not when the component is added.
        Runtime.Tick(0.016f);
        Assert.Equal(1, controller.Updates);
        ITavirDevice first = controller.DeviceFactory.GetDevice("stub");
        Assert.IsType<AndroidTavirDevice>(first);

        // Switching the object off and on again must register once more by the next tick, with a
        // newly made device in place of the first.
        go.SetActive(false);
        go.SetActive(true);
        Runtime.Tick(0.016f);
        Assert.Equal(2, controller.Updates);
        Assert.NotSame(first, controller.DeviceFactory.GetDevice("stub"));
    }

    [Fact]
    public void WithoutAJavaBridgeTheOfflineEmulationStays()
    {
        var go = new GameObject("display");
        var controller = go.AddComponent<FakeController>();
        go.AddComponent<AndroidTavirDeviceBehaviour>();
        Runtime.Tick(0.016f);
        // With no bridge installed nothing is registered and the controller is not told to update,
        // so its factory keeps serving the emulation.
        Assert.Equal(0, controller.Updates);
        Assert.IsType<OfflineEmulationTavirDevice>(controller.DeviceFactory.GetDevice("stub"));
    }

    [Fact]
    public void BacklightKeysAndHostRequestsSetTheDesiredState()
    {
        // Without a mouse or gamepads, the scripted keys are the only input the switch can react
        // to.
        var keys = new ScriptedInputBackend { HasMouse = false, PadSlots = 0 };
        InputSystem.Install(keys);
        // The controller is in the scene, but FindController has not yet been pointed at it, so
        // the first key press has no target.
        var controller = new GameObject("display").AddComponent<FakeController>();
        new GameObject("keys").AddComponent<BacklightSwitchController>();
        Runtime.Tick(0.016f);

        keys.keys.Add(KeyCode.F2);
        Runtime.Tick(0.016f);
        Assert.Equal("", controller.DesiredTavirStateID); // no controller found
        // Releases F2 for one tick. A key counts when it goes down, so without this gap the second
        // press would look like a held key.
        keys.keys.Clear();
        Runtime.Tick(0.016f);
        BacklightSwitchController.FindController = () => controller;
        keys.keys.Add(KeyCode.F2);
        Runtime.Tick(0.016f);
        Assert.Equal("2D", controller.DesiredTavirStateID);
        // F2 is still held, so F3 is the only key that goes down in this tick and decides the
        // state.
        keys.keys.Add(KeyCode.F3);
        Runtime.Tick(0.016f);
        Assert.Equal("HPO", controller.DesiredTavirStateID);
        // Cleared so that a repeated reaction to the held keys would be visible.
        controller.DesiredTavirStateID = "";
        Runtime.Tick(0.016f);                                   // both keys held: nothing went down
        Assert.Equal("", controller.DesiredTavirStateID);

        BacklightSwitchController.ApplicationRequestBacklight("2D");
        Assert.Equal("2D", controller.DesiredTavirStateID);
        // Upper and lower case are treated alike, and 3D is translated to the state HPO.
        BacklightSwitchController.ApplicationRequestBacklight("3d");
        Assert.Equal("HPO", controller.DesiredTavirStateID);
        BacklightSwitchController.ApplicationRequestBacklight("");
        AssertLogged(LogLevel.Warning, "ApplicationRequestBacklight has empty param");
        BacklightSwitchController.ApplicationRequestBacklight("Holo");
        AssertLogged(LogLevel.Warning, "ApplicationRequestBacklight mode not recognized: Holo");
        // The empty and the unknown request only warned; the state from the last valid one is
        // kept.
        Assert.Equal("HPO", controller.DesiredTavirStateID);
    }
}
