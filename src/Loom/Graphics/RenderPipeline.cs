using System.Numerics;

namespace Loom;

/// <summary>
/// Renders a frame: every enabled camera in order of depth into its target texture or the screen (each with its
/// hooks and image effects), then the screen passes over them (the screen-space interface, which the UI layer adds
/// with <see cref="AddScreenPass"/>). <see cref="Install"/> hooks both into the frame loop.
/// </summary>
public static class RenderPipeline
{
    static readonly DrawList _list = new();
    static Camera[] _order = new Camera[8];
    static readonly List<IImageEffect> _effects = new();
    static readonly List<Action> _screenPasses = new();
    static readonly Action _renderCameras = RenderCameras, _renderInterface = RenderInterface;

    /// <summary>Called before the cameras of a frame render (what they draw may need laying out first).</summary>
    public static event Action? beginFrameRendering;

    /// <summary>Called while a camera collects what it sees, after its renderers: more draws for its list (the
    /// world-space interface adds its quads and texts here).</summary>
    public static event Action<DrawList, Camera>? collecting;

    /// <summary>Called once all cameras of the frame have rendered, before the screen passes.</summary>
    public static event Action? endFrameRendering;

    /// <summary>Adds the camera and screen passes to the frame loop (again after a <see cref="Runtime.Reset"/>).</summary>
    public static void Install()
    {
        Runtime.RemoveHook(FramePhase.Render, _renderCameras);
        Runtime.RemoveHook(FramePhase.Overlay, _renderInterface);
        Runtime.AddHook(FramePhase.Render, _renderCameras);
        Runtime.AddHook(FramePhase.Overlay, _renderInterface);
    }

    /// <summary>
    /// Renders every enabled camera of the frame in order of depth (equal depths in activation order), between the
    /// start- and end-of-frame hooks; the render phase of the frame loop calls it.
    /// </summary>
    public static void RenderCameras()
    {
        var device = GraphicsDevice.Current;
        var begin = beginFrameRendering;
        if (begin != null)
        {
            try { begin(); } catch (Exception e) { Log.Error($"start-of-frame rendering hook failed: {e.Message}"); }
        }
        var cams = Camera.allCameras;
        int n = cams.Count;
        if (_order.Length < n) _order = new Camera[n * 2];
        for (int i = 0; i < n; i++) _order[i] = cams[i];
        // Insertion sort: stable (equal depths keep activation order) and allocation-free.
        for (int i = 1; i < n; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].depth > c.depth) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var cam = _order[i];
            _order[i] = null!;
            if (cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
            try { Render(cam, device); }
            catch (Exception e) { Log.Error($"camera {cam.gameObject.Name} failed to render: {e}"); }
            finally { Camera.current = null; }
        }
        var end = endFrameRendering;
        if (end != null)
        {
            try { end(); } catch (Exception e) { Log.Error($"end-of-frame rendering hook failed: {e.Message}"); }
        }
    }

    /// <summary>Renders one camera now (its hooks, renderers and image effects).</summary>
    public static void Render(Camera cam, IGraphicsDevice device)
    {
        Camera.current = cam;
        cam.RunPreRender();
        var target = cam.targetTexture.Alive();
        if (target != null && !target.IsCreated()) target.Create();

        CollectEffects(cam);
        var viewport = cam.pixelRect;
        RenderTexture? drawTarget = target;
        if (_effects.Count > 0)
        {
            // Effects read the picture from a texture of the viewport's size and write the camera's target.
            drawTarget = TemporaryTextures.Get(Math.Max(1, (int)viewport.width), Math.Max(1, (int)viewport.height), 24, target?.antiAliasing ?? 1);
            viewport = new Rect(0, 0, drawTarget.width, drawTarget.height);
        }

        device.BeginTarget(drawTarget, viewport);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor: device.Clear(true, true, cam.backgroundColor); break;
            case CameraClearFlags.Depth: device.Clear(false, true, cam.backgroundColor); break;
        }
        cam.RunBeforeOpaque();
        if (cam.cullingMask.value != 0)
        {
            Collect(cam);
            device.DrawWorld(_list, cam.worldToCameraMatrix, cam.projectionMatrix);
        }
        device.EndTarget();

        if (_effects.Count > 0) RunEffects(drawTarget!);
        cam.RunPostRender();
    }

    /// <summary>Fills the shared draw list with what a camera sees, sorted.</summary>
    public static DrawList Collect(Camera cam)
    {
        _list.Begin(cam);
        var renderers = Renderer.active;
        int mask = cam.cullingMask.value;
        for (int r = 0; r < renderers.Count; r++)
        {
            var rend = renderers[r];
            if (!rend.isActiveAndEnabled) continue;
            int layer = rend.gameObject.layer;
            if ((mask & (1 << layer)) == 0) continue;
            try { rend.Submit(_list, cam); }
            catch (Exception e) { Log.Error($"{rend.GetType().Name} on {rend.gameObject.Name} failed to submit: {e.Message}"); }
        }
        var more = collecting;
        if (more != null)
        {
            try { more(_list, cam); }
            catch (Exception e) { Log.Error($"collecting for camera {cam.gameObject.Name} failed: {e.Message}"); }
        }
        _list.Sort();
        return _list;
    }

    static void CollectEffects(Camera cam)
    {
        _effects.Clear();
        var comps = cam.gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IImageEffect e) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            _effects.Add(e);
        }
    }

    static void RunEffects(RenderTexture picture)
    {
        var src = picture;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            RenderTexture? dst = last ? null : TemporaryTextures.Get(src.width, src.height, 0, 1);
            try { _effects[i].OnRenderImage(src, dst); }
            catch (Exception e) { Log.Error($"image effect {_effects[i].GetType().Name} failed: {e.Message}"); }
            if (src != picture) TemporaryTextures.Release(src);
            if (dst != null) src = dst;
        }
        TemporaryTextures.Release(picture);
        if (src != picture) TemporaryTextures.Release(src);
    }

    /// <summary>Adds a pass drawn over every camera's picture each frame, after those added before (once each).</summary>
    public static void AddScreenPass(Action pass)
    {
        if (!_screenPasses.Contains(pass)) _screenPasses.Add(pass);
    }

    /// <summary>Draws the screen passes: the interface over the cameras' pictures.</summary>
    public static void RenderInterface()
    {
        for (int i = 0; i < _screenPasses.Count; i++)
        {
            try { _screenPasses[i](); }
            catch (Exception e) { Log.Error($"screen pass {_screenPasses[i].Method.Name} failed: {e.Message}"); }
        }
    }
}
