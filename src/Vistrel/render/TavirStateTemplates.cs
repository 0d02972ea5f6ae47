using System.Globalization;
using System.Numerics;
using System.Text;
using Loom;

namespace Vistrel;

/// <summary>
/// A display state built for one panel record: the view grid, where each view sits (the emission pattern), the
/// composition material and its target.
/// </summary>
public abstract class AbstractTavirStateTemplate : ITavirState
{
    public const string SeparateTilesNotSupported = "RenderToSeparateTiles is not supporting more than 16 TavirViews.";
    public const int MaxViews = 16;

    /// <summary>"_texture_0" … "_texture_15": made once so composing a frame builds no strings.</summary>
    public static readonly string[] TextureNames = Enumerable.Range(0, MaxViews).Select(i => "_texture_" + i).ToArray();

    protected readonly DisplayConfig _displayConfig;
    protected int _viewsWide, _viewsHigh;
    protected float _deltaView;
    protected readonly int _backlightMode;
    protected Material? _material;
    protected string? _shaderName, _transparentShaderName;
    protected Vector2[] _emissionPattern = Array.Empty<Vector2>();
    protected RenderTexture? template_renderTexture;
    protected string _viewBinPattern = "";

    protected AbstractTavirStateTemplate(DisplayConfig config, int backlightMode)
    {
        _displayConfig = config;
        _backlightMode = backlightMode;
    }

    public int ViewsWide => _viewsWide;
    public int ViewsHigh => _viewsHigh;
    public Material? Material => _material;
    public RenderTexture? CompositionTarget => template_renderTexture;
    public string? CurrentShaderName => _shaderName;
    public string? CurrentTransparentShaderName => _transparentShaderName;

    public virtual string GetViewBinPattern() => _viewBinPattern;

    public virtual void SetViewCount(int viewsWide, int viewsHigh)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "SetViewCount( {0}, {1})", viewsWide, viewsHigh);
        _viewsWide = viewsWide;
        _viewsHigh = viewsHigh;
    }

    public void SetShaderName(string shaderName, string transparentShaderName)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "SetShaderName( {0}, {1})", shaderName, transparentShaderName);
        _shaderName = shaderName;
        _transparentShaderName = transparentShaderName;
    }

    public abstract void GetFrameBufferSize(out int width, out int height);
    public abstract void GetTileSize(out int width, out int height);

    public virtual Material CreateMaterial(bool alphaBlending)
    {
        string? name = alphaBlending ? _transparentShaderName : _shaderName;
        var shader = name == null ? null : Shader.Find(name);
        return new Material(shader) { Name = name ?? "Vistrel composition" };
    }

    public float GetEmissionX(int nx, int ny) => Emission(nx, ny).X;
    public float GetEmissionY(int nx, int ny) => Emission(nx, ny).Y;

    Vector2 Emission(int nx, int ny)
    {
        int i = nx + ny * _viewsWide;
        return i >= 0 && i < _emissionPattern.Length ? _emissionPattern[i] : Vector2.Zero;
    }

    public virtual int YOffsetWhenInverted() => 0;
    public virtual int XOffsetWhenInverted() => 0;

    /// <summary>The view index for column nx with the view peel: columns before the peel offset wrap to the far end.</summary>
    public int getNxf(TavirStateDecorators decorators, int nx)
    {
        int w = _viewsWide;
        int p = (int)decorators.AdaptFOV.X;
        if (p > 0 && nx < p) return nx + w + w * ((p - nx) / w);
        if (p < 0 && nx >= w + p) return Mod(nx - p, w) + p;
        return nx;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Views one unit apart, centred on the rig; also the text form of the view order.</summary>
    public void UpdateEmissionPattern(TavirStateDecorators decorators)
    {
        int w = _viewsWide, h = _viewsHigh;
        var pattern = new Vector2[Math.Max(0, w * h)];
        var bins = new StringBuilder();
        for (int ny = 0; ny < h; ny++)
            for (int nx = 0; nx < w; nx++)
            {
                float e = decorators.ViewPeelEnabled ? getNxf(decorators, nx) : decorators.AdaptFOV.X + nx;
                pattern[nx + ny * w] = new Vector2(e - (w - 1) * 0.5f, ny - (h - 1) * 0.5f);
            }
        for (int nx = 0; nx < w; nx++)
        {
            float e = decorators.ViewPeelEnabled ? getNxf(decorators, nx) : decorators.AdaptFOV.X + nx;
            bins.Append(((int)e).ToString(CultureInfo.InvariantCulture)).Append('|');
        }
        _emissionPattern = pattern;
        _viewBinPattern = bins.ToString();
    }

    /// <summary>Swaps the grid when it runs across the parallax direction (4 × 1 becomes 1 × 4 in portrait).</summary>
    public void RespectOrientation(TavirStateDecorators decorators)
    {
        if (_viewsWide == _viewsHigh) return;
        if ((_viewsHigh < _viewsWide) != TavirStateDecorators.IsLandscape(decorators.ParallaxOrientation))
            (_viewsWide, _viewsHigh) = (_viewsHigh, _viewsWide);
    }

    /// <summary>The values the composition shader gets for the current grid and options.</summary>
    public ShaderFloatParams BuildShaderParams(TavirStateDecorators decorators)
    {
        var c = _displayConfig;
        var orientation = decorators.ParallaxOrientation;
        bool inverted = TavirStateDecorators.IsInv(orientation);
        var p = new ShaderFloatParams
        {
            _width = c.UserPanelResolution.x,
            _height = c.UserPanelResolution.y,
            _viewResX = c.UserViewResolution.x,
            _viewResY = c.UserViewResolution.y,
            _offsetX = (int)c.AlignmentOffset.x + (inverted ? XOffsetWhenInverted() : 0),
            _offsetY = (int)c.AlignmentOffset.y + (inverted ? YOffsetWhenInverted() : 0),
            _viewsX = _viewsWide,
            _viewsY = _viewsHigh,
            _orientation = TavirStateDecorators.IsLandscape(orientation) ? 1f : 0f,
            _adaptFOVx = decorators.AdaptFOV.X,
            _adaptFOVy = decorators.AdaptFOV.Y,
            _enableSwizzledRendering = 1f,
            _enableHoloRendering = 1f,
            _enableSuperSampling = 0f,
            _separateTiles = 1f,
            _showCalibrationSquares = decorators.ShowCalibration ? 1f : 0f,
        };
        if (decorators.ShowTiles || (_viewsWide == 1 && _viewsHigh == 1))
        {
            p._enableSwizzledRendering = 0f;
            p._enableHoloRendering = 0f;
        }
        return p;
    }

    public virtual void UpdateState(TavirStateDecorators decorators, ITavirDevice? device)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "UpdateState");
        _material ??= CreateMaterial(decorators.AlphaBlending);
        RespectOrientation(decorators);
        UpdateEmissionPattern(decorators);
        var p = BuildShaderParams(decorators);
        if (decorators.ShowTiles) _material.EnableKeyword("ShowTiles");
        else _material.DisableKeyword("ShowTiles");
        p.ApplyTo(_material);
    }

    /// <summary>Makes the rig's views, sizes their textures and numbers them row by row.</summary>
    public virtual void UpdateViews(TavirCamera camera)
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "UpdateViews");
        int w = _viewsWide, h = _viewsHigh;
        camera.SetViewCount(w * h, false);
        GetTileSize(out int tw, out int th);
        int k = 0;
        for (int ny = 0; ny < h; ny++)
            for (int nx = 0; nx < w; nx++)
            {
                var view = camera.GetView(nx + ny * w);
                if (view == null || view.IsCameraNull) continue;
                view.SetTextureParams(tw, th, string.Format(CultureInfo.InvariantCulture, "view_{0}_{1}", nx, ny));
                view.ViewIndexY = ny;
                view.ViewIndex = k++;
                view.ViewIndexX = nx;
            }
    }

    /// <summary>The composition of the view textures into the target "interlaced". False when nothing was composed.</summary>
    protected bool Compose(TavirCamera camera, TavirStateDecorators decorators)
    {
        if (_material == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Trace, "Creating material");
            _material = CreateMaterial(decorators.AlphaBlending);
        }
        var cam = camera.Camera;
        int pw = Math.Max(1, cam.pixelWidth), ph = Math.Max(1, cam.pixelHeight);
        var target = template_renderTexture.Alive();
        if (target != null && (target.width != pw || target.height != ph || target.format != CompositionFormat))
        {
            // The window changed size without changing shape: a target of the old size would be stretched.
            target.DestroyNow();
            target = null;
        }
        if (target == null)
        {
            target = new RenderTexture(pw, ph, 0) { Name = "interlaced", format = CompositionFormat };
            template_renderTexture = target;
        }
        var r = cam.rect;
        _material.SetFloat("_viewRectX", r.x);
        _material.SetFloat("_viewRectY", r.y);
        _material.SetFloat("_viewRectW", r.width);
        _material.SetFloat("_viewRectH", r.height);
        if (_viewsWide * _viewsHigh > MaxViews)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, SeparateTilesNotSupported);
            return false;
        }
        int count = Math.Min(camera.GetViewCount(), MaxViews);
        for (int i = 0; i < count; i++) _material.SetTexture(TextureNames[i], camera.GetView(i)!.TargetTexture);
        PrepareComposition(_material, camera);
        Graphics.Blit(Texture2D.whiteTexture, target, _material);
        return true;
    }

    /// <summary>How the composition target stores its colour.</summary>
    protected virtual RenderTextureFormat CompositionFormat => RenderTextureFormat.ARGB32;

    /// <summary>Last values for the composition material before it runs (the rig's view textures are set).</summary>
    protected virtual void PrepareComposition(Material material, TavirCamera camera) { }

    public virtual void DrawImage(TavirCamera camera, TavirStateDecorators decorators)
    {
        if (!Compose(camera, decorators)) return;
        if (_material!.shader?.name == TwoDimTavirStateTemplate.OpaqueShaderName)
            Graphics.Blit(template_renderTexture, null);
    }

    public virtual int GetViewsCount() => _viewsWide * _viewsHigh;
    public int GetBacklightMode() => _backlightMode;

    public virtual void Release()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "Release()");
        if (_material != null) EngineObject.Destroy(_material);
        _material = null;
        template_renderTexture?.DestroyNow();
        template_renderTexture = null;
    }
}

/// <summary>The multi-view layout: the views interlaced for the panel, then sharpened against cross-talk.</summary>
public sealed class SquareTavirStateTemplate : AbstractTavirStateTemplate
{
    public const string OpaqueShaderName = "Vistrel/Vistrel_Square";
    public const string OpaqueShaderNameLimitedViews = "Vistrel/Vistrel_Square_Limited";
    public const string TransparentShaderName = "Vistrel/Vistrel_Square_Limited";
    public const string TransparentShaderNameLimitedViews = "Vistrel/Vistrel_Square_Limited";
    public const string SharpeningShaderName = "Vistrel/ViewSharpening";
    public const int MaxSharpeningTaps = 4;

    Material? _sharpening;
    static readonly string[] TapsXKeywords = { "TapsX0", "TapsX1", "TapsX2", "TapsX3", "TapsX4" };
    static readonly string[] TapsYKeywords = { "TapsY0", "TapsY1", "TapsY2", "TapsY3", "TapsY4" };

    public SquareTavirStateTemplate(DisplayConfig config, int backlightMode) : base(config, backlightMode) { }

    public Material? Sharpening => _sharpening;

    public override void SetViewCount(int viewsWide, int viewsHigh)
    {
        // The next material is made with the shader that fits the new count.
        if (_material != null) EngineObject.Destroy(_material);
        _material = null;
        base.SetViewCount(viewsWide, viewsHigh);
    }

    public override Material CreateMaterial(bool alphaBlending)
    {
        if (_shaderName == null)
            SetShaderName(GetViewsCount() > 4 ? OpaqueShaderName : OpaqueShaderNameLimitedViews, TransparentShaderName);
        return base.CreateMaterial(alphaBlending);
    }

    public override void GetFrameBufferSize(out int width, out int height)
    {
        width = _viewsWide * _displayConfig.UserViewResolution.x;
        height = _viewsHigh * _displayConfig.UserViewResolution.y;
    }

    public override void GetTileSize(out int width, out int height)
    {
        width = _displayConfig.UserViewResolution.x;
        height = _displayConfig.UserViewResolution.y;
    }

    public override void UpdateViews(TavirCamera camera)
    {
        base.UpdateViews(camera);
        var p = CameraCalculatedParams.Compute(camera.FieldOfView, camera.ConvergenceDistance, camera.BaselineScaling, _displayConfig);
        GetTileSize(out int tw, out _);
        int w = _viewsWide, h = _viewsHigh;
        for (int ny = 0; ny < h; ny++)
            for (int nx = 0; nx < w; nx++)
            {
                var view = camera.GetView(nx + ny * w);
                if (view == null || view.IsCameraNull) continue;
                camera.ApplyViewProjection(view, new Vector2(GetEmissionX(nx, ny), GetEmissionY(nx, ny)), p, _displayConfig, tw);
                UpdateSharpeningParams();
            }
    }

    /// <summary>The cross-talk coefficients (at most four per axis) and the gamma they work in.</summary>
    public void UpdateSharpeningParams()
    {
        _sharpening ??= new Material(Shader.Find(SharpeningShaderName)) { Name = SharpeningShaderName };
        var coefficients = _displayConfig.ActCoefficients;
        var xs = coefficients?.x;
        var ys = coefficients?.y;
        int cx = Math.Min(xs?.Count ?? 0, MaxSharpeningTaps), cy = Math.Min(ys?.Count ?? 0, MaxSharpeningTaps);
        Vector4 vx = default, vy = default;
        for (int i = 0; i < cx; i++) vx[i] = xs![i];
        for (int i = 0; i < cy; i++) vy[i] = ys![i];
        // The project renders in gamma space, so the filter works in the panel's gamma.
        _sharpening.SetFloat("gamma", _displayConfig.Gamma);
        _sharpening.SetFloat("sharpening_x_size", cx);
        _sharpening.SetFloat("sharpening_y_size", cy);
        _sharpening.SetVector("sharpening_x", vx);
        _sharpening.SetVector("sharpening_y", vy);
        _sharpening.EnableKeyword("Quillon4View");
        // The counts as keywords too: the shader then loops a constant number of times.
        for (int i = 0; i <= MaxSharpeningTaps; i++)
        {
            if (i == cx) _sharpening.EnableKeyword(TapsXKeywords[i]); else _sharpening.DisableKeyword(TapsXKeywords[i]);
            if (i == cy) _sharpening.EnableKeyword(TapsYKeywords[i]); else _sharpening.DisableKeyword(TapsYKeywords[i]);
        }
    }

    /// <summary>Keyword of the composition writing light (the colour raised to the record's gamma) for the sharpening.</summary>
    public const string LightOutKeyword = "LightOut";
    /// <summary>Keyword of the sharpening reading that light.</summary>
    public const string LightInKeyword = "LightIn";

    /// <summary>
    /// The sharpening weighs nine neighbours' light for every pixel: with this on (the default) the composition
    /// raises each pixel to the gamma once and keeps the light in half floats, instead of the sharpening raising
    /// every pixel nine times from the 8-bit picture. Both give the same picture to within a step of 8 bits.
    /// </summary>
    public static bool SharpenInLight { get; set; } = true;

    protected override RenderTextureFormat CompositionFormat => SharpenInLight ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;

    /// <summary>Keyword of the composition that interlaces two to four views with nothing else compiled in.</summary>
    public const string FewViewsKeyword = "FewViews";

    /// <summary>Shader of the pass that packs the views for the few-view interlacing.</summary>
    public const string PackingShaderName = "Vistrel/ViewPacking";

    /// <summary>
    /// With this on (the default) the few-view interlacing reads the views packed into one texture by a pass at the
    /// views' resolution, one tile per view holding in each channel the view the pattern shows there, so each
    /// panel pixel takes one filtered read instead of one per view. Off: it reads every view (the same picture).
    /// </summary>
    public static bool PackViews { get; set; } = true;

    Material? _packing;
    RenderTexture? _packedViews;

    /// <summary>The packed views of the last frame composed with them (none on the path that reads every view).</summary>
    public RenderTexture? PackedViews => _packedViews;

    protected override void PrepareComposition(Material material, TavirCamera camera)
    {
        // The shader's few-view path alone, when the layout and the options send every pixel there.
        int views = GetViewsCount();
        bool interlaced = material.GetFloat("_enableSwizzledRendering") > 0.5f || material.GetFloat("_enableHoloRendering") > 0.5f;
        bool plain = material.GetFloat("_showCalibrationSquares") <= 0.5f && material.GetInt("_deltaXArraySize") == 0;
        bool few = views is > 1 and <= 4 && interlaced && plain;
        if (few) material.EnableKeyword(FewViewsKeyword);
        else material.DisableKeyword(FewViewsKeyword);
        if (few && PackViews && PackViewTextures(material, camera, views)) material.EnableKeyword(PackedViewsKeyword);
        else material.DisableKeyword(PackedViewsKeyword);
        // Without a sharpening material (no view laid out yet) the picture is copied as it is.
        bool light = SharpenInLight && _sharpening != null;
        if (light) material.EnableKeyword(LightOutKeyword);
        else material.DisableKeyword(LightOutKeyword);
        if (_sharpening != null)
        {
            if (SharpenInLight) _sharpening.EnableKeyword(LightInKeyword);
            else _sharpening.DisableKeyword(LightInKeyword);
        }
        material.SetFloat("gamma", _displayConfig.Gamma);
    }

    /// <summary>
    /// Packs the rig's views into <see cref="PackedViews"/> and hands it to the composition; false (nothing packed)
    /// when the views are not all there with one size.
    /// </summary>
    bool PackViewTextures(Material material, TavirCamera camera, int views)
    {
        if (camera.GetViewCount() < views) return false;
        var first = camera.GetView(0)?.TargetTexture;
        if (first == null) return false;
        int tw = first.width, th = first.height;
        for (int i = 1; i < views; i++)
        {
            var t = camera.GetView(i)?.TargetTexture;
            if (t == null || t.width != tw || t.height != th) return false;
        }
        _packing ??= new Material(Shader.Find(PackingShaderName)) { Name = PackingShaderName };
        if (_packing.shader == null) return false;
        var packed = _packedViews.Alive();
        if (packed != null && (packed.width != views * tw || packed.height != th))
        {
            packed.DestroyNow();
            packed = null;
        }
        if (packed == null)
        {
            packed = new RenderTexture(views * tw, th, 0) { Name = "packed views", filterMode = FilterMode.Bilinear };
            _packedViews = packed;
        }
        for (int i = 0; i < views; i++) _packing.SetTexture(TextureNames[i], camera.GetView(i)!.TargetTexture);
        _packing.SetFloat("_viewsX", _viewsWide);
        _packing.SetFloat("_viewsY", _viewsHigh);
        _packing.SetFloat("_orientation", material.GetFloat("_orientation"));
        Graphics.Blit(Texture2D.whiteTexture, packed, _packing);
        material.SetTexture(PackedViewsProperty, packed);
        return true;
    }

    /// <summary>The composition material's texture of the packed views.</summary>
    public const string PackedViewsProperty = "_packedViews";
    /// <summary>Keyword of the few-view composition reading the packed views.</summary>
    public const string PackedViewsKeyword = "PackedViews";

    /// <summary>Keyword of the sharpening reading its point-sampled source at constant offsets.</summary>
    public const string PointSourceKeyword = "PointSource";

    /// <summary>
    /// With this on (the default) the sharpening reads the composition target, sampled by point with clamped edges,
    /// at constant offsets from each pixel: the same texels as integer fetches with the edge clamped by hand, which
    /// the software rasteriser makes dearer. Off: the integer fetches (the same picture).
    /// </summary>
    public static bool SharpenAtOffsets { get; set; } = true;

    public override void DrawImage(TavirCamera camera, TavirStateDecorators decorators)
    {
        if (!Compose(camera, decorators)) return;
        var target = template_renderTexture!;
        target.filterMode = FilterMode.Point;
        target.wrapMode = TextureWrapMode.Clamp;
        if (_sharpening != null)
        {
            if (SharpenAtOffsets) _sharpening.EnableKeyword(PointSourceKeyword);
            else _sharpening.DisableKeyword(PointSourceKeyword);
        }
        Graphics.Blit(target, null, _sharpening);
    }

    public override void Release()
    {
        base.Release();
        if (_sharpening != null) EngineObject.Destroy(_sharpening);
        _sharpening = null;
        if (_packing != null) EngineObject.Destroy(_packing);
        _packing = null;
        _packedViews?.DestroyNow();
        _packedViews = null;
    }
}

/// <summary>The flat layout: one view, copied to the screen.</summary>
public sealed class TwoDimTavirStateTemplate : AbstractTavirStateTemplate
{
    public const string OpaqueShaderName = "Vistrel/TwoDimensional";
    public const string TransparentShaderName = "Vistrel/TwoDimensional";

    public TwoDimTavirStateTemplate(DisplayConfig config, int backlightMode) : base(config, backlightMode) { }

    public override void GetFrameBufferSize(out int width, out int height)
    {
        width = _displayConfig.UserPanelResolution.x;
        height = _displayConfig.UserPanelResolution.y;
    }

    public override void GetTileSize(out int width, out int height) => GetFrameBufferSize(out width, out height);

    public override void UpdateState(TavirStateDecorators decorators, ITavirDevice? device) { }

    /// <summary>Whether the view draws straight into the rig camera's place on the screen.</summary>
    public bool DrawsDirectly { get; private set; }

    /// <summary>
    /// The composition of the flat state copies the one view unchanged when the view has the pixel size of the rig
    /// camera's viewport, draws with one sample and the rig draws to the screen: the view then draws there itself,
    /// without a texture and without the copies. A panel of another size (the copy scales), multisampling (the
    /// screen has one sample) or a rig with its own target keep the path through the view texture.
    /// </summary>
    public bool CanDrawDirectly(TavirCamera camera)
    {
        var rig = camera.Camera;
        GetTileSize(out int tw, out int th);
        int aa = TavirDisplay.InstanceIsNull ? 1 : TavirDisplay.Instance!.AntiAliasing;
        return rig.targetTexture == null && aa <= 1 && tw == rig.pixelWidth && th == rig.pixelHeight;
    }

    public override void UpdateViews(TavirCamera camera)
    {
        base.UpdateViews(camera);
        var view = camera.GetView(0);
        var cam = view?.Camera;
        if (cam == null) return;
        cam.ResetProjectionMatrix();
        cam.transform.localPosition = Vector3.Zero;
        float n = MathF.Max(0.00001f, camera.NearClipPlane);
        cam.nearClipPlane = n;
        cam.farClipPlane = MathF.Max(n, camera.FarClipPlane);
        DrawsDirectly = CanDrawDirectly(camera);
        if (DrawsDirectly) view!.Release();
    }

    public override void DrawImage(TavirCamera camera, TavirStateDecorators decorators)
    {
        // A view without a texture has drawn on the screen already.
        if (DrawsDirectly && camera.GetView(0)?.TargetTexture == null) return;
        base.DrawImage(camera, decorators);
    }
}
