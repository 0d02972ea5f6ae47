using Loom;
using Vistrel;

/// <summary>
/// Shows a pre-rendered quad-view picture (four views side by side) on a raw image: interlaced for the panel while
/// the display runs the multi-view state, one flat view otherwise. The display's state at start is applied at once,
/// and every change after it.
/// </summary>
public class QuadVideoSetup : Behaviour
{
    public const string QuadInterlaceShaderName = "Vistrel/QuadInterlace";
    public const string Quad2DShaderName = "Vistrel/Quad2D";

    /// <summary>Sideways shift in pixels.</summary>
    public float pixelOffsetX;
    [Transient] public float previousPixelOffsetX;
    public RawImage? rawImage;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the design's own field names")]
    Shader? quadInterlace, quad2D;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the design's own field names")]
    Material? material;
    TavirDisplay? _subscribedTo;
    readonly Action _onStateChanged;
    int _screenW, _screenH;
    float _rectWidth;

    public QuadVideoSetup() { _onStateChanged = OnStateChanged; }

    public Material? Material => material;

    protected override void OnStart()
    {
        quadInterlace = Shader.Find(QuadInterlaceShaderName);
        quad2D = Shader.Find(Quad2DShaderName);
        SetupImage();
    }

    void SetupImage()
    {
        rawImage ??= GetComponent<RawImage>();
        if (rawImage == null)
        {
            Log.Warning($"QuadVideoSetup on {gameObject.Name}: no raw image to show the video on");
            return;
        }
        var original = rawImage.material ?? new Material(quad2D) { Name = "Quad video" };
        material = Material.Instantiate(original);
        rawImage.material = material;
        material.SetFloat("_VideoViewWidth", ImageWidthInPixels());
        int[]? offset = TavirDisplay.InstanceIsNull ? null : TavirDisplay.Instance!.CalibrationOffset;
        material.SetFloat("_CalibrationOffsetX", offset is { Length: > 0 } ? offset[0] : 0);
        _screenW = Screen.width;
        _screenH = Screen.height;
        _rectWidth = rawImage.rectTransform?.rect.width ?? 0f;
        material.SetFloat("_ScreenHeight", _screenH);
        // The display may have settled on its state before this image existed: show that state now, not only
        // from its next change.
        OnStateChanged();
    }

    /// <summary>The image's width on screen, whole pixels.</summary>
    float ImageWidthInPixels()
    {
        var rt = rawImage?.rectTransform;
        if (rt == null) return 0f;
        float width = UIPixelConverter.ReferenceResolution.X > 0f
            ? UIPixelConverter.ToPixelCoordX(rt.rect.width)
            // Without a reference resolution the converter divides by zero: the image's laid-out width is the answer.
            : rt.WorldRect().width;
        return MathUtil.Round(width);
    }

    protected override void OnActivate()
    {
        if (TavirDisplay.InstanceIsNull) return;
        var display = TavirDisplay.Instance!;
        display.StateChanged -= _onStateChanged;
        display.StateChanged += _onStateChanged;
        _subscribedTo = display;
    }

    protected override void OnDeactivate()
    {
        if (_subscribedTo != null) _subscribedTo.StateChanged -= _onStateChanged;
        _subscribedTo = null;
    }

    void OnStateChanged()
    {
        if (rawImage == null || material == null || TavirDisplay.InstanceIsNull) return;
        var shader = TavirDisplay.Instance!.TavirStateId == TavirDisplay.HPO ? quadInterlace : quad2D;
        if (shader == null || material.shader == shader) return;
        material.shader = shader;
    }

    protected override void OnUpdate()
    {
        if (!MathUtil.Approximately(pixelOffsetX, previousPixelOffsetX))
        {
            previousPixelOffsetX = pixelOffsetX;
            material?.SetFloat("_PositionOffsetX", pixelOffsetX);
        }
        // The interlacing is counted in screen pixels: a new window size, or the first layout of an image made in
        // this frame (laid out only when the interface is drawn), changes the image's width in them.
        float rectWidth = rawImage?.rectTransform?.rect.width ?? 0f;
        if (material != null && (Screen.width != _screenW || Screen.height != _screenH || rectWidth != _rectWidth))
        {
            _screenW = Screen.width;
            _screenH = Screen.height;
            _rectWidth = rectWidth;
            material.SetFloat("_VideoViewWidth", ImageWidthInPixels());
            material.SetFloat("_ScreenHeight", _screenH);
        }
    }

    protected override void OnDestroyed()
    {
        if (material != null) Destroy(material);
        material = null;
    }
}

/// <summary>Shows the frames of the video player next to it on the raw image next to it, once the player is prepared.</summary>
public class VideoTextureSetter : Behaviour
{
    readonly Action<VideoPlayer> _onPrepared;
    VideoPlayer? _player;

    public VideoTextureSetter() { _onPrepared = OnPrepared; }

    protected override void OnCreate()
    {
        _player = GetComponent<VideoPlayer>();
        if (_player == null) return;
        _player.prepareCompleted += _onPrepared;
        // A player that was ready before this was added is not prepared again.
        if (_player.isPrepared) OnPrepared(_player);
    }

    void OnPrepared(VideoPlayer player)
    {
        var image = GetComponent<RawImage>();
        if (image != null) image.texture = player.texture;
    }

    protected override void OnDestroyed()
    {
        if (_player != null) _player.prepareCompleted -= _onPrepared;
    }
}
