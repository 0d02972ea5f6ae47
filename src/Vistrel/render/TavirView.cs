/*
 * Gives one view a camera object of its own under a root object and manages the texture that
 * camera draws into. The constructor takes over a parked child or makes a new one, then copies the
 * rig's settings to it. A texture comes only with a later SetTextureParams, which goes through
 * Release and CreateRenderTexture. The camera can be destroyed from outside while this object
 * lives on, so the members test Live and then do nothing or return a neutral value.
 */
using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>One view camera of the rig, rendering into its own texture. Parked objects are reused by later views.</summary>
public sealed class TavirView
{
    public const string ENABLED_NAME = "TavirView";
    public const string DISABLED_NAME = "Disabled_TavirView";

    /// <summary>
    /// The stored indices stay as set while the camera is off; only the getters hide them. With
    /// ViewIndex set to 3, disabling the camera makes it read -1 and enabling it again gives 3.
    /// </summary>
    int _viewIndexX = -1, _viewIndexY = -1, _viewIndex = -1;
    readonly Camera? _camera;

    public TavirView(GameObject root, CameraParams cameraParams)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ctor()");
        var rootCamera = root.GetComponent<Camera>();
        GameObject? reused = null;
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            // The name is what tells a parked child from one in use by another view, so a child
            // with any other name is passed over.
            if (child.IsDestroyed || child.Name != DISABLED_NAME) continue;
            var cam = child.GetComponent<Camera>();
            if (cam == null) continue;
            reused = child;
            // Renaming takes the object out of the parked set; otherwise the next view built under
            // this root would pick the same camera.
            child.Name = ENABLED_NAME;
            child.hideInHierarchy = false;
            _camera = cam;
            cam.enabled = true;
            cam.allowHDR = cameraParams.AllowHDR;
            break;
        }
        if (reused == null)
        {
            reused = new GameObject(ENABLED_NAME);
            _camera = reused.AddComponent<Camera>();
        }
        // A reused object still has the pose of its last view, so the local pose is reset after
        // parenting and the view starts exactly at the root.
        reused.transform.SetParent(t, false);
        reused.transform.localPosition = Vector3.Zero;
        reused.transform.localRotation = Quaternion.Identity;
        var c = _camera!;
        CopyChangeable(c, cameraParams);
        c.fieldOfView = cameraParams.FieldOfView;
        // Must follow CopyChangeable, which writes the same two settings from the parameters: at
        // construction the root camera's values win when it has a camera.
        if (rootCamera != null)
        {
            c.rect = rootCamera.rect;
            c.allowHDR = rootCamera.allowHDR;
        }
        c.nearClipPlane = cameraParams.Near;
        c.farClipPlane = cameraParams.Far;
        reused.hideInHierarchy = false;
    }

    /// <summary>
    /// The reference stays non-null after the camera is destroyed, so both tests are needed.
    /// </summary>
    bool Live => _camera != null && !_camera.IsDestroyed;
    bool LiveAndEnabled => Live && _camera!.enabled;

    public int ViewIndex { get => LiveAndEnabled ? _viewIndex : -1; set => _viewIndex = value; }
    public int ViewIndexX { get => LiveAndEnabled ? _viewIndexX : -1; set => _viewIndexX = value; }
    public int ViewIndexY { get => LiveAndEnabled ? _viewIndexY : -1; set => _viewIndexY = value; }

    public Camera? Camera => Live ? _camera : null;
    public bool IsCameraNull => !Live;
    public GameObject? Object => Live ? _camera!.gameObject : null;
    public Vector3 Position => Live ? _camera!.transform.localPosition : Vector3.Zero;
    public Matrix4x4 Matrix => Live ? _camera!.projectionMatrix : Matrix4x4.Identity;
    public float NearClipPlane => Live ? _camera!.nearClipPlane : 0f;
    public float FarClipPlane => Live ? _camera!.farClipPlane : 0f;
    public Rect ViewRect => Live ? _camera!.rect : default;
    public RenderTexture? TargetTexture => Live ? _camera!.targetTexture.Alive() : null;

    public bool Enabled
    {
        get => LiveAndEnabled;
        set { if (Live) _camera!.enabled = value; }
    }

    public void SetTextureParams(int width, int height) => SetTextureParams(width, height, "");

    /// <summary>Keeps the target when it has this size and the controller's multisample count, else makes a new one.</summary>
    public void SetTextureParams(int width, int height, string viewName)
    {
        if (!Live) return;
        // Without a display controller the texture gets one sample per pixel.
        int aa = TavirDisplay.InstanceIsNull ? 1 : TavirDisplay.Instance!.AntiAliasing;
        var have = _camera!.targetTexture.Alive();
        if (have != null && have.width == width && have.height == height && have.antiAliasing == NormalisedSamples(aa)) return;
        // The old texture has to go first, because CreateRenderTexture overwrites the camera's
        // target and does not destroy what was there.
        Release();
        CreateRenderTexture(width, height, aa, viewName);
    }

    /// <summary>
    /// Rounds a sample count down to 8, 4, 2 or 1 for the comparison above: 6 becomes 4, and 0 or a
    /// negative count becomes 1.
    /// </summary>
    static int NormalisedSamples(int aa) => aa >= 8 ? 8 : aa >= 4 ? 4 : aa >= 2 ? 2 : 1;

    public void CreateRenderTexture(int width, int height, int antiAliasing, string rtName)
    {
        if (!Live) return;
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Creating RenderTexture");
        if (LogUtil.IsEnabled(LogUtil.LogLevel.Trace))
            LogUtil.Log(this, LogUtil.LogLevel.Trace, width + "x" + height + ", antiAliasing: " + antiAliasing);
        // A width or height of zero or less is raised to 1, so the texture has at least one pixel.
        var rt = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 24)
        {
            Name = rtName,
            antiAliasing = antiAliasing,
            filterMode = FilterMode.Bilinear,
        };
        rt.Create();
        _camera!.targetTexture = rt;
    }

    /// <summary>
    /// Destroys the texture and then clears the camera's reference to it, so a second call finds no
    /// target and returns early.
    /// </summary>
    public void Release()
    {
        if (_camera == null) return;
        var rt = _camera.targetTexture;
        if (rt == null) return;
        rt.DestroyNow();
        _camera.targetTexture = null;
    }

    public void ReleaseTexture() => Release();

    /// <summary>Copies the rig camera's settings that can change while playing.</summary>
    public void RefreshParameters(CameraParams p)
    {
        if (Live) CopyChangeable(_camera!, p);
    }

    /// <summary>
    /// Shared by the constructor and RefreshParameters. Field of view and the clip planes are left
    /// out, so they keep the values given at construction; a setting added here is also rewritten
    /// on each refresh.
    /// </summary>
    static void CopyChangeable(Camera c, CameraParams p)
    {
        c.clearFlags = (CameraClearFlags)p.ClearFlags;
        c.cullingMask = p.CullingMask;
        c.depth = p.Depth;
        c.backgroundColor = p.BackgroundColor;
        c.orthographic = p.Orthographic;
        c.orthographicSize = p.OrthographicSize;
        c.rect = p.ViewportRect;
        c.allowHDR = p.AllowHDR;
    }

    public void AttachCommandBufferToView(CommandBuffer cb) => AttachCommandBufferToView(cb, CameraEvent.BeforeImageEffectsOpaque);

    public void AttachCommandBufferToView(CommandBuffer cb, CameraEvent eventTime)
    {
        if (Live) _camera!.AddCommandBuffer(eventTime, cb);
    }

    /// <summary>
    /// Removes whatever buffers the camera holds, at any event, not just those added through
    /// AttachCommandBufferToView.
    /// </summary>
    public void ClearCommandBuffers()
    {
        if (Live) _camera!.RemoveAllCommandBuffers();
    }

    /// <summary>Renders the view camera at once (the rig lets the pipeline render its views instead).</summary>
    public void Render()
    {
        if (Live) RenderPipeline.Render(_camera!, GraphicsDevice.Current);
    }
}
