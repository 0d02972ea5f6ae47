using System.Globalization;
using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>What tools may ask of an object that shows multi-view media.</summary>
public interface ITavirMediaMaterialHandler
{
    void ToggleRenderer();
    bool GetRendererActive();
    void SetRendererActive(bool active);
    void ToggleAspectRatioRegulation();
    void SetAspectRatioRegulation(bool on);
    bool GetAspectRatioRegulation();
    void ForceAspectRatio(float x, float y);
    void SetVideoClip(VideoFrameClip? clip);
    void SetTexture(Texture2D? image);
}

/// <summary>
/// Shows pre-rendered multi-view media — an image or a video whose frame holds a grid of views — on a flat quad in
/// the world, handing the grid size (parsed from the media's name, "..._{columns}x{rows}") to the media material so
/// that every view camera of the rig shows its own view. The media is a video path, a video clip or an image; the
/// first one set wins in that order. The object's scale follows one view's aspect within
/// <see cref="maxScaleBeforeAspectRatio"/> when <see cref="automaticAspectRatio"/> is on.
/// </summary>
public sealed class TavirMediaViewer : Behaviour, ITavirMediaMaterialHandler
{
    public const string MaterialResource = "Materials/TavirMediaMaterial";
    public const string MainTexName = "_MainTex";
    public const string ColCountName = "_ColCount";
    public const string RowCountName = "_RowCount";
    public const float DefaultConvergenceDistance = 10f;

    /// <summary>The media material, loaded once for every viewer.</summary>
    public static Material? TavirMaterial { get; private set; }
    /// <summary>The material's instance id (0 before it is loaded).</summary>
    public static int TavirMaterial_id { get; private set; }

    /// <summary>Raised when the clip handed to the video player changes.</summary>
    public event Action? VideoChangedResponses;

    public bool automaticAspectRatio = true;
    public string tavirMediaVideoURL = "";
    public VideoFrameClip? tavirMediaVideoClip;
    public Texture2D? tavirMediaTexture;
    public Vector3 maxScaleBeforeAspectRatio = Vector3.One;

    [Transient] public int property_col_count;
    [Transient] public int property_row_count;

    TavirMediaQuad? _renderer;
    VideoFramePlayer? _videoPlayer;
    MaterialPropertyBlock? _block;

    public TavirMediaQuad? MediaRenderer => _renderer;
    public VideoFramePlayer? VideoPlayer => _videoPlayer;

    protected override void OnStart() => Rebuild();

    /// <summary>Reads the media, parses its grid and hands both to the material, the renderer and the player.</summary>
    public void Rebuild()
    {
        _renderer ??= GetComponent<TavirMediaQuad>() ?? gameObject.AddComponent<TavirMediaQuad>();
        _videoPlayer ??= GetComponent<VideoFramePlayer>();
        _block ??= new MaterialPropertyBlock();
        _renderer.GetPropertyBlock(_block);

        string url = (tavirMediaVideoURL ?? "").Trim();
        var clip = tavirMediaVideoClip.Alive();
        var image = tavirMediaTexture.Alive();
        if (url.Length > 0) ParseName(Path.GetFileName(url));
        else if (clip != null) ParseName(clip.name);
        else if (image != null) ParseName(image.Name);
        else _block.SetTexture(MainTexName, Texture2D.blackTexture);
        if (url.Length == 0 && clip == null) HandClipToPlayer(null);

        LoadMaterial();

        _block.SetFloat(ColCountName, property_col_count);
        _block.SetFloat(RowCountName, property_row_count);
        _renderer.material ??= TavirMaterial;
        if (property_col_count > 0 && property_row_count > 0)
        {
            if (url.Length > 0)
            {
                if (_videoPlayer != null)
                {
                    _videoPlayer.source = VideoSourceType.URL;
                    _videoPlayer.url = url;
                    _videoPlayer.enabled = true;
                }
            }
            else if (clip != null)
            {
                FitAspectRatio(clip.width / (float)property_col_count, clip.height / (float)property_row_count);
                HandClipToPlayer(clip);
                if (_videoPlayer != null) _videoPlayer.enabled = true;
            }
            else if (image != null)
            {
                _block.SetTexture(MainTexName, image);
                FitAspectRatio(image.width / (float)property_col_count, image.height / (float)property_row_count);
            }
        }
        _renderer.SetPropertyBlock(_block);
    }

    static void LoadMaterial()
    {
        if (TavirMaterial != null && !TavirMaterial.IsDestroyed) return;
        var shader = Shader.Find(MaterialResource);
        if (shader == null) LogUtil.Log(LogUtil.LogLevel.Error, "The media shader {0} is missing: media are drawn without their views", MaterialResource);
        TavirMaterial = new Material(shader) { Name = MaterialResource };
        TavirMaterial_id = TavirMaterial.InstanceId;
    }

    void HandClipToPlayer(VideoFrameClip? clip)
    {
        if (_videoPlayer == null || ReferenceEquals(_videoPlayer.clip, clip)) return;
        _videoPlayer.source = VideoSourceType.Clip;
        _videoPlayer.clip = clip;
        VideoChangedResponses?.Invoke();
    }

    /// <summary>Reads "..._{C}x{R}" from a media name (its extension ignored) into the grid size.</summary>
    public void ParseName(string? mediaName)
    {
        if (string.IsNullOrEmpty(mediaName))
        {
            LogUtil.Log(LogUtil.LogLevel.Debug, "Set media on " + gameObject.Name + "  but media did not have a filename");
            return;
        }
        string name = Path.GetFileNameWithoutExtension(mediaName);
        int underscore = name.LastIndexOf('_');
        if (underscore < 0)
        {
            LogUtil.Log(LogUtil.LogLevel.Debug, "Failed to parse filename " + name + " as *_cxr.fmt. Filename lacks a _ character");
            return;
        }
        string[] parts = name[(underscore + 1)..].Trim().Split('x');
        if (parts.Length < 2)
        {
            LogUtil.Log(LogUtil.LogLevel.Debug, "Failed to parse filename " + name + " as *_cxr.fmt. Got error " +
                "the grid part \"" + parts[0] + "\" has no x and row count");
            property_col_count = 0;
            property_row_count = 0;
            return;
        }
        property_col_count = Count(parts[0], name);
        property_row_count = Count(parts[1], name);
    }

    /// <summary>A column or row count: a positive whole number; anything else (not a number, 0, negative) gives 0.</summary>
    static int Count(string text, string name)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return 0;
        if (n > 0) return n;
        LogUtil.Log(LogUtil.LogLevel.Debug, "Failed to parse filename " + name + " as *_cxr.fmt. Got error the count " + n + " is not positive");
        return 0;
    }

    /// <summary>Fits the local scale to the aspect x : y within the largest scale, when automatic fitting is on.</summary>
    public void FitAspectRatio(float x, float y)
    {
        if (!automaticAspectRatio) return;
        ApplyAspect(x, y);
    }

    /// <summary>Fits the local scale to the aspect x : y now, whether or not automatic fitting is on.</summary>
    public void ForceAspectRatio(float x, float y) => ApplyAspect(x, y);

    void ApplyAspect(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || (int)x == 0 || (int)y == 0) return;
        var max = maxScaleBeforeAspectRatio;
        float s = MathF.Min(max.X / x, max.Y / y);
        var scale = transform.localScale;
        transform.localScale = new Vector3(x * s, y * s, scale.Z);
    }

    /// <summary>Moves the viewer into the rig's plane of zero parallax and turns it to face the camera as the camera does.</summary>
    public void ProjectOntoZDP()
    {
        Camera? cam = null;
        TavirCamera? rig = null;
        var main = Camera.main;
        if (main != null && main.GetComponent<TavirCamera>() is { } mainRig) { cam = main; rig = mainRig; }
        else if ((TavirCamera.Instance ?? GameObject.FindObjectOfType<TavirCamera>()) is { } anyRig) { rig = anyRig; cam = anyRig.Camera; }
        else cam = main ?? GameObject.FindObjectOfType<Camera>();
        if (cam == null)
        {
            LogUtil.Log(LogUtil.LogLevel.Debug, "No TavirCamera or Camera in scene.");
            return;
        }
        var ct = cam.transform;
        Vector3 forward = ct.forward;
        float distance = rig != null ? rig.ConvergenceDistance : DefaultConvergenceDistance;
        Vector3 planePoint = ct.position + forward * distance;
        Vector3 position = transform.position;
        transform.position = position + forward * Vector3.Dot(planePoint - position, forward);
        transform.rotation = ct.rotation;
    }

    // ---- media ----

    public void SetVideoURL(string? path)
    {
        tavirMediaVideoURL = path ?? "";
        Rebuild();
    }

    public void SetTavirMediaVideoURL(string? path) => SetVideoURL(path);

    public void SetVideoClip(VideoFrameClip? clip)
    {
        if (ReferenceEquals(clip, tavirMediaVideoClip)) return;
        tavirMediaVideoClip = clip;
        Rebuild();
    }

    public void SetTexture(Texture2D? image)
    {
        if (ReferenceEquals(image, tavirMediaTexture)) return;
        tavirMediaTexture = image;
        Rebuild();
    }

    // ---- toggles ----

    TavirMediaQuad Quad => _renderer ??= GetComponent<TavirMediaQuad>() ?? gameObject.AddComponent<TavirMediaQuad>();

    public void ToggleRenderer() => Quad.enabled = !Quad.enabled;
    public bool GetRendererActive() => Quad.enabled;
    public void SetRendererActive(bool active) => Quad.enabled = active;
    public void ToggleAspectRatioRegulation() => automaticAspectRatio = !automaticAspectRatio;
    public void SetAspectRatioRegulation(bool on) => automaticAspectRatio = on;
    public bool GetAspectRatioRegulation() => automaticAspectRatio;
}
