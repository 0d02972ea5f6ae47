using Loom;

namespace Vistrel;

/// <summary>
/// The tablet's back-end: asks the panel's backlight service, through the platform's Java bridge, for the panel
/// description, the backlight mode and the calibration. Without the service it falls back to a default record,
/// backlight 2 and "not connected".
/// </summary>
public sealed class AndroidTavirDevice : AbstractTavirDevice
{
    static Func<ITavirBacklightClass>? _backlightClassFactory;
    static ITavirBacklightClass? _backlightClass;

    ITavirBacklightService? _service;
    bool _initFailureLogged;

    /// <summary>
    /// How the platform reaches the backlight service class; null where there is no Java bridge. Setting it forgets
    /// the class created so far, so the next device starts the connection again.
    /// </summary>
    public static Func<ITavirBacklightClass>? BacklightClassFactory
    {
        get => _backlightClassFactory;
        set
        {
            _backlightClassFactory = value;
            _backlightClass = null;
        }
    }

    /// <summary>Whether this platform has a Java bridge to the backlight service.</summary>
    public static bool HasJavaBridge => _backlightClassFactory != null;

    public AndroidTavirDevice(string stubName)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ctor");
        if (string.IsNullOrEmpty(stubName))
            LogUtil.Log(this, LogUtil.LogLevel.Debug, "No displayType received, using stub: " + stubName);
        else
        {
            _profileStubName = stubName;
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "displayType " + stubName);
        }
        InitBacklightModule();
    }

    /// <summary>
    /// Creates the service class once per process; re-reads the instance while this device has none. A failure, or
    /// a service that gives no instance, is logged once per device: the check runs before every call.
    /// </summary>
    void InitBacklightModule()
    {
        try
        {
            if (_backlightClass == null)
            {
                var factory = _backlightClassFactory
                    ?? throw new InvalidOperationException("there is no Java bridge on this platform");
                ITavirBacklightClass created = factory();
                created.Start("tavir", false);
                _backlightClass = created;
                _service = created.Instance;
            }
            else if (_service == null) _service = _backlightClass.Instance;
            if (_service == null) throw new InvalidOperationException("the service gave no instance");
            _initFailureLogged = false;
        }
        catch (Exception e)
        {
            _service = null;
            if (_initFailureLogged) return;
            _initFailureLogged = true;
            LogUtil.Log(this, LogUtil.LogLevel.Error,
                "Unable to get response from backlight service. Using default profile stub:" + _profileStubName + " " + e.Message);
        }
    }

    /// <summary>Runs one service call; without a service, or when the call fails (logged), gives the fallback.</summary>
    T Call<T>(string name, Func<ITavirBacklightService, T> call, T fallback)
    {
        InitBacklightModule();
        if (_service == null) return fallback;
        try { return call(_service); }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Backlight service call {0} failed: {1}", name, e.Message);
            return fallback;
        }
    }

    public override void SetBacklightMode(int modeId) => SetBacklightMode(modeId, null);

    public override void SetBacklightMode(int modeId, int delay) => SetBacklightMode(modeId, (int?)delay);

    void SetBacklightMode(int modeId, int? delay)
    {
        int mode = modeId == 4 ? 2 : modeId;
        Call("setBacklightMode", s =>
        {
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "SetBacklightMode " + mode);
            if (delay is int d) s.SetBacklightMode(mode, d);
            else s.SetBacklightMode(mode);
            return true;
        }, false);
    }

    public override int GetBacklightMode() => Call("getBacklightMode", s => s.GetBacklightMode(), 2);

    public override bool IsConnected() => Call("isConnected", s => s.IsConnected(), false);

    /// <summary>Read: the service's calibration (elements 1 and 2), else the base value. Write: refused, the panel's
    /// calibration app owns it.</summary>
    public override int[] CalibrationOffset
    {
        get => Call("getXYCalibration", s =>
        {
            int[] xy = s.GetXYCalibration();
            return new[] { xy[1], xy[2] };
        }, base.CalibrationOffset);
        set => WarnCalibrationIsThePanels();
    }

    public override DisplayConfig GetDisplayConfig()
    {
        if (_displayConfig != null) return _displayConfig;
        _displayConfig = new DisplayConfig();
        try
        {
            InitBacklightModule();
            if (_service == null) throw new InvalidOperationException("the backlight service is not available");
            ITavirPanelDescription panel = _service.GetDisplayConfig();
            _displayConfig = new DisplayConfig { Gamma = 2.2f, Beta = 1.4f, isSquare = true };
            DisplayConfig c = _displayConfig;
            c.DotPitchInMm = Copy(panel.GetDotPitchInMm());
            c.PanelResolution = Copy(panel.GetPanelResolution());
            c.NumViews = Copy(panel.GetNumViews());
            c.AlignmentOffset = Copy(panel.GetAlignmentOffset());
            c.DisplaySizeInMm = Copy(panel.GetDisplaySizeInMm());
            c.ViewResolution = Copy(panel.GetViewResolution());
            XyPair<IReadOnlyList<float>> coefs = panel.GetViewSharpeningCoefficients();
            float x0 = coefs.x[0], x1 = coefs.x[1], y0 = coefs.y[0], y1 = coefs.y[1];
            LogUtil.Log(this, LogUtil.LogLevel.Debug, "coefs: {0} {1} {2} {3}", x0, x1, y0, y1);
            c.ActCoefficients = new XyPair<List<float>>(new List<float> { x0, x1 }, new List<float> { y0, y1 });
            c.SystemDisparityPercent = _service.GetSystemDisparityPercent();
            c.SystemDisparityPixels = _service.GetSystemDisparityPixels();
        }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error,
                "While loading data from Android DisplayConfig from firmware, encountered error {0}", e.Message);
        }
        ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
        return _displayConfig;
    }

    static XyPair<T> Copy<T>(XyPair<T> pair) => new(pair.x, pair.y);

    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.Android;
}

