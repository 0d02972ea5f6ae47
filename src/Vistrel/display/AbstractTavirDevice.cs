using System.Globalization;
using System.Text;
using Loom;

namespace Vistrel;

/// <summary>
/// The base of every device back-end: a cached panel record (the built-in four-view profile unless a back-end knows
/// better), the two override files, and the calibration offset kept in the stored preferences.
/// </summary>
public abstract class AbstractTavirDevice : ITavirDevice
{
    public const string PrefOffsetX = "Vistrel_UserOffsetX";
    public const string PrefOffsetY = "Vistrel_UserOffsetY";

    /// <summary>The per-build tuning file; {0} is "Slanted" or "Square".</summary>
    public const string DisplayConfigUpdateFileFormat = "DisplayConfigUpdate{0}.json";

    static readonly CompositeFormat UpdateFileFormat = CompositeFormat.Parse(DisplayConfigUpdateFileFormat);

    /// <summary>The tuning file's name for a slant: "DisplayConfigUpdateSlanted.json" or "DisplayConfigUpdateSquare.json".</summary>
    public static string DisplayConfigUpdateFileName(bool slanted) =>
        string.Format(CultureInfo.InvariantCulture, UpdateFileFormat, slanted ? "Slanted" : "Square");

    /// <summary>The device-simulation file in the persistent-data folder.</summary>
    public const string DeviceSimulationFileName = "DisplayConfiguration_Quillon.json";

    protected static readonly IReadOnlyCollection<JsonConfigParameterUpdatePermission> UnrestrictedOnly =
        new[] { JsonConfigParameterUpdatePermission.Unrestricted };

    protected string _profileStubName = "";
    protected DisplayConfig? _displayConfig;

    public virtual string GetProfileStubName() => _profileStubName;
    public virtual void SetProfileStubName(string name) => _profileStubName = name;
    public virtual void SetBacklightMode(int modeId) { }
    /// <summary>Back-ends that cannot delay a switch make it at once.</summary>
    public virtual void SetBacklightMode(int modeId, int delay) => SetBacklightMode(modeId);
    public virtual void RequestBacklightMode(int modeId) { }
    public virtual void RequestBacklightMode(int modeId, int delay) { }
    public virtual int GetBacklightMode() => 3;

    /// <summary>Applies the device-simulation file with the given permissions. A missing file changes nothing; a
    /// file that cannot be read or parsed logs an Error and changes nothing; a key with a bad value is refused with
    /// an Error and the other keys still apply.</summary>
    public virtual void ApplyDisplayConfigUpdate(IReadOnlyCollection<JsonConfigParameterUpdatePermission> permissions)
    {
        DisplayConfig config = EnsureRecord();
        string path = Path.Combine(AppPaths.PersistentDataPath, DeviceSimulationFileName);
        try
        {
            if (!File.Exists(path)) return;
            if (StringAssetUtil.TryGetJsonObjectFromLiteralFilePath(path, out DisplayConfigJson.JsonConfig? file))
            {
                var before = config.CaptureSize();
                DisplayConfigJson.Apply(file!, config, permissions);
                KeepWithinMemoryCap(config, before, path);
            }
        }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Applying {0} failed: {1}", path, e.Message);
        }
    }

    /// <summary>Applies the tuning file "DisplayConfigUpdate{Slanted|Square}.json", found by the device-aware lookup,
    /// entry by entry in its order. A missing file changes nothing; refused entries are logged and the rest apply.</summary>
    public virtual void ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level accessLevel)
    {
        DisplayConfig config = EnsureRecord();
        string filename = DisplayConfigUpdateFileName(config.isSlanted);
        try
        {
            if (!StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename(filename, out JsonParamCollection? collection)) return;
            var before = config.CaptureSize();
            foreach (var (name, values) in collection!.Params)
                config.SetPropertyByReflection(name, values, accessLevel);
            KeepWithinMemoryCap(config, before, filename);
        }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Applying {0} failed: {1}", filename, e.Message);
        }
    }

    /// <summary>
    /// A file whose view count, view resolution and resolution scale together ask for more view textures than
    /// <see cref="DisplayConfig.MaxViewTextureBytes"/> is refused: those values go back to what they were (the
    /// file's other values stay) and an Error names the file.
    /// </summary>
    static void KeepWithinMemoryCap(DisplayConfig config, DisplayConfig.SizeState before, string file)
    {
        long bytes = config.ViewTextureBytes;
        if (bytes <= DisplayConfig.MaxViewTextureBytes) return;
        LogUtil.Log(LogUtil.LogLevel.Error,
            "{0} refused: {1}x{2} views of {3}x{4} pixels would need {5} MiB of view textures, more than the {6} MiB allowed; its view count, resolutions and scale are not used",
            file, config.NumViews.x, config.NumViews.y, config.ViewResolution.x, config.ViewResolution.y, bytes >> 20, DisplayConfig.MaxViewTextureBytes >> 20);
        config.RestoreSize(before);
    }

    /// <summary>Caches <paramref name="start"/> changed by the device-simulation file, then by the tuning file.</summary>
    protected DisplayConfig Simulate(DisplayConfig start)
    {
        _displayConfig = start;
        ApplyDisplayConfigUpdate(UnrestrictedOnly);
        ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
        return _displayConfig;
    }

    DisplayConfig EnsureRecord()
    {
        if (_displayConfig == null)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Called ApplyDisplayConfigUpdate but AbstractTavirDevice :: _displayConfig is null");
            _displayConfig = new DisplayConfig();
        }
        return _displayConfig;
    }

    public virtual DisplayConfig GetDisplayConfig(bool forceReload)
    {
        if (forceReload) _displayConfig = null;
        return GetDisplayConfig();
    }

    /// <summary>The cached record, built from the built-in four-view profile the first time.</summary>
    public virtual DisplayConfig GetDisplayConfig() => _displayConfig ??= BuiltInFourViewProfile();

    /// <summary>The profile of a four-view tablet, 1440×2560, used when no panel can be asked.</summary>
    public static DisplayConfig BuiltInFourViewProfile()
    {
        var config = new DisplayConfig
        {
            isSquare = true,
            ResolutionScale = 1f,
            AlignmentOffset = new XyPair<float>(0f, 0f),
            DisplaySizeInMm = new XyPair<int>(0, 0),
            DotPitchInMm = new XyPair<float>(0f, 0f),
            NumViews = new XyPair<int>(4, 4),
            PanelResolution = new XyPair<int>(1440, 2560),
            SystemDisparityPercent = 0.0125f,
            SystemDisparityPixels = 8f,
            ViewResolution = new XyPair<int>(360, 640),
        };
        config.ActCoefficientsX = new[] { 0.06f, 0.025f };
        config.ActCoefficientsY = new[] { 0.04f, 0.02f };
        return config;
    }

    public virtual int GetDisplayWidth() => 0;
    public virtual int GetDisplayHeight() => 0;
    public virtual int GetDisplayViewcount() => 4;
    public abstract RuntimePlatform GetRuntimePlatform();
    public virtual string? GetSensors() => null;

    /// <summary>Read: the cached record's alignment offset truncated to integers, or (0, 0) without a record.
    /// Write: stores both values in the preferences.</summary>
    public virtual int[] CalibrationOffset
    {
        get => _displayConfig == null
            ? new[] { 0, 0 }
            : new[] { (int)_displayConfig.AlignmentOffset.x, (int)_displayConfig.AlignmentOffset.y };
        set
        {
            if (value == null || value.Length < 2)
            {
                LogUtil.Log(this, LogUtil.LogLevel.Error, "CalibrationOffset needs two values");
                return;
            }
            Prefs.SetInt(PrefOffsetX, value[0]);
            Prefs.SetInt(PrefOffsetY, value[1]);
        }
    }

    public virtual bool IsSensorsAvailable() => false;
    public virtual void CalibrateSensors() { }
    public virtual bool IsConnected() => false;

    /// <summary>The warning of back-ends whose panel keeps its own calibration.</summary>
    protected void WarnCalibrationIsThePanels(string prefix = "") =>
        LogUtil.Log(this, LogUtil.LogLevel.Warning, prefix +
            "Setting the calibration offset from within the application is no longer supported; use the panel's own calibration app.");
}
