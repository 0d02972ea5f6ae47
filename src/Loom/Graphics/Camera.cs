using System.Numerics;

namespace Loom;

/// <summary>What a <see cref="Camera"/> clears its viewport to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to the background colour (there is no sky to draw).</summary>
    Skybox,
    /// <summary>Colour and depth, to the background colour.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what is already there.</summary>
    Depth,
    /// <summary>Nothing: the camera draws over the picture and its depth.</summary>
    Nothing,
}

/// <summary>A camera component that wants the picture it drew before it reaches its target (post effects).</summary>
public interface IImageEffect
{
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> (none: the camera's own target).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>The window's size in pixels; the back-end keeps it current.</summary>
public static class Screen
{
    /// <summary>The window's width in pixels (at least 1).</summary>
    public static int width { get; private set; } = 1280;
    /// <summary>The window's height in pixels (at least 1).</summary>
    public static int height { get; private set; } = 720;

    /// <summary>Raised when the size changes (the interface lays itself out for it).</summary>
    public static event Action? resized;

    /// <summary>
    /// Records a new window size (each side at least 1 pixel) and raises <see cref="resized"/>; called by the window
    /// back-end.
    /// </summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w); height = Math.Max(1, h);
        resized?.Invoke();
    }
}

/// <summary>
/// Draws the renderers of the layers in <see cref="cullingMask"/> into <see cref="targetTexture"/> (or the screen),
/// inside its normalised viewport <see cref="rect"/>. Cameras render in order of <see cref="depth"/>.
/// Matrices are written M[r][c] for column vectors (p' = M p), with OpenGL's conventions: view space looks down −z,
/// a perspective projection has M[3][2] = −1 and maps the visible depth range to −1..1. The back-end transposes
/// when it uploads. The camera looks along its transform's forward (+z of its object).
/// </summary>
public partial class Camera : Behaviour
{
    /// <summary>Vertical field of view of a perspective camera, in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Distance in world units in front of the camera where drawing starts.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>Distance in world units in front of the camera where drawing ends.</summary>
    public float farClipPlane = 1000f;
    /// <summary>
    /// Draws without perspective: <see cref="orthographicSize"/> sets what fits, and distance does not change sizes.
    /// </summary>
    public bool orthographic;
    /// <summary>Half the view's height in world units for an orthographic camera.</summary>
    public float orthographicSize = 5f;
    /// <summary>Render order: lower first.</summary>
    public float depth;
    /// <summary>The object layers the camera draws; nothing skips drawing (the clear and hooks still run).</summary>
    public LayerMask cullingMask = LayerMask.Everything;
    /// <summary>What the viewport is cleared to before drawing.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>The colour the viewport is cleared to (solid colour and skybox clears).</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Viewport in 0..1 of the target, origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>The texture the camera draws into; none draws to the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>
    /// Asks for a high-range picture; kept with the camera's settings and copied, the pipeline draws the same either
    /// way.
    /// </summary>
    public bool allowHDR;

    Matrix4x4? _projection;
    float? _aspect;

    static readonly List<Camera> _all = new();
    /// <summary>Enabled cameras on active objects, in activation order.</summary>
    public static IReadOnlyList<Camera> allCameras => _all;

    /// <summary>The camera rendering right now (inside its hooks and its renderers' submissions).</summary>
    public static Camera? current { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera", else none.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < _all.Count; i++) if (_all[i].gameObject.tag == "MainCamera") return _all[i];
            return null;
        }
    }

    internal override void EngineActivate() => _all.Add(this);
    internal override void EngineDeactivate() => _all.Remove(this);

    // ---- hooks ----

    readonly List<Action<Camera>> _beforeOpaque = new();
    /// <summary>Called after the camera clears and before it draws anything, each time it renders.</summary>
    public void AddBeforeOpaque(Action<Camera> hook) => _beforeOpaque.Add(hook);
    /// <summary>Removes every hook added by <see cref="AddBeforeOpaque"/>.</summary>
    public void ClearBeforeOpaque() => _beforeOpaque.Clear();
    /// <summary>How many before-opaque hooks the camera runs.</summary>
    public int beforeOpaqueCount => _beforeOpaque.Count;

    /// <summary>Called once the camera has drawn, image effects included.</summary>
    public event Action<Camera>? onPostRender;
    /// <summary>Called just before the camera renders (before culling).</summary>
    public event Action<Camera>? onPreRender;

    internal void RunBeforeOpaque()
    {
        for (int i = 0; i < _beforeOpaque.Count; i++)
        {
            try { _beforeOpaque[i](this); }
            catch (Exception e) { Log.Error($"camera {gameObject.Name}: before-opaque hook failed: {e.Message}"); }
        }
    }

    internal void RunPreRender() { Guard(onPreRender, "pre-render"); RunComponentHooks(pre: true); }
    internal void RunPostRender() { Guard(onPostRender, "post-render"); RunComponentHooks(pre: false); }

    void Guard(Action<Camera>? hooks, string what)
    {
        if (hooks == null) return;
        try { hooks(this); }
        catch (Exception e) { Log.Error($"camera {gameObject.Name}: {what} hook failed: {e.Message}"); }
    }

    // ---- sizes ----

    /// <summary>The viewport in pixels of the target (origin bottom-left).</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture?.width ?? Screen.width, h = targetTexture?.height ?? Screen.height;
            float x0 = MathUtil.Clamp01(rect.xMin) * w, y0 = MathUtil.Clamp01(rect.yMin) * h;
            float x1 = MathUtil.Clamp01(rect.xMax) * w, y1 = MathUtil.Clamp01(rect.yMax) * h;
            return new Rect(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1) - MathF.Round(x0), MathF.Round(y1) - MathF.Round(y0));
        }
    }

    /// <summary>The viewport's width in pixels of the target.</summary>
    public int pixelWidth => (int)pixelRect.width;
    /// <summary>The viewport's height in pixels of the target.</summary>
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height of the viewport, unless set by code.</summary>
    public float aspect
    {
        get
        {
            if (_aspect.HasValue) return _aspect.Value;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = value;
    }

    // ---- matrices ----

    /// <summary>The projection: the one set by code, else the one made from the camera's settings.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? DefaultProjection();
        set => _projection = value;
    }

    /// <summary>Whether code has set <see cref="projectionMatrix"/> (until <see cref="ResetProjectionMatrix"/>).</summary>
    public bool usesCustomProjection => _projection.HasValue;

    /// <summary>Goes back to the projection made from the camera's settings.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// The projection made from the camera's settings (field of view or size, aspect, clip planes), ignoring one set by
    /// code.
    /// </summary>
    public Matrix4x4 DefaultProjection() => orthographic
        ? Projection.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : Projection.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>World to view space (x right, y up, looking down −z), ignoring the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix => Projection.View(transform.position, transform.rotation);

    /// <summary>x, y in 0..1 of the viewport (origin bottom-left); z is the distance in front of the camera in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Projection.TransformPoint(worldToCameraMatrix, world);
        var clip = Projection.Transform(projectionMatrix, new Vector4(view, 1f));
        float w = clip.W == 0f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>Pixels of the target, origin bottom-left; z is the distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>The world point at viewport x, y (0..1) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Matrix4x4.Invert(projectionMatrix, out var invProj);
        var ndc = new Vector4(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, -1f, 1f);
        var near = Projection.Transform(invProj, ndc);
        var dir = new Vector3(near.X, near.Y, near.Z) / (near.W == 0 ? 1e-6f : near.W);
        // Scale the ray so that it reaches view depth -z.
        Vector3 viewPoint = orthographic
            ? new Vector3(dir.X, dir.Y, -viewport.Z)
            : dir * (viewport.Z / MathF.Max(1e-6f, -dir.Z));
        Matrix4x4.Invert(worldToCameraMatrix, out var camToWorld);
        return Projection.TransformPoint(camToWorld, viewPoint);
    }

    /// <summary>Renders this camera now, enabled or not (cameras that code drives by hand are left disabled).</summary>
    public void Render()
    {
        var previous = current;
        try { RenderPipeline.Render(this, GraphicsDevice.Current); }
        finally { current = previous; }
    }

    /// <summary>Copies the settings (not the target or hooks) of another camera.</summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView; nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane;
        orthographic = other.orthographic; orthographicSize = other.orthographicSize; depth = other.depth;
        cullingMask = other.cullingMask; clearFlags = other.clearFlags; backgroundColor = other.backgroundColor;
        rect = other.rect; allowHDR = other.allowHDR; _projection = other._projection; _aspect = other._aspect;
        targetTexture = other.targetTexture;
        transform.position = other.transform.position; transform.rotation = other.transform.rotation;
    }
}

/// <summary>Matrix helpers for the column-vector, OpenGL-style convention of <see cref="Camera"/>.</summary>
public static class Projection
{
    /// <summary>
    /// A perspective projection: <paramref name="fovDegrees"/> vertical, <paramref name="aspect"/> width over height,
    /// clip planes at <paramref name="near"/> and <paramref name="far"/> world units.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float depth = far - near;
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = -(far + near) / depth;
        m.M34 = -2f * far * near / depth;
        m.M43 = -1f;
        return m;
    }

    /// <summary>
    /// An orthographic projection <paramref name="size"/> world units from the centre to the top,
    /// <paramref name="aspect"/> width over height.
    /// </summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (size * aspect);
        m.M22 = 1f / size;
        m.M33 = -2f / (far - near);
        m.M34 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>An off-centre orthographic projection of the box left..right, bottom..top, near..far.</summary>
    public static Matrix4x4 OrthographicOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left); m.M14 = -(right + left) / (right - left);
        m.M22 = 2f / (top - bottom); m.M24 = -(top + bottom) / (top - bottom);
        m.M33 = -2f / (far - near); m.M34 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>World to view space for a camera at a position looking along the rotation's +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        // Row-vector form: undo the translation, undo the rotation, then turn +z (forward) into -z.
        var rowForm = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation))
            * Matrix4x4.CreateScale(1f, 1f, -1f);
        return Matrix4x4.Transpose(rowForm);
    }

    /// <summary>a × b for column vectors (b applies first).</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => a * b;

    /// <summary><paramref name="m"/> times the column vector <paramref name="v"/>, without dividing by w.</summary>
    public static Vector4 Transform(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>An affine point transform (w = 1, no divide).</summary>
    public static Vector3 TransformPoint(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);
}
