using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>What a display controller offers for steering the view peel by a viewer's position.</summary>
public interface IFaceTrackingDisplay
{
    bool ViewPeelEnabled { get; set; }
    string GetViewBinPattern();
    int ViewPeelBinCount { get; }
    float ViewPeelForXPosition { get; set; }
    float ViewPeelForYPosition { get; set; }
    Vector2 ViewPeelForPosition { get; set; }
    Vector2 DisplaySizeInMm { get; }
}

/// <summary>
/// The one controller of the lightfield panel: owns the device back-end and the state factory, keeps the settings,
/// decides the active display state ("HPO" multi-view, "2D" flat), keeps the backlight in step with it and tells
/// listeners when the state changed. The camera rig asks it to lay out the views and, after they rendered, to
/// compose the panel image.
/// </summary>
public sealed class TavirDisplay : Singleton<TavirDisplay>, ITavirDisplayControl, IFaceTrackingDisplay
{
    public const int CalibratingOffsetMin = -16;
    public const int CalibratingOffsetMax = 16;
    public const float BASELINE_ANIM_PEAK_TIME = 0.5f;
    public const int _viewPeelBinCount = 40;
    public const string HPO = "HPO";
    public const string TWO_D = "2D";
    public const string THREE_D = "3D";

    static float _screenAspectRatio;

    TavirSettings? _settings;
    bool _isDirty;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the display design's own field name")]
    bool detachCallbackForSceneChange;
    ITavirState? _tavirState;
    readonly TavirStateFactory _stateFactory = new();
    readonly TavirDeviceFactory _deviceFactory = new();
    ITavirDevice? _tavirDevice;
    float _prevScreenAspectRatio = -1f;
    int _prevScreenWidth = -1, _prevScreenHeight = -1;
    float _disparityBackup, _disparityAnimTime, _disparityAnimDirection;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the display design's own field name")]
    int latest3DFrame = -1;
    bool _subscribed;
    readonly Action<Scene?, Scene> _onSceneChange;

    public TavirDisplay() { _onSceneChange = onSceneChange; }

    /// <summary>Raised when a new state agrees with the backlight; handlers take no arguments.</summary>
    public event Action StateChanged = delegate { };

    // ---- held objects ----

    public TavirSettings Settings
    {
        get
        {
            var s = _settings.Alive() ?? GameObject.FindObjectOfType<TavirSettings>();
            if (s == null)
            {
                LogUtil.Log(this, LogUtil.LogLevel.Debug, "Creating the settings object {0}", TavirSettings.ObjectName);
                s = new GameObject(TavirSettings.ObjectName).AddComponent<TavirSettings>();
                // The chosen state and options outlive the scene, as the controller's class-wide values do.
                if (s.gameObject.scene != null) GameObject.DontDestroyOnLoad(s.gameObject);
            }
            s.gameObject.hideInHierarchy = true;
            _settings = s;
            return s;
        }
    }

    public ITavirDevice? TavirDevice => _tavirDevice;
    public TavirStateFactory StateFactory => _stateFactory;
    public TavirDeviceFactory DeviceFactory => _deviceFactory;
    /// <summary>The active display state (none before the first state request).</summary>
    public ITavirState? TavirState => _tavirState;
    public bool IsDirty => _isDirty;

    // ---- settings ----

    public int AntiAliasing
    {
        get => Settings._antiAliasing;
        set
        {
            if (Settings._antiAliasing == value) return;
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set AntiAliasing: {0}", value);
            Settings._antiAliasing = value;
            _isDirty = true;
        }
    }

    public string ProfileStubName
    {
        get => Settings._profileStubName;
        set
        {
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set ProfileStubName: {0}", value);
            Settings._profileStubName = value;
            _isDirty = true;
            if (!Runtime.IsRunning) return;
            EnsureDevice().SetProfileStubName(value);
            _stateFactory.SetDisplayConfig(GetDisplayConfig());
        }
    }

    public string TavirStateId
    {
        get => Settings._tavirStateId;
        set
        {
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set TavirStateId: {0}", value);
            Settings._tavirStateId = value;
            RequestTavirStateUpdate();
        }
    }

    /// <summary>The state the application wants; "3D" (any case) means "HPO". Writing it makes it the active id.</summary>
    public string DesiredTavirStateID
    {
        get => Settings._desiredTavirStateId;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                LogUtil.Log(this, LogUtil.LogLevel.Warning, "Provide a value when setting DesiredTavirStateID");
                return;
            }
            string id = value.ToUpperInvariant();
            if (id == THREE_D) id = HPO;
            Settings._desiredTavirStateId = id;
            TavirStateId = id;
        }
    }

    public TavirStateDecorators Decorators
    {
        get => Settings._decorators;
        set
        {
            if (value == null || value.Equals(Settings._decorators)) return;
            Settings._decorators = value;
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set Decorators: {0}", value);
            if (!Runtime.IsRunning) return;
            _stateFactory.SetDisplayConfig(GetDisplayConfig());
            UpdateTavirState();
        }
    }

    public bool SwitchModeOnSceneChange
    {
        get => Settings._SwitchModeOnSceneChange;
        set => Settings._SwitchModeOnSceneChange = value;
    }

    /// <summary>Read: the device's offset. Write: both values clamped to ±16 in the given array, then applied to the record.</summary>
    public int[] CalibrationOffset
    {
        get => EnsureDevice().CalibrationOffset;
        set
        {
            if (value == null || value.Length < 2)
            {
                LogUtil.Log(this, LogUtil.LogLevel.Error, "CalibrationOffset needs two values");
                return;
            }
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set CalibrationOffset: {0}", "(" + value[0] + ", " + value[1] + ")");
            if (!Runtime.IsRunning) return;
            value[0] = Math.Clamp(value[0], CalibratingOffsetMin, CalibratingOffsetMax);
            value[1] = Math.Clamp(value[1], CalibratingOffsetMin, CalibratingOffsetMax);
            EnsureDevice().GetDisplayConfig().AlignmentOffset = new XyPair<float>(value[0], value[1]);
            _isDirty = true;
        }
    }

    // ---- view peel ----

    public bool ViewPeelEnabled
    {
        get => Decorators.ViewPeelEnabled;
        set => Decorators = Decorators with { ViewPeelEnabled = value };
    }

    public string GetViewBinPattern() => _tavirState?.GetViewBinPattern() ?? "";
    public int ViewPeelBinCount => _viewPeelBinCount;

    public float ViewPeelForXPosition
    {
        get => Decorators.AdaptFOV.X;
        set => ViewPeelForPosition = new Vector2(value, Decorators.AdaptFOV.Y);
    }

    public float ViewPeelForYPosition
    {
        get => Decorators.AdaptFOV.Y;
        set => ViewPeelForPosition = new Vector2(Decorators.AdaptFOV.X, value);
    }

    public Vector2 ViewPeelForPosition
    {
        get => Decorators.AdaptFOV;
        set => Decorators = Decorators with { AdaptFOV = value };
    }

    public Vector2 DisplaySizeInMm
    {
        get
        {
            var size = EnsureDevice().GetDisplayConfig().DisplaySizeInMm;
            return new Vector2(size.x, size.y);
        }
    }

    /// <summary>The device's record, oriented for the current screen on every call.</summary>
    public DisplayConfig GetDisplayConfig()
    {
        var config = EnsureDevice().GetDisplayConfig();
        config.UserOrientationIsLandscape = Screen.height < Screen.width;
        return config;
    }

    public bool IsConnected() => EnsureDevice().IsConnected();

    ITavirDevice EnsureDevice() => _tavirDevice ??= _deviceFactory.GetDevice(Settings._profileStubName);

    // ---- states ----

    public void UpdateDevice()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "UpdateDevice");
        _tavirDevice = _deviceFactory.GetDevice(ProfileStubName);
        _stateFactory.SetDisplayConfig(GetDisplayConfig());
        if (string.IsNullOrEmpty(TavirStateId))
        {
            // Validates to "HPO".
            TavirStateId = "GRATING_4x4";
            return;
        }
        RequestTavirStateUpdate();
    }

    public void RequestTavirStateUpdate()
    {
        if (!Runtime.IsRunning) return;
        BuildState();
        MatchBacklight();
        UpdateTavirState();
    }

    /// <summary>Releases the active state and builds the one of the current id.</summary>
    void BuildState()
    {
        if (_stateFactory.DisplayConfig == null) _stateFactory.SetDisplayConfig(GetDisplayConfig());
        _tavirState?.Release();
        _tavirState = _stateFactory.GetState(TavirStateId);
    }

    /// <summary>Switches the panel's backlight to the active state's when it disagrees with the id.</summary>
    void MatchBacklight()
    {
        var device = _tavirDevice;
        if (device == null || _tavirState == null) return;
        string id = TavirStateId;
        int backlight = device.GetBacklightMode();
        if ((backlight == 3 && id != HPO) || (backlight != 3 && id == HPO))
            device.SetBacklightMode(_tavirState.GetBacklightMode());
    }

    public void UpdateTavirState()
    {
        var state = _tavirState;
        if (state == null) return;
        state.UpdateState(Decorators, _tavirDevice);
        if (_isDirty) return;
        string id = TavirStateId;
        int code = state.GetBacklightMode();
        if ((id == HPO && code == 3) || (id != HPO && code != 3)) StateChanged();
    }

    /// <summary>
    /// Builds the other kind of state and updates it, then builds and updates the current one again (the rig
    /// switched projection kind). The panel's backlight is not switched for the passing state: a real panel would
    /// flicker 3D, 2D, 3D; only the final state's backlight is matched.
    /// </summary>
    public void ForceTavirStateUpdate()
    {
        if (!Runtime.IsRunning) return;
        var settings = Settings;
        string remembered = settings._tavirStateId;
        settings._tavirStateId = remembered == HPO ? TWO_D : HPO;
        BuildState();
        UpdateTavirState();
        settings._tavirStateId = remembered;
        BuildState();
        MatchBacklight();
        UpdateTavirState();
    }

    public void UpdateViews(TavirCamera camera)
    {
        if (!enabled || _tavirState == null) return;
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "UpdateViews");
        _tavirState.UpdateViews(camera);
    }

    public void RenderImage(TavirCamera camera)
    {
        if (!enabled || _tavirState == null) return;
        _tavirState.DrawImage(camera, Decorators);
    }

    /// <summary>The host platform's report of a backlight change: "2D" or "3D".</summary>
    public void BacklightModeChanged(string? mode)
    {
        if (string.IsNullOrEmpty(mode))
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "pass parameter 2D or 3D to TavirDisplay.BacklightModeChanged");
            return;
        }
        string m = mode.ToUpperInvariant();
        if (m != THREE_D && m != TWO_D)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "Error: symbol {0} is not a valid backlight state", mode);
            return;
        }
        int frame = Time.frameCount;
        if (m == THREE_D)
        {
            if (latest3DFrame < frame)
            {
                DesiredTavirStateID = HPO;
                latest3DFrame = frame;
                return;
            }
            if (DesiredTavirStateID != HPO) DesiredTavirStateID = HPO;
            return;
        }
        if (TavirStateId == HPO && latest3DFrame != frame) TavirStateId = TWO_D;
    }

    public void OnResume()
    {
        if (DesiredTavirStateID == HPO && TavirStateId != HPO) DesiredTavirStateID = HPO;
        _isDirty = true;
    }

    public void OnPause() { }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!ClaimInstance()) return;
        BacklightSwitchController.FindController = static () => InstanceIsNull ? null : Instance;
    }

    protected override void OnActivate()
    {
        if (IsMarkedForDestruction || gameObject.IsMarkedForDestruction) return;
        LogBuildInformation();
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Activated");
        if (GetComponent<AndroidTavirDeviceBehaviour>() == null) gameObject.AddComponent("Vistrel.AndroidTavirDeviceBehaviour");
        LogUtil.Log(this, LogUtil.LogLevel.Trace, "Settings: " + Settings);
        UpdateDevice();
        detachCallbackForSceneChange = false;
        if (!_subscribed)
        {
            SceneManager.activeSceneChanged += _onSceneChange;
            _subscribed = true;
        }
    }

    void LogBuildInformation()
    {
        string? version = Resources.LoadText("VERSION");
        if (version == null) return;
        string text = "Display support version: " + version.Trim() + "\n" +
                      "Engine version: " + typeof(Runtime).Assembly.GetName().Version + "\n" +
                      "Platform: " + AppPaths.Platform + "\n" +
                      "In authoring tool: False";
        LogUtil.Log(this, LogUtil.LogLevel.Debug, text);
        Loom.Log.Info(text);
    }

    protected override void OnUpdate()
    {
        _screenAspectRatio = Screen.width / (float)Screen.height;
        if (_screenAspectRatio != _prevScreenAspectRatio)
        {
            _isDirty = true;
            _prevScreenAspectRatio = _screenAspectRatio;
        }
        // A window that grows or shrinks without changing shape (fullscreen at the same aspect) changes the record of a
        // device that follows the window, and the sizes of the views drawn at the window's resolution.
        if (Screen.width != _prevScreenWidth || Screen.height != _prevScreenHeight)
        {
            _isDirty = true;
            _prevScreenWidth = Screen.width;
            _prevScreenHeight = Screen.height;
        }
        ParallaxRotationStep();
        if (_isDirty)
        {
            _isDirty = false;
            LogUtil.Log(this, LogUtil.LogLevel.Debug, "IsDirty detected");
            _stateFactory.SetDisplayConfig(GetDisplayConfig());
            RequestTavirStateUpdate();
        }
    }

    /// <summary>Fades the depth out, flips the parallax direction at the peak, and fades it back in.</summary>
    void ParallaxRotationStep()
    {
        var decorators = Decorators;
        bool upright = DisplayInfo.IsTavirDisplayInPortraitMode;
        float now = Time.realtimeSinceStartup;
        var rig = TavirCamera.Instance.Alive();
        if (decorators.ParallaxAutoRotation && upright == !decorators.ShouldParallaxBePortrait && _disparityAnimDirection == 0f)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Starting parallax animation");
            _disparityAnimDirection = 1f;
            _disparityBackup = rig != null ? rig.BaselineScaling : 1f;
            _disparityAnimTime = now;
        }
        if (_disparityAnimDirection == 0f) return;
        float t = now - _disparityAnimTime + 0.001f;
        if (_disparityAnimDirection > 0f)
        {
            if (t < BASELINE_ANIM_PEAK_TIME)
            {
                if (rig != null) rig.BaselineScaling = (1f - 2f * t) * _disparityBackup;
                return;
            }
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Parallax animation peak");
            _disparityAnimTime = now;
            _disparityAnimDirection = -1f;
            Decorators = decorators with { ShouldParallaxBePortrait = upright };
            _isDirty = true;
            return;
        }
        if (t < BASELINE_ANIM_PEAK_TIME)
        {
            if (rig != null) rig.BaselineScaling = 2f * t * _disparityBackup;
            return;
        }
        LogUtil.Log(this, LogUtil.LogLevel.Trace, "Stopping parallax animation");
        if (rig != null) rig.BaselineScaling = _disparityBackup;
        _disparityAnimDirection = 0f;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !_isDirty) OnResume();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnPause(); else OnResume();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        _tavirDevice?.SetBacklightMode(2);
    }

    protected override void OnDeactivate()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Deactivated");
        _tavirState?.Release();
        _tavirState = null;
        detachCallbackForSceneChange = true;
    }

    protected override void OnDestroyed()
    {
        // A controller destroyed with its scene still hears that scene change (below); later ones it must not.
        detachCallbackForSceneChange = true;
    }

    void onSceneChange(Scene? previous, Scene next)
    {
        if (SwitchModeOnSceneChange && !SceneHasController(next))
            _tavirDevice?.SetBacklightMode(2, 1);
        if (detachCallbackForSceneChange && _subscribed)
        {
            SceneManager.activeSceneChanged -= _onSceneChange;
            _subscribed = false;
        }
    }

    static bool SceneHasController(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            if (!root.IsDestroyed && root.GetComponent<TavirDisplay>() != null) return true;
        return false;
    }
}
