/*
 * Keeps a set of view cameras in step with one scene camera and the display controller. OnCreate
 * switches the scene camera off, subscribes to the controller and makes the composing child;
 * SetViewCount builds the views, and ApplyViewProjection places each of them. Setters only raise a
 * shared dirty flag, and Step, run on activation and every late update, compares the camera
 * settings with the last snapshot and asks the controller for a new layout when something differs.
 * A change of display state skips the flag and asks for the layout directly.
 */
using System.Collections;
using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>
/// Turns the scene camera into a rig of view cameras, one per view of the panel, each shifted sideways with an
/// off-axis projection that keeps the convergence plane still: what lies at the convergence distance has no
/// parallax. The rig camera itself does not render; a child "RenderCamera" renders nothing, after the views, and
/// has the display controller compose the panel image at that moment.
/// </summary>
public sealed class TavirCamera : Behaviour, IEnumerable<TavirView>
{
    /// <summary>
    /// Floor for the convergence distance, view spacing, near plane and orthographic size. The
    /// projections divide by values built from them, so zero must not get through.
    /// </summary>
    const float MinValue = 0.00001f;
    const float ChangeThreshold = 0.000001f;
    public const string RenderCameraName = "RenderCamera";

    /// <summary>
    /// Taken in OnCreate only while no living rig holds it, and cleared only by the holder's own
    /// OnDestroyed.
    /// </summary>
    static TavirCamera? _instance;

    Camera? _camera;
    /// <summary>
    /// The settings Step last saw. RefreshViewsParams hands this snapshot to the views, so Step has
    /// to update it before calling there.
    /// </summary>
    CameraParams _previousCameraParams;
    /// <summary>
    /// Starts true so that the first Step lays the views out even though OnCreate has just taken a
    /// matching snapshot.
    /// </summary>
    bool _isDirty = true;
    /// <summary>
    /// Null means no views. The position in the array is also the number each view writes to
    /// _TavirViewID.
    /// </summary>
    TavirView[]? _tavirViews;
    [Authored] float _disparityScaling = 1f;
    [Authored] float _convergenceDistance = 10f;
    [Authored] bool _drawCameraBounds = true;
    [Authored] Vector2 _cameraShift;
    GameObject? _renderObject;
    readonly Action _onStateChanged;
    /// <summary>
    /// Remembered so that OnActivate can tell when that controller is gone, and OnDestroyed can
    /// unsubscribe from it even if another one has taken its place.
    /// </summary>
    TavirDisplay? _subscribedTo;

    public TavirCamera() { _onStateChanged = OnStateChanged; }

    /// <summary>The first rig that woke up and still lives.</summary>
    public static TavirCamera? Instance => _instance.Alive();

    public bool IsDirty => _isDirty;

    public float ConvergenceDistance
    {
        get => _convergenceDistance;
        set
        {
            float v = MathF.Max(MinValue, value);
            // TavirAutoFocus writes this every frame. Once its easing has settled the difference
            // falls under the threshold, and no further layout is triggered.
            if (MathF.Abs(v - _convergenceDistance) < ChangeThreshold) return;
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set ConvergenceDistance: {0}", v);
            _convergenceDistance = v;
            _isDirty = true;
        }
    }

    /// <summary>Scales the spacing of the views (the depth effect).</summary>
    public float BaselineScaling
    {
        get => _disparityScaling;
        set
        {
            float v = MathF.Max(MinValue, value);
            if (MathF.Abs(v - _disparityScaling) < ChangeThreshold) return;
            if (LogUtil.IsEnabled(LogUtil.LogLevel.Trace)) LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set BaselineScaling: {0}", v);
            _disparityScaling = v;
            _isDirty = true;
        }
    }

    public Vector2 CameraShift
    {
        get => _cameraShift;
        set
        {
            // No comparison is made here, so writing the same value again still costs a layout.
            // Callers that write each frame should compare first, as ParallaxEffect does.
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Set CameraShift: {0}", value);
            _cameraShift = value;
            _isDirty = true;
        }
    }

    public bool DrawCameraBounds { get => _drawCameraBounds; set => _drawCameraBounds = value; }
    public Camera Camera => _camera ??= GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
    public float NearClipPlane => Camera.nearClipPlane;
    public float FarClipPlane => Camera.farClipPlane;
    public float FieldOfView => Camera.fieldOfView;
    /// <summary>The child that composes after the views.</summary>
    public GameObject? RenderObject => _renderObject.Alive();

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "{0} has no camera; one is added", gameObject.Name);
            _camera = gameObject.AddComponent<Camera>();
        }
        // Taken before the first Step, so the starting settings do not count as a change and no
        // switch of orthographic mode is reported.
        _previousCameraParams = GetCameraParams();
        if (Instance == null) _instance = this;
        Subscribe();
        _camera.enabled = false;
        if (_renderObject.Alive() == null) CreateRenderObject();
    }

    void Subscribe()
    {
        var display = TavirDisplay.Instance;
        if (display == null) return;
        // Removing a handler that is not registered does nothing, so this pair leaves exactly one
        // registration however often Subscribe runs.
        display.StateChanged -= _onStateChanged;
        display.StateChanged += _onStateChanged;
        _subscribedTo = display;
    }

    void CreateRenderObject()
    {
        var rig = Camera;
        var go = new GameObject(RenderCameraName);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.tag = gameObject.tag;
        go.layer = gameObject.layer;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = rig.fieldOfView; cam.nearClipPlane = rig.nearClipPlane; cam.farClipPlane = rig.farClipPlane;
        cam.orthographic = rig.orthographic; cam.orthographicSize = rig.orthographicSize;
        cam.clearFlags = rig.clearFlags; cam.backgroundColor = rig.backgroundColor;
        cam.rect = rig.rect; cam.allowHDR = rig.allowHDR; cam.targetTexture = rig.targetTexture;
        cam.cullingMask = 0;
        // It draws nothing, and the composition covers its whole viewport (or a flat view drew there already):
        // clearing first would cost a full-screen pass or wipe that view.
        cam.clearFlags = CameraClearFlags.Nothing;
        // The small step above the rig's depth orders this camera after the views: a rig at depth
        // 2 gives 2.1. Step restores the gap whenever the rig's depth changes.
        cam.depth = rig.depth + 0.1f;
        go.AddComponent<TavirRenderCamera>().Link(this);
        _renderObject = go;
    }

    protected override void OnActivate()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Activated");
        if (LogUtil.IsEnabled(LogUtil.LogLevel.Trace))
            LogUtil.Log(this, LogUtil.LogLevel.Trace, gameObject.Name + " ConvergenceDistance: " + _convergenceDistance + " BaselineScaling: " + _disparityScaling);
        // A rig made before the controller's scene object existed (or after it was destroyed) finds the new one.
        if (_subscribedTo.Alive() == null) Subscribe();
        // OnDeactivate released the views, and the camera settings may be unchanged since then.
        // The flag is therefore forced and Step called at once, rather than leaving the layout to
        // the next late update.
        ToggleTavirViews(true);
        _isDirty = true;
        Step();
    }

    protected override void OnDeactivate()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Deactivated");
        ToggleTavirViews(false);
    }

    protected override void OnDestroyed()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Destroying");
        if (_tavirViews != null) foreach (var v in _tavirViews) v.Release();
        if (!TavirDisplay.InstanceIsNull) TavirDisplay.Instance!.StateChanged -= _onStateChanged;
        // The current controller and the one subscribed to can differ, so the handler is taken off
        // both; when they are the same, the second removal does nothing.
        if (_subscribedTo != null) _subscribedTo.StateChanged -= _onStateChanged;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Writes to the rig during a frame only set the flag, so several of them share one layout
    /// here.
    /// </summary>
    protected override void OnLateUpdate() => Step();

    /// <summary>Notices camera-setting changes and re-lays-out the views when anything changed.</summary>
    public void Step()
    {
        var p = GetCameraParams();
        bool orthographicChanged = false;
        if (!p.Equals(_previousCameraParams))
        {
            // Worked out before the snapshot is overwritten, because the old mode is lost
            // afterwards. The two modes use different projection formulas, and a switch also
            // forces the display state to update.
            orthographicChanged = p.Orthographic != _previousCameraParams.Orthographic;
            _previousCameraParams = p;
            _isDirty = true;
            var render = _renderObject.Alive()?.GetComponent<Camera>();
            if (render != null) render.depth = p.Depth + 0.1f;
        }
        if (!_isDirty) return;
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "IsDirty detected");
        var display = TavirDisplay.Instance;
        if (display != null)
        {
            display.UpdateViews(this);
            if (orthographicChanged) display.ForceTavirStateUpdate();
        }
        RefreshViewsParams();
        _isDirty = false;
    }

    void OnStateChanged()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "OnStateChanged");
        // An inactive rig can ignore the event, since OnActivate marks everything dirty and lays
        // it out again.
        if (IsDestroyed || !isActiveAndEnabled) return;
        // The effects controller is added before the layout, so that a SetViewCount reached from
        // there finds it and can call its ForceUpdate.
        UpdateEffects();
        TavirDisplay.Instance?.UpdateViews(this);
    }

    /// <summary>The post-effects controller while the rig is enabled and a display controller exists; none otherwise.</summary>
    public TavirPostEffectsController? PostEffects => GetComponent<TavirPostEffectsController>();

    /// <summary>Adds the controller that mirrors the rig object's image effects onto the views, or removes it.</summary>
    public void UpdateEffects()
    {
        var controller = PostEffects;
        bool wanted = enabled && !TavirDisplay.InstanceIsNull;
        if (wanted && controller == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Debug, "Adding TavirPostEffectsController");
            gameObject.AddComponent<TavirPostEffectsController>();
        }
        else if (!wanted && controller != null)
        {
            // The effects are restored while the controller is still attached; after Destroy it
            // could no longer be relied on to do so.
            controller.RestoreEffects();
            LogUtil.Log(this, LogUtil.LogLevel.Debug, "Destroying TavirPostEffectsController");
            Destroy(controller);
        }
    }

    // ---- views ----

    public int GetViewCount() => _tavirViews?.Length ?? 0;

    public TavirView? GetView(int index) =>
        _tavirViews != null && index >= 0 && index < _tavirViews.Length ? _tavirViews[index] : null;

    public void SetViewCount(int count, bool forceUpdate)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "SetViewCount( {0}, {1})", count, forceUpdate);
        count = Math.Max(0, count);
        // An unchanged count keeps the existing views with their command buffers; forceUpdate
        // rebuilds them anyway.
        if (count == GetViewCount() && !forceUpdate) return;
        ClearViews();
        // Has to come after the old views are released and before new ones are made, since it
        // parks the objects that the loop below takes up again. The count passed in only reaches
        // the log.
        DisableUnnecessaryViews(count);
        var parameters = GetCameraParams();
        var views = new TavirView[count];
        for (int i = 0; i < count; i++)
        {
            var view = new TavirView(gameObject, parameters);
            // Each view carries a buffer that sets its own index as a shader global, so the third
            // view sets 2.
            var cb = new CommandBuffer { name = "_TavirViewID = " + i };
            cb.SetGlobalFloat("_TavirViewID", i);
            view.AttachCommandBufferToView(cb);
            cb.Dispose();
            views[i] = view;
        }
        // Published only when complete: until here GetViewCount gives 0 and no caller can meet a
        // half-filled array.
        _tavirViews = views;
        ToggleTavirViews(enabled);
        PostEffects?.ForceUpdate();
    }

    public void ClearViews()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ClearViews");
        if (_tavirViews == null) return;
        foreach (var v in _tavirViews)
        {
            v.ClearCommandBuffers();
            v.Release();
        }
        _tavirViews = null;
    }

    /// <summary>Parks every view object under the rig so the next views reuse them.</summary>
    void DisableUnnecessaryViews(int count)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "DisableUnnecessaryViews( {0})", count);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            // Nested rigs are left alone, and the name test below spares every camera object that
            // is not an enabled view, such as the composing child.
            if (child.IsDestroyed || child.GetComponent<TavirCamera>() != null) continue;
            var cam = child.GetComponent<Camera>();
            if (cam == null || child.Name != TavirView.ENABLED_NAME) continue;
            child.Name = TavirView.DISABLED_NAME;
            child.hideInHierarchy = true;
            // A parked object stays active; only its camera is switched off.
            child.SetActive(true);
            cam.enabled = false;
        }
    }

    public void ToggleTavirViews(bool enable)
    {
        if (_tavirViews == null) return;
        foreach (var v in _tavirViews)
        {
            v.Enabled = enable;
            var obj = v.Object;
            // A view without an object still gets its Enabled value, but the hiding and the
            // release below are skipped for it.
            if (obj == null) continue;
            obj.hideInHierarchy = !enable;
            if (!enable) v.Release();
        }
    }

    public CameraParams GetCameraParams() => CameraParams.From(Camera);

    public void RefreshViewsParams()
    {
        if (_tavirViews == null) return;
        foreach (var v in _tavirViews) v.RefreshParameters(_previousCameraParams);
    }

    public IEnumerator<TavirView> GetEnumerator()
    {
        // Without views the sequence is empty. The loop holds on to the array it started with, so
        // a SetViewCount in the middle leaves it walking the old views.
        if (_tavirViews == null) yield break;
        foreach (var v in _tavirViews) yield return v;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- per-view projections ----

    /// <summary>
    /// Places a view for emission offset <paramref name="emission"/> and gives it the off-axis projection that sees
    /// the same rectangle at the convergence distance as every other view.
    /// </summary>
    public void ApplyViewProjection(TavirView view, Vector2 emission, in CameraCalculatedParams p, DisplayConfig config, int tileWidth)
    {
        var cam = view.Camera;
        if (cam == null) return;
        var rig = Camera;
        // A near plane at or below zero is raised to the floor, and far is never less than near.
        // The matrix and the camera's clip planes get the same two numbers.
        float n = MathF.Max(MinValue, rig.nearClipPlane);
        float f = MathF.Max(n, rig.farClipPlane);
        Matrix4x4 m;
        Vector2 shift;
        if (rig.orthographic)
            m = OrthographicViewProjection(emission, _cameraShift, rig.orthographicSize, config.UserAspectRatio, tileWidth,
                config.ResolutionScale, _disparityScaling, config.SystemDisparityPixels, _convergenceDistance, n, f, out shift);
        else
            m = PerspectiveViewProjection(emission, _cameraShift, p, _convergenceDistance, n, f, out shift);
        // The offset is local to the parent, so the views follow the rig's movement and rotation
        // without a new layout.
        cam.transform.localPosition = new Vector3(shift.X, shift.Y, 0f);
        cam.projectionMatrix = m;
        cam.nearClipPlane = n;
        cam.farClipPlane = f;
    }

    /// <summary>The sheared perspective of a view shifted by k·(E + S).</summary>
    public static Matrix4x4 PerspectiveViewProjection(Vector2 e, Vector2 s, in CameraCalculatedParams p, float c, float n, float f, out Vector2 shift)
    {
        // World distance per unit of emission, from CameraCalculatedParams.Compute. With a 90
        // degree field of view, convergence 10, 1000 rows, disparity 2 and scaling 1 it is 2 * 10
        // / 500 = 0.04, so emission -3.5 moves the view by -0.14.
        float k = p.EmissionRescalingFactor;
        float sx = k * (e.X + s.X), sy = k * (e.Y + s.Y);
        shift = new Vector2(sx, sy);
        var m = new Matrix4x4();
        m.M11 = c / p.ScreenHalfWidth;
        // This shear cancels the sideways move at distance c. With c = 10, half width 2 and sx =
        // 0.5, a point at x = 2 lies at 1.5 in the view: 5 * 1.5 + 0.25 * 10 = 10, divided by w =
        // 10 gives 1, the same edge as with no shift.
        m.M13 = -sx / p.ScreenHalfWidth;
        m.M22 = c / p.ScreenHalfHeight;
        m.M23 = -sy / p.ScreenHalfHeight;
        // Laid out for column vectors, with w = -z from M43. Near maps to -1 and far to 1: for n =
        // 1 and f = 3 the terms are -2 and -3, giving -1 / 1 and 3 / 3.
        m.M33 = -(f + n) / (f - n);
        m.M34 = -2f * f * n / (f - n);
        m.M43 = -1f;
        m.M44 = 0f;
        return m;
    }

    /// <summary>The sheared orthographic projection of a view shifted by S + E·D.</summary>
    public static Matrix4x4 OrthographicViewProjection(Vector2 e, Vector2 s, float orthographicSize, float aspect, int tileWidth,
        float resolutionScale, float baseline, float disparityPixels, float c, float n, float f, out Vector2 shift)
    {
        float size = MathF.Max(MinValue, orthographicSize);
        float q = resolutionScale;
        // World width per tile pixel, times the disparity, times c. Size 5, aspect 1.6, tile width
        // 1600, disparity 2, c = 10 and both scales 1 give 10 * 2 * 16 / 1600 = 0.2. The
        // resolution scale counts twice, so 0.5 leaves a quarter of that. A zero tile width gives
        // no spacing instead of a division by zero.
        float d = tileWidth == 0 ? 0f : c * disparityPixels * (2f * size * aspect * baseline * q) / (tileWidth / q);
        // Only the emission is multiplied by the spacing here; the camera shift is added in world
        // units, whereas the perspective version scales both.
        float sx = s.X + e.X * d, sy = s.Y + e.Y * d;
        shift = new Vector2(sx, sy);
        var m = new Matrix4x4();
        m.M11 = 1f / (size * aspect);
        // Dividing by c makes the shear undo the shift exactly at z = -c, so that plane stays
        // still while nearer and farther points slide in opposite directions. With w fixed at 1,
        // size does not change with depth.
        m.M13 = -sx / (size * aspect * c);
        m.M22 = 1f / size;
        m.M23 = -sy / (size * c);
        m.M33 = -2f / (f - n);
        m.M34 = -(f + n) / (f - n);
        m.M44 = 1f;
        return m;
    }
}
