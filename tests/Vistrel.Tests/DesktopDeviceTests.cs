/*
 * Exercises the Windows and Linux panel back ends, and the native-library wrapper beneath them,
 * without a real panel. FakeSdk and FakeLinuxApi stand in for the native libraries, record the
 * calls they receive and can be told to throw; NativeBuffers owns the unmanaged memory behind
 * hand-built structs. A Windows test fills in the fake, constructs the device, which already reads
 * the library in its constructor, and then compares the resulting DisplayConfig, the recorded
 * calls and the static issue reports. The Linux tests put a panel description into a player log
 * instead, because that device takes its configuration from log text.
 */
using System.Runtime.InteropServices;
using Loom;
using Vistrel;

/// <summary>The Windows display library as a test double.</summary>
sealed class FakeSdk : ITavirDisplaySdk, IDisposable
{
    /// <summary>
    /// Stays true unless a test changes it, so a device that ends up without a panel was stopped by
    /// something other than this answer.
    /// </summary>
    public bool Connected = true;
    public bool Throw;
    public DisplayConfigStruct Config;
    public int NativeMode;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Unmanaged ANSI string owned by this object; it is zero until Version is first set.
    /// </summary>
    IntPtr _version;

    public string Version
    {
        // Frees the previous string before allocating the next, so a pointer handed out earlier by
        // GetPlatformVersion is invalid after a new assignment.
        set
        {
            if (_version != IntPtr.Zero) Marshal.FreeHGlobal(_version);
            _version = Marshal.StringToHGlobalAnsi(value);
        }
    }

    void Check(string call)
    {
        // Recorded before the throw, so a failing call still shows up in Calls.
        Calls.Add(call);
        if (Throw) throw new InvalidOperationException("library failed in " + call);
    }

    /// <summary>
    /// Bypasses Check on purpose of order: with Throw set, the device still sees a connected panel
    /// and the failure comes from the next library call.
    /// </summary>
    public bool IsDisplayConnected() { Calls.Add("isDisplayConnected"); return Connected; }
    public DisplayConfigStruct GetDisplayConfig() { Check("getDisplayConfig"); return Config; }
    /// <summary>
    /// Lends out the pointer without copying or recording; the memory stays owned by this object.
    /// </summary>
    public IntPtr GetPlatformVersion() => _version;
    public void RequestBacklightMode(bool is3D) => Check("requestBacklightMode(" + is3D + ")");
    public int GetBacklightMode() { Check("getBacklightMode"); return NativeMode; }
    /// <summary>
    /// The default struct has a null pointer and size 0, which stands for an empty list of ratios.
    /// </summary>
    public VectorOfFloat GetBacklightRatios(bool is3D) { Check("getBacklightRatios"); return default; }
    public void SetBacklightTransition(float value2D, float value3D) => Check("setBacklightTransition(" + value2D + ", " + value3D + ")");

    /// <summary>
    /// Assigning through the setter is what releases the last version string.
    /// </summary>
    public void Dispose() => Version = "";
}

/// <summary>Unmanaged memory for hand-built native descriptions, freed at the end.</summary>
sealed class NativeBuffers : IDisposable
{
    /// <summary>
    /// Blocks from Alloc and Text, kept so that Dispose can free them. Structs that point into them
    /// are valid until then.
    /// </summary>
    readonly List<IntPtr> _blocks = new();

    public IntPtr Alloc(int bytes)
    {
        IntPtr p = Marshal.AllocHGlobal(bytes);
        // AllocHGlobal does not clear memory. Zeroing makes padding and unwritten fields read as 0
        // or null rather than as leftovers.
        for (int i = 0; i < bytes; i++) Marshal.WriteByte(p, i, 0);
        _blocks.Add(p);
        return p;
    }

    public IntPtr Floats(params float[] values)
    {
        // Four bytes per float, with a minimum of 4, so an empty list still gets a block of its
        // own.
        IntPtr p = Alloc(Math.Max(4, values.Length * 4));
        Marshal.Copy(values, 0, p, values.Length);
        return p;
    }

    public IntPtr Text(string s)
    {
        // Not taken from Alloc, but it comes from the same global heap, so Dispose can free it
        // with the same call.
        IntPtr p = Marshal.StringToHGlobalAnsi(s);
        _blocks.Add(p);
        return p;
    }

    /// <summary>A matrix of row pointers, each row of <paramref name="columns"/> floats.</summary>
    public IntPtr Matrix(float[][] rows)
    {
        // One pointer per row, each to a separately allocated row. Two rows of three floats give a
        // 16-byte table in a 64-bit process and two 12-byte blocks.
        IntPtr table = Alloc(rows.Length * IntPtr.Size);
        for (int i = 0; i < rows.Length; i++) Marshal.WriteIntPtr(table, i * IntPtr.Size, Floats(rows[i]));
        return table;
    }

    /// <summary>
    /// Must come after the last read through a struct built here, since such a struct holds bare
    /// addresses into these blocks.
    /// </summary>
    public void Dispose()
    {
        foreach (IntPtr p in _blocks) Marshal.FreeHGlobal(p);
    }
}

public sealed class WindowsDeviceTests : DisplayTest
{
    readonly FakeSdk _sdk = new() { Version = "1.1.0.4" };
    readonly NativeBuffers _native = new();
    string ServiceFolder => Path.Combine(Root, "app");

    public WindowsDeviceTests()
    {
        // The device looks for the service library as a file in this folder. An empty file is
        // enough to satisfy that check, and a test that wants it missing passes another folder.
        Directory.CreateDirectory(ServiceFolder);
        File.WriteAllText(Path.Combine(ServiceFolder, DLLCommunicationLayer.ServiceDllName), "");
    }

    public override void Dispose()
    {
        // The native memory goes first, then the base class cleans up what it set up for the test.
        _sdk.Dispose();
        _native.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Set _sdk.Config, Version and Throw before calling this, because the constructor already
    /// queries the library.
    /// </summary>
    WindowsTavirDevice Device(string os = "Microsoft Windows 10.0.19045") => new(_sdk, os, DataFolder, ServiceFolder);

    /// <summary>
    /// Pins the marshalled offsets, which a reordered or resized field would shift. The gaps are
    /// alignment: alignmentOffset ends at 44 + 8 = 52, but the next field starts with a pointer and
    /// so moves to 56. The numbers hold for 8-byte pointers.
    /// </summary>
    [Theory]
    [InlineData("displayClass", 0)]
    [InlineData("displayId", 8)]
    [InlineData("beta", 16)]
    [InlineData("dotPitchInMm", 20)]
    [InlineData("panelResolution", 28)]
    [InlineData("numViews", 36)]
    [InlineData("alignmentOffset", 44)]
    [InlineData("viewSharpeningCoefficients", 56)]
    [InlineData("systemDisparity", 88)]
    [InlineData("interlacingMatrix", 96)]
    [InlineData("interlacingVector", 112)]
    [InlineData("displaySizeInMm", 128)]
    [InlineData("viewResolution", 136)]
    [InlineData("viewSharpeningKernel", 144)]
    [InlineData("convergenceDistance", 176)]
    [InlineData("centerViewNumber", 180)]
    [InlineData("viewboxSize", 184)]
    [InlineData("gamma", 192)]
    [InlineData("isSlanted", 196)]
    public void NativeDescriptionHasTheLibrarysLayout(string field, int offset)
    {
        // isSlanted takes one byte at 196, and padding to a multiple of 8 brings the total to 200.
        Assert.Equal(200, Marshal.SizeOf<DisplayConfigStruct>());
        // Pointer 8 + count 4 + padding 4 = 16. The matrix has a second int where the vector has
        // padding, so it is 16 as well.
        Assert.Equal(16, Marshal.SizeOf<VectorOfFloat>());
        Assert.Equal(16, Marshal.SizeOf<MatrixOfFloat>());
        Assert.Equal(32, Marshal.SizeOf<XyPairOfVectorOfFloat>());
        Assert.Equal(offset, (int)Marshal.OffsetOf<DisplayConfigStruct>(field));
    }

    /// <summary>A description written byte by byte at the library's offsets, then read as the struct.</summary>
    DisplayConfigStruct HandBuilt()
    {
        // 200 is the struct size that the layout test asserts. The offsets below are literal
        // numbers, not taken from the struct, so a layout mistake there shows up as wrong values
        // here.
        IntPtr b = _native.Alloc(200);
        Marshal.WriteIntPtr(b, 0, _native.Text("Lightfield-8"));
        Marshal.WriteIntPtr(b, 8, _native.Text("panel-42"));
        // Marshal has no method that writes a float, so its bit pattern is written as an int.
        void F(int at, float v) => Marshal.WriteInt32(b, at, BitConverter.SingleToInt32Bits(v));
        void I(int at, int v) => Marshal.WriteInt32(b, at, v);
        F(16, 1.3f);
        F(20, 0.05f); F(24, 0.06f);
        I(28, 3840); I(32, 2160);
        I(36, 8); I(40, 1);
        F(44, 1.5f); F(48, 0.5f);
        // A vector is a pointer followed by its count 8 bytes later: x at 56 and 64, y at 72 and
        // 80. The lengths differ, 3 and 2, so a mix-up of the two would be noticed.
        Marshal.WriteIntPtr(b, 56, _native.Floats(0.06f, 0.02f, 0.01f)); I(64, 3);
        Marshal.WriteIntPtr(b, 72, _native.Floats(0.03f, 0.015f)); I(80, 2);
        I(88, 16);
        var rows = new float[4][];
        // Each value is row * 10 + column, so 23 can come from row 2, column 3 and nowhere else,
        // and a transposed read would fail.
        for (int r = 0; r < 4; r++) rows[r] = new float[] { r * 10, r * 10 + 1, r * 10 + 2, r * 10 + 3 };
        Marshal.WriteIntPtr(b, 96, _native.Matrix(rows)); I(104, 4); I(108, 4);
        Marshal.WriteIntPtr(b, 112, _native.Floats(0.25f, 0f, 0f, 1f)); I(120, 4);
        I(128, 600); I(132, 340);
        I(136, 1280); I(140, 720);
        F(176, 500f); F(180, 4f); F(184, 10f); F(188, 5f);
        F(192, 2.0f);
        // The flag is a single byte in the native layout, so writing an int here would run into
        // the padding behind it.
        Marshal.WriteByte(b, 196, 1);
        // Copies the 200 bytes into a managed struct, but the pointers inside still lead to blocks
        // owned by _native.
        return Marshal.PtrToStructure<DisplayConfigStruct>(b);
    }

    [Fact]
    public void ConnectedPanelIsDescribedFromTheNativeStruct()
    {
        // Assigned before the device is constructed, since the layer fields checked next are
        // filled at that point.
        _sdk.Config = HandBuilt();
        WindowsTavirDevice device = Device();
        Assert.Equal(("Lightfield-8", "panel-42"), (device.Layer.displayClass, device.Layer.displayId));
        Assert.Equal(new[] { 1, 1, 0, 4 }, device.Layer.platformVersion);
        Assert.Equal((500f, 4f, 10f, 5f), (device.Layer.convergenceDistance, device.Layer.centerViewNumber, device.Layer.viewboxSize_x, device.Layer.viewboxSize_y));

        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((3840, 2160), (c.PanelResolution.x, c.PanelResolution.y));
        Assert.Equal((8, 1), (c.NumViews.x, c.NumViews.y));
        Assert.Equal((1280, 720), (c.ViewResolution.x, c.ViewResolution.y));
        Assert.Equal((600, 340), (c.DisplaySizeInMm.x, c.DisplaySizeInMm.y));
        Assert.Equal((0.05f, 0.06f), (c.DotPitchInMm.x, c.DotPitchInMm.y));
        Assert.Equal((1.5f, 0.5f), (c.AlignmentOffset.x, c.AlignmentOffset.y));
        // The full list of three is kept here, while UserActCoefficients further down holds just
        // the first two.
        Assert.Equal(new[] { 0.06f, 0.02f, 0.01f }, c.ActCoefficients!.x);
        Assert.Equal(new[] { 0.03f, 0.015f }, c.ActCoefficients.y);
        Assert.Equal(new float[] { 0, 1, 2, 3, 10, 11, 12, 13, 20, 21, 22, 23, 30, 31, 32, 33 }, c.InterlacingMatrix);
        Assert.Equal(new[] { 0.25f, 0f, 0f, 1f }, c.InterlacingVector);
        Assert.Equal((1.3f, 2.0f, 16f), (c.Beta, c.Gamma, c.SystemDisparityPixels));
        // 1 / 16 / 10 = 0.00625, with 16 being the pixel disparity checked in the line above.
        Assert.Equal(1f / 16f / 10f, c.SystemDisparityPercent);
        Assert.Equal((true, true, false), (c.Slant, c.isSlanted, c.isSquare));
        Assert.True(c.UserOrientationIsLandscape);
        Assert.Equal((3840, 2160), (c.UserPanelResolution.x, c.UserPanelResolution.y));
        Assert.Equal(new[] { 0.06f, 0.02f }, c.UserActCoefficients.x);
        Assert.Equal((600, 8), (device.GetDisplayWidth(), device.GetDisplayViewcount()));
        Assert.True(device.IsConnected());

        // Same values, but built from new blocks. The inequality shows that == goes by the
        // addresses held in the struct and not by the text or numbers behind them.
        var twin = HandBuilt();
        Assert.False(twin == _sdk.Config);       // another displayId pointer
        Assert.True(_sdk.Config.Equals(_sdk.Config));
    }

    [Fact]
    public void MatrixRowsAreFlattenedAtTheirColumnCount()
    {
        // xSize counts rows and ySize columns: 2 rows of 3 come out as 6 values, row after row.
        var m = new MatrixOfFloat { items = _native.Matrix(new[] { new[] { 1f, 2f, 3f }, new[] { 4f, 5f, 6f } }), xSize = 2, ySize = 3 };
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, DLLCommunicationLayer.Read(m));
        Assert.Empty(DLLCommunicationLayer.Read(default(MatrixOfFloat)));
        // The count claims 2^30 floats over a 4-byte block. Read has to reject the size before
        // touching the memory, otherwise it would run far past the block.
        Assert.Throws<InvalidDataException>(() => DLLCommunicationLayer.Read(new VectorOfFloat { items = _native.Alloc(4), size = 1 << 30 }));
    }

    [Fact]
    public void WithoutAPanelItReportsAndDescribesTheStandaloneScreen()
    {
        // The fake still answers that a panel is connected and the service file exists, so the
        // platform string is what turns this device into a standalone one.
        WindowsTavirDevice device = Device("Linux 6.1");
        Assert.Contains("Not on a Windows platform. On platform Linux 6.1", DLLCommunicationLayer.GetIssueReports());
        Assert.Contains("Fail - no display connected", DLLCommunicationLayer.GetIssueReports());
        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((3840, 2160, 8, 1), (c.PanelResolution.x, c.PanelResolution.y, c.NumViews.x, c.NumViews.y));
        Assert.Equal(new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1440, 270, 0.375f, 0 }, c.InterlacingMatrix);
        Assert.Equal(new float[4], c.InterlacingVector);
        // 3840 / 2160 = 1.7777778.
        Assert.Equal(1.7777778f, c.UserAspectRatio);
        Assert.Empty(c.UserActCoefficients.x);
        Assert.Equal((true, true, 2.2f), (c.isSlanted, c.Slant, c.Gamma));

        // Without a display the getter gives 0, the setter does nothing but report, and the ratios
        // come back empty; none of them throws.
        Assert.Equal(0, device.GetBacklightMode());
        device.SetBacklightMode(3);
        Assert.Empty(device.GetBacklightRatios(3));
        Assert.False(device.IsConnected());
        // Checks only the start and the end of the report, leaving open what stands between them.
        Assert.Contains(DLLCommunicationLayer.GetIssueReports(), r => r.StartsWith("Tried to get backlight mode at ") && r.EndsWith(" but there was no display"));
        Assert.Contains(DLLCommunicationLayer.GetIssueReports(), r => r.EndsWith(" but could not connect to board"));
        Assert.DoesNotContain(_sdk.Calls, c => c != "isDisplayConnected");
        // Stricter than the line above: not even isDisplayConnected is asked on a platform that is
        // not Windows.
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void WithoutTheServiceLibraryBothPlacesAreReported()
    {
        // A Windows platform with a folder that does not exist, so the library file is found
        // neither there nor next to the data folder, and each place gets its own report.
        var device = new WindowsTavirDevice(_sdk, "Windows 11", DataFolder, Path.Combine(Root, "elsewhere"));
        Assert.Contains("Did not find TavirDisplayService.Wcf.dll in " + Path.Combine(Root, "elsewhere"), DLLCommunicationLayer.GetIssueReports());
        Assert.Contains("Did not find TavirDisplayService.Wcf.dll adjacent to " + DataFolder, DLLCommunicationLayer.GetIssueReports());
        Assert.False(device.IsConnected());
        // The simulation file replaces the standalone default when there is no panel.
        WriteData(AbstractTavirDevice.DeviceSimulationFileName, "{\"NumViews\": [5, 1]}");
        DisplayConfig c = device.GetDisplayConfig();
        // The resolution of 0 shows that the file replaces the standalone description as a whole:
        // keys it leaves out do not fall back to the 3840 of that screen.
        Assert.Equal((5, 1, 0), (c.NumViews.x, c.NumViews.y, c.PanelResolution.x));
    }

    [Theory]
    [InlineData("1.1.0.4", 0.25f, "setBacklightTransition(12, 4)")]
    [InlineData("2.0.0.0", 0.25f, "setBacklightTransition(12, 4)")]
    [InlineData("1.2.0.0", 1f, "setBacklightTransition(0, 16)")]
    [InlineData("1.1.0.4", 3f, "setBacklightTransition(0, 16)")]
    [InlineData("1.1.0.4", float.NaN, "setBacklightTransition(16, 0)")]
    [InlineData("1.0.9.9", 0.25f, null)]
    [InlineData("1.1.0.3", 0.25f, null)]
    [InlineData("x.1", 0.25f, null)]
    public void LightBalanceNeedsPlatformOneOneZeroFour(string version, float alpha, string? sent)
    {
        // Replaces the version from the field initializer, and has to happen before the device is
        // built and reads it.
        _sdk.Version = version;
        _sdk.Config = HandBuilt();
        WindowsTavirDevice device = Device();
        device.SetDisplayLightBalance(alpha);
        if (sent != null) Assert.Contains(sent, _sdk.Calls);
        else
        {
            Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("setBacklightTransition", StringComparison.Ordinal));
            AssertLogged(LogLevel.Error, "does not support setBacklightTransition");
            // The same refusal goes to two places, the log and the issue reports.
            Assert.Contains(DLLCommunicationLayer.GetIssueReports(), r => r.EndsWith(" does not support setBacklightTransition"));
        }
        if (version == "x.1")
            Assert.Contains("Failed to parse semantic version string x at index 0 in x.1", DLLCommunicationLayer.GetIssueReports());
    }

    [Fact]
    public void BacklightCodesAreTranslatedBothWays()
    {
        _sdk.Config = HandBuilt();
        WindowsTavirDevice device = Device();
        // Only 3 becomes a 3D request. Both 2 and 4 become False, and the overload with a delay
        // ends in the same library call.
        device.SetBacklightMode(3);
        device.SetBacklightMode(2, 1);
        device.RequestBacklightMode(4);
        Assert.Equal(new[] { "requestBacklightMode(True)", "requestBacklightMode(False)", "requestBacklightMode(False)" },
            _sdk.Calls.Where(c => c.StartsWith("request", StringComparison.Ordinal)));
        // Going back, native 0 is 2, native 1 is 3, and an unknown code such as 7 becomes 0.
        foreach (var (native, expected) in new[] { (0, 2), (1, 3), (7, 0) })
        {
            _sdk.NativeMode = native;
            Assert.Equal(expected, device.GetBacklightMode());
        }
        // Switched on after construction, so the start succeeds and the failure hits the backlight
        // calls alone.
        _sdk.Throw = true;
        Assert.Equal(0, device.GetBacklightMode());
        Assert.Contains(DLLCommunicationLayer.GetIssueReports(), r => r.Contains("but encountered error library failed in getBacklightMode"));
        // Passes by not throwing: the setter has to contain the library's exception.
        device.SetBacklightMode(3);

        Assert.Equal(DLLCommunicationLayer.BacklightMode.MODE_3D, WindowsTavirDevice.ConvertBacklightModeFromInt(3));
        Assert.Equal(DLLCommunicationLayer.BacklightMode.MODE_2D, WindowsTavirDevice.ConvertBacklightModeFromInt(2));
        // An unknown mode falls back to 2D and leaves the log line checked next.
        Assert.Equal(DLLCommunicationLayer.BacklightMode.MODE_2D, WindowsTavirDevice.ConvertBacklightModeFromInt(4));
        AssertLogged(LogLevel.Info, "BacklightMode Invalid");
        Assert.Equal(3, WindowsTavirDevice.ConvertBacklightModeToInt());
    }

    [Fact]
    public void AFailingLibraryAtStartIsReportedAndTheStandaloneDefaultUsed()
    {
        // The panel still reports itself connected, so the constructor goes on to getDisplayConfig
        // and fails there. It must catch that and still produce a usable device.
        _sdk.Throw = true;
        WindowsTavirDevice device = Device();
        Assert.Contains("Fail on init - library failed in getDisplayConfig", DLLCommunicationLayer.GetIssueReports());
        Assert.NotNull(device.GetDisplayConfig());
    }

    [Fact]
    public void IssueReportsAreBounded()
    {
        // Adds 50 more than the limit, the last one numbered MaxIssueReports + 49. That one must
        // survive at the end of the list, so the oldest reports are those dropped.
        for (int i = 0; i < DLLCommunicationLayer.MaxIssueReports + 50; i++) DLLCommunicationLayer.AddIssueReport("r" + i);
        Assert.Equal(DLLCommunicationLayer.MaxIssueReports, DLLCommunicationLayer.GetIssueReports().Count);
        Assert.Equal("r" + (DLLCommunicationLayer.MaxIssueReports + 49), DLLCommunicationLayer.GetIssueReports()[^1]);
    }

    [Fact]
    public void AbsentNativeLibrariesMeanNotConnected()
    {
        // Relies on the real panel libraries not being installed on the test machine. The wrappers
        // then have to answer with false, zero or a null pointer instead of throwing.
        var windows = new TavirDisplaySdkNative();
        Assert.False(windows.IsDisplayConnected());
        Assert.Equal(IntPtr.Zero, windows.GetPlatformVersion());
        var linux = new LinuxDisplayApiNative();
        Assert.False(linux.IsDisplayConnected());
        linux.RequestBacklightMode(3);
        Assert.Equal(0, linux.GetBacklightMode());
        // Several calls failed above, yet at most one warning per library is allowed, and none of
        // it may count as an error.
        Assert.True(CountLogged(LogLevel.Warning, "native library TavirDisplaySdkCpp not found") <= 1);
        Assert.True(CountLogged(LogLevel.Warning, "native library libtavirlfapi not found") <= 1);
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// The runtime looks for the library at the first call and not when the class loads, so this
    /// declaration is harmless until it is invoked.
    /// </summary>
    [DllImport("pelagrim_absent_display_library")]
    static extern int AbsentFunction();

    [Fact]
    public void AnAbsentLibraryIsOnePlainWarningLineOnce()
    {
        var library = new NativeDisplayLibrary("pelagrim_absent_display_library");
        // The second argument is the answer to give when the library cannot be loaded; -1 differs
        // from the default of 0, which shows that it is passed through.
        Assert.Equal(-1, library.Call(AbsentFunction, -1));
        Assert.Equal(-1, library.Call(AbsentFunction, -1));
        Assert.True(library.IsMissing);
        // Single fails on zero lines as well as on two, so the second call above must have stayed
        // silent.
        var line = Assert.Single(Logged, l => l.Text.Contains("pelagrim_absent_display_library", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("Display: native library pelagrim_absent_display_library not found; no panel is connected.", line.Text);
    }
}

sealed class FakeLinuxApi : ILinuxDisplayApi
{
    public bool Connected = true;
    public bool Throw;
    public int Mode = 3;
    /// <summary>
    /// Modes in the order requested. A request does not change Mode, so the getter's answer does
    /// not depend on earlier requests.
    /// </summary>
    public readonly List<int> Requests = new();

    public void GetDisplayConfig() { if (Throw) throw new InvalidOperationException("lib broke"); }
    public bool IsDisplayConnected() => Throw ? throw new InvalidOperationException("lib broke") : Connected;
    public void RequestBacklightMode(int mode) => Requests.Add(mode);
    public int GetBacklightMode() => Mode;
}

public class LinuxDeviceTests : DisplayTest
{
    /// <summary>
    /// Shaped as it stands in a log: behind a prefix, spread over several lines, with arrays and
    /// numbers wrapped in strings and the 16 matrix values split into two halves of 8.
    /// </summary>
    const string Panel = """
        info: {"CMD": "getDisplayConfig", "DisplayClass": "Lf", "DisplayID": "7", "DisplaySizeInMm": "[600, 340]",
          "DotPitchInMm": "[0.1, 0.1]", "PanelResolution": "[3840, 2160]", "NumViews": " [8, 1] ",
          "InterlacingMatrix1": "[1, 0, 0, 0, 0, 1, 0, 0]", "InterlacingMatrix2": "[0, 0, 1, 0, 1440, 270, 0.375, 0]",
          "InterlacingVector": "[0, 0, 0, 0]", "Slant": "1", "AlignmentOffset": "[1.5, 0]",
          "ActCoefficientsX": "[0.06, 0.02]", "ActCoefficientsY": "[0.03, 0.01]", "Gamma": "2.0", "Beta": "1.2",
          "SystemDisparityPixels": "6", "ConvergenceDistance": "500", "CenterViewNumber": "4", "ViewBoxSize": "[10, 5]"}
        """;

    string LogWith(string text)
    {
        string path = Path.Combine(Root, "player.log");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void ReadsTheFirstDescriptionInThePlayerLog()
    {
        // The first object lacks the getDisplayConfig command and must be skipped; the last one
        // has it but comes second, so its 1 x 1 resolution must not win.
        string log = LogWith("info: starting {\"other\": 1}\n" + Panel + "\ninfo: {\"CMD\": \"getDisplayConfig\", \"PanelResolution\": \"[1, 1]\"}\n");
        var device = new LinuxTavirDevice(new FakeLinuxApi(), RuntimePlatform.LinuxPlayer, log);
        DisplayConfig c = device.GetDisplayConfig();
        Assert.Equal((3840, 2160, 8, 1), (c.PanelResolution.x, c.PanelResolution.y, c.NumViews.x, c.NumViews.y));
        Assert.Equal((600, 340), (c.DisplaySizeInMm.x, c.DisplaySizeInMm.y));
        Assert.Equal(new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1440, 270, 0.375f, 0 }, c.InterlacingMatrix);
        Assert.Equal(new[] { 0.06f, 0.02f }, c.ActCoefficients!.x);
        Assert.Equal((2.0f, 1.2f, 6f, 0.06f), (c.Gamma, c.Beta, c.SystemDisparityPixels, c.SystemDisparityPercent));
        // The log text has no key for the view resolution, so these numbers do not come from it.
        Assert.Equal((1280, 720), (c.ViewResolution.x, c.ViewResolution.y));
        Assert.Equal((true, false, true), (c.Slant, c.isSquare, c.isSlanted));
        Assert.Equal("0.0.0.0", device.GetBoardPlatformVersion());
        AssertNoErrors();

        // Once per process: a changed log is not read again.
        File.WriteAllText(log, "nothing");
        Assert.Equal(3840, new LinuxTavirDevice(new FakeLinuxApi(), RuntimePlatform.LinuxPlayer, log).GetDisplayConfig().PanelResolution.x);
    }

    /// <summary>
    /// In order: no file, no object with the right command, an object with closed braces but
    /// invalid JSON, an object that never closes and so is not found at all, and valid JSON in
    /// which two values are unusable.
    /// </summary>
    [Theory]
    [InlineData(null, "No log found at")]
    [InlineData("info: started\ninfo: {\"CMD\": \"other\"}", "No DisplayConfig-like json found in")]
    [InlineData("{\"CMD\": \"getDisplayConfig\", \"NumViews\": [8,, 1]}", "Json conversion of text failed. ParseTarget is null")]
    [InlineData("{\"CMD\": \"getDisplayConfig\", \"NumViews\": \"[8, \"", "No DisplayConfig-like json found in")]
    [InlineData("{\"CMD\": \"getDisplayConfig\", \"NumViews\": \"[0, 1]\", \"Gamma\": \"x\", \"Beta\": \"1.1\"}", "refused")]
    public void AMissingOrBrokenLogGivesADefaultRecord(string? text, string message)
    {
        string log = text == null ? Path.Combine(Root, "absent.log") : LogWith(text);
        var device = new LinuxTavirDevice(new FakeLinuxApi(), RuntimePlatform.LinuxPlayer, log);
        DisplayConfig c = device.GetDisplayConfig();
        AssertLogged(LogLevel.Error, message);
        if (text != null && text.Contains("Beta"))
        {
            // Only the bad keys are refused; the rest of the description applies.
            Assert.Equal((0, 0), (c.NumViews.x, c.NumViews.y));
            // A view count of 0 and a Gamma of x are refused, leaving 0 and 2.2, while Beta after
            // them is still applied as 1.1.
            Assert.Equal((1.1f, 2.2f, 1280), (c.Beta, c.Gamma, c.ViewResolution.x));
        }
        else Assert.Equal(ConfigText.Snapshot(new DisplayConfig()), ConfigText.Snapshot(c));
    }

    [Fact]
    public void BacklightGoesThroughTheLibraryOnlyWhenConnectedOnLinux()
    {
        var api = new FakeLinuxApi();
        var device = new LinuxTavirDevice(api, RuntimePlatform.LinuxPlayer, Path.Combine(Root, "absent.log"));
        device.SetBacklightMode(3);
        device.SetBacklightMode(4);
        device.SetBacklightMode(2, 1);
        // Mode 4 reaches the library as 2, and so does the call with a delay.
        Assert.Equal(new[] { 3, 2, 2 }, api.Requests);
        Assert.Equal(3, device.GetBacklightMode());

        api.Connected = false;
        device.SetBacklightMode(3);
        AssertLogged(LogLevel.Error, "Display not connected");
        Assert.Equal(0, device.GetBacklightMode());
        api.Throw = true;
        // An exception from the library counts as not connected and is logged rather than passed
        // on.
        Assert.False(device.IsConnected());
        AssertLogged(LogLevel.Error, "Tried to connect to display, got exception lib broke");

        // Its fake library would answer that a panel is connected, so the platform alone makes
        // this device refuse.
        var elsewhere = new LinuxTavirDevice(new FakeLinuxApi(), RuntimePlatform.WindowsPlayer, Path.Combine(Root, "absent.log"));
        AssertLogged(LogLevel.Error, "Trying to construct a LinuxTavirDevice obj on platform WindowsPlayer");
        Assert.False(elsewhere.IsConnected());
        AssertLogged(LogLevel.Error, "LinuxTavirDevice attempted on a platform other than Linux build. Platform is WindowsPlayer");
        // Still the three requests from the start: the one made while disconnected did not reach
        // the library.
        Assert.Equal(3, api.Requests.Count);
    }
}
