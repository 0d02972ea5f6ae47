using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>
/// Shifts the rig's view fan up and down with the device's tilt, read from the gyroscope's gravity. Only on an
/// Android device with a gyroscope; anywhere else it removes itself at start and does nothing.
/// </summary>
public sealed class ParallaxEffect : Behaviour
{
    public const float neutralHandPositionGravityOffset = 0.5f;
    public const string NotAndroid = "Removing ParallaxEffect component: Runtime platform is not Android";
    public const string NoGyroscope = "Removing ParallaxEffect component: Device does not support Gyroscope";

    /// <summary>Which platform the program runs on (tests stand in another).</summary>
    public static Func<RuntimePlatform> PlatformSource = static () => AppPaths.Platform;

    public float Scale = 6f;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the display design's own field name")]
    TavirCamera? tavirCam;
    [Transient] public Vector2 shift;
    bool _removed;

    public TavirCamera? TavirCam => tavirCam;

    protected override void OnStart()
    {
        tavirCam = GetComponent<TavirCamera>();
        if (tavirCam == null) Remove(LogUtil.LogLevel.Error, "Removing ParallaxEffect component: " + gameObject.Name + " has no TavirCamera");
        else if (PlatformSource() != RuntimePlatform.Android) Remove(LogUtil.LogLevel.Info, NotAndroid);
        else if (!Gyroscope.supported) Remove(LogUtil.LogLevel.Info, NoGyroscope);
    }

    void Remove(LogUtil.LogLevel level, string why)
    {
        LogUtil.Log(this, level, why);
        _removed = true;
        enabled = false;
        Destroy(this);
    }

    protected override void OnActivate() => Gyroscope.enabled = true;
    protected override void OnDeactivate() => Gyroscope.enabled = false;

    protected override void OnUpdate() => Step();

    /// <summary>One frame: the tilt away from the neutral hand position moves the views vertically.</summary>
    public void Step()
    {
        var rig = tavirCam.Alive();
        if (_removed || rig == null) return;
        shift.Y = Scale * (Gyroscope.gravity.Z + neutralHandPositionGravityOffset);
        shift.X = 0f;
        // Written only when it moved: every write re-lays-out the views.
        if (rig.CameraShift != shift) rig.CameraShift = shift;
    }
}

/// <summary>Tells its listeners when the screen's size changed (and once, at its first frame).</summary>
public sealed class ScreenResolutionNotifier : Behaviour
{
    public const string ObjectName = "ScreenResolutionNotifier";
    public const string AlreadyExists = "[ScreenResolutionNotifier] Instance already exists, destroying newer instance";

    static ScreenResolutionNotifier? _instance;

    Vector2 _prevResolution;

    public event Action? OnResolutionChanged;

    /// <summary>The one notifier, made on first use; none while the application quits (nothing is made then).</summary>
    public static ScreenResolutionNotifier? Instance
    {
        get
        {
            var alive = _instance.Alive();
            if (alive != null) return alive;
            if (Runtime.IsQuitting) return null;
            var go = new GameObject(ObjectName);
            var made = go.AddComponent<ScreenResolutionNotifier>();
            _instance ??= made;
            if (go.scene != null) GameObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    public static bool InstanceIsNull => _instance.Alive() == null;

    protected override void OnCreate()
    {
        var alive = _instance.Alive();
        if (alive != null && !ReferenceEquals(alive, this))
        {
            LogUtil.Log(LogUtil.LogLevel.Info, AlreadyExists);
            enabled = false;
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnUpdate() => Step();

    public void Step()
    {
        var now = new Vector2(Screen.width, Screen.height);
        if (now == _prevResolution) return;
        _prevResolution = now;
        OnResolutionChanged?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
