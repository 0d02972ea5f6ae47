/*
 * Talks to the panel through one DLLCommunicationLayer, made in the constructor and used by every
 * later call. If the layer's last query succeeded, the constructor turns its values into the panel
 * record and applies the tuning update; if not, the record stays null and the first
 * GetDisplayConfig call chooses a source. Backlight, size, view count and connection calls bypass
 * the record and ask the layer directly, so changes to the record don't show in them.
 */
using Loom;

namespace Vistrel;

/// <summary>
/// The Windows desktop back-end over the display library "TavirDisplaySdkCpp". Without a queryable panel it
/// describes a standalone 8-view 4K screen; a device-simulation file takes precedence over both.
/// </summary>
public sealed class WindowsTavirDevice : AbstractTavirDevice
{
    /// <summary>The oldest board platform that supports backlight transitions.</summary>
    static readonly int[] LightBalanceVersion = { 1, 1, 0, 4 };

    readonly DLLCommunicationLayer _layer;

    public WindowsTavirDevice()
        : this(new TavirDisplaySdkNative(), AppPaths.OperatingSystemText, AppPaths.DataPath, Directory.GetCurrentDirectory())
    {
    }

    public WindowsTavirDevice(ITavirDisplaySdk sdk, string osText, string dataPath, string currentFolder)
    {
        // The layer must exist before anything else here, since its query status decides whether a
        // record can be built now.
        _layer = new DLLCommunicationLayer(sdk, osText, dataPath, currentFolder);
        // Leaving early keeps _displayConfig null, which is what makes GetDisplayConfig look for a
        // simulation file or the standalone screen later.
        if (!_layer.GetLastQueryStatus()) return;
        _displayConfig = RecordFromLayer(_layer);
        // The call is given only a permission level, so the record has to be in _displayConfig
        // beforehand.
        ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
    }

    public DLLCommunicationLayer Layer => _layer;

    public override DisplayConfig GetDisplayConfig()
    {
        // A record that is already held ends the call here, so the simulation file is looked for
        // only while there is none.
        if (_displayConfig != null) return _displayConfig;
        try
        {
            if (File.Exists(Path.Combine(AppPaths.PersistentDataPath, DeviceSimulationFileName))) return Simulate(new DisplayConfig());
            _displayConfig = _layer.GetLastQueryStatus() ? RecordFromLayer(_layer) : StandaloneDefault();
            ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
        }
        catch (Exception e)
        {
            // A failure is logged, not thrown. If it came after _displayConfig was assigned, that
            // record is returned; if before, the standalone default below is stored without the
            // tuning update.
            LogUtil.Log(this, LogUtil.LogLevel.Error, e.Message);
        }
        return _displayConfig ??= StandaloneDefault();
    }

    /// <summary>The panel record built from what the library described, oriented for landscape.</summary>
    public static DisplayConfig RecordFromLayer(DLLCommunicationLayer layer)
    {
        // Arrays are cloned and lists and pairs built anew, so tuning the record leaves the
        // layer's own values alone. The percent is derived from the pixel disparity: 8 pixels give
        // 1 / 8 / 10 = 0.0125, the figure StandaloneDefault uses, and 0 pixels give 0 instead of a
        // division by zero.
        var c = new DisplayConfig
        {
            AlignmentOffset = new XyPair<float>(layer.alignmentOffset_x, layer.alignmentOffset_y),
            Beta = layer.beta,
            DisplaySizeInMm = new XyPair<int>(layer.displaySizeInMm_x, layer.displaySizeInMm_y),
            DotPitchInMm = new XyPair<float>(layer.dotPitchInMm_x, layer.dotPitchInMm_y),
            InterlacingVector = (float[])layer.interlacingVector.Clone(),
            InterlacingMatrix = (float[])layer.interlacingMatrix.Clone(),
            ActCoefficients = new XyPair<List<float>>(
                new List<float>(layer.viewSharpeningCoefficients_x), new List<float>(layer.viewSharpeningCoefficients_y)),
            PanelResolution = new XyPair<int>(layer.panelResolution_x, layer.panelResolution_y),
            SystemDisparityPixels = layer.systemDisparity,
            ViewResolution = new XyPair<int>(layer.viewResolution_x, layer.viewResolution_y),
            NumViews = new XyPair<int>(layer.numViews_horizontal, layer.numViews_vertical),
            Gamma = layer.gamma,
            RenderModes = new List<string> { "HPO", "2D" },
            Slant = true,
            isSquare = !layer.isSlanted,
            isSlanted = layer.isSlanted,
            // The disparity is a whole number of pixels; a panel reporting none has no budget to speak of.
            SystemDisparityPercent = layer.systemDisparity > 0 ? 1f / layer.systemDisparity / 10f : 0f,
        };
        c.UserOrientationIsLandscape = true;
        return c;
    }

    /// <summary>An 8-view 3840×2160 slanted screen, used when no panel can be asked.</summary>
    public static DisplayConfig StandaloneDefault()
    {
        var c = new DisplayConfig
        {
            ResolutionScale = 1f,
            DotPitchInMm = new XyPair<float>(0f, 0f),
            PanelResolution = new XyPair<int>(3840, 2160),
            NumViews = new XyPair<int>(8, 1),
            AlignmentOffset = new XyPair<float>(0f, 0f),
            ViewResolution = new XyPair<int>(1280, 720),
            DisplaySizeInMm = new XyPair<int>(0, 0),
            SystemDisparityPercent = 0.0125f,
            SystemDisparityPixels = 8f,
        };
        c.UserOrientationIsLandscape = true;
        // 3840 / 2160, the aspect of the panel resolution above.
        c.UserAspectRatio = 1.7777778f;
        c.RenderModes = new List<string> { "HPO", "2D" };
        c.InterlacingMatrix = new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1440, 270, 0.375f, 0 };
        c.InterlacingVector = new float[4];
        c.Gamma = 2.2f;
        c.Slant = true;
        c.Beta = 1.4f;
        c.isSlanted = true;
        return c;
    }

    public override void SetBacklightMode(int modeId) => _layer.RequestBacklightMode(modeId);
    public override void RequestBacklightMode(int modeId) => SetBacklightMode(modeId);
    /// <summary>
    /// The delay is ignored: the mode is requested at once, as in the overload without it.
    /// </summary>
    public override void RequestBacklightMode(int modeId, int delay) => SetBacklightMode(modeId);
    public override int GetBacklightMode() => _layer.GetBacklightMode();

    /// <summary>2 → 2D, 3 → 3D; anything else is logged and taken as 2D.</summary>
    public static DLLCommunicationLayer.BacklightMode ConvertBacklightModeFromInt(int modeId)
    {
        // An unknown id such as 5 yields null here and falls through to the log line and 2D.
        if (DLLCommunicationLayer.ToBacklightMode(modeId) is { } mode) return mode;
        Loom.Log.Info("BacklightMode Invalid");
        return DLLCommunicationLayer.BacklightMode.MODE_2D;
    }

    public static int ConvertBacklightModeToInt() => 3;

    public float[] GetBacklightRatios(int mode) => _layer.GetBacklightRatios(mode);

    /// <summary>Balances the backlight between 2D (alpha 0) and 3D (alpha 1), on boards that support it.</summary>
    public void SetDisplayLightBalance(float alpha)
    {
        if (_layer.IsDisplayQueryable() && DLLCommunicationLayer.IsAtLeast(_layer.platformVersion, LightBalanceVersion))
        {
            // Math.Clamp lets NaN through, so NaN is turned into 0 (full 2D) first.
            float a = 16f * (float.IsNaN(alpha) ? 0f : Math.Clamp(alpha, 0f, 1f));
            // The two shares always add up to 16: alpha 0.25 sends 12 and 4, and alpha 2 is
            // clamped to 1 and sends 0 and 16.
            _layer.SetBacklightTransition(16f - a, a);
            return;
        }
        // Reached when either test fails, so also when the display can't be queried.
        string platform = string.Join(".", _layer.platformVersion);
        LogUtil.Log(this, LogUtil.LogLevel.Error, "Platform {0} does not support setBacklightTransition", platform);
        DLLCommunicationLayer.AddIssueReport("Platform " + platform + " does not support setBacklightTransition");
    }

    /// <summary>
    /// Width and height are in millimetres, not pixels.
    /// </summary>
    public override int GetDisplayWidth() => _layer.displaySizeInMm_x;
    public override int GetDisplayHeight() => _layer.displaySizeInMm_y;
    public override int GetDisplayViewcount() => _layer.numViews_horizontal;
    public override bool IsConnected() => _layer.IsDisplayQueryable();
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.WindowsPlayer;

    public override int[] CalibrationOffset
    {
        // Reads give a new pair of zeros each time, and a written value is dropped with a warning.
        get => new[] { 0, 0 };
        set => WarnCalibrationIsThePanels();
    }
}
