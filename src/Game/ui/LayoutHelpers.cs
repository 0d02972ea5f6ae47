using System.Numerics;
using Loom;

/// <summary>
/// Keeps a panel sized to its canvas, scaled with the screen's aspect relative to 16:9, within maxima and edge
/// paddings, optionally at a fixed aspect; its anchored position is held at <see cref="pivotPosition"/>.
/// </summary>
public class SizeFitter : Behaviour
{
    public const float ReferenceAspect = 1.7777778f;

    public RectTransform? uiRect;
    public RectTransform? canvasRect;
    public Vector2 pivotPosition;
    public bool preserveAspect;
    public float aspect;
    public float maxWidth = 1600, maxHeight = 900;
    public float minXPadding, minYPadding;
    public bool force;

    protected override void OnCreate()
    {
        uiRect ??= GetComponent<RectTransform>();
        canvasRect ??= GetComponentInParent<Canvas>()?.GetComponent<RectTransform>();
    }

    protected override void OnStart() => Fit();

    protected override void OnRectTransformDimensionsChange() => Fit();

    protected override void OnUpdate()
    {
        if (force || uiRect != null && Vector2.Distance(uiRect.anchoredPosition, pivotPosition) > 0.1f || Input.GetKeyDown(KeyCode.Space))
            Fit();
    }

    /// <summary>The panel size for a canvas size.</summary>
    public Vector2 SizeFor(float w, float h)
    {
        float r = w / h / ReferenceAspect;
        float minW = MathF.Max(0f, w < maxWidth + minXPadding ? w - minXPadding : maxWidth);
        float width = MathUtil.Clamp(w * r, minW, maxWidth);
        float minH = MathF.Max(0f, h < maxHeight + minYPadding ? h - minYPadding : maxHeight);
        float height = MathUtil.Clamp(h * r, minH, maxHeight);
        if (preserveAspect && aspect > 0f) height = width / aspect;
        return new Vector2(width, height);
    }

    public void Fit()
    {
        if (canvasRect == null || uiRect == null) return;
        var c = canvasRect.rect.size;
        if (c.X <= 0 || c.Y <= 0) return;
        var size = SizeFor(c.X, c.Y);
        uiRect.SetSizeWithCurrentAnchors(true, size.X);
        uiRect.SetSizeWithCurrentAnchors(false, size.Y);
        uiRect.anchoredPosition = pivotPosition;
    }
}

/// <summary>
/// One interface over the labels an object may carry: the UI text and the world-space text. Reads take the first
/// present (UI text first); writes go to every label present.
/// </summary>
public class TextWrapper
{
    public readonly Text? uiText;
    public readonly TextMesh? worldText;

    public TextWrapper(GameObject holder)
    {
        uiText = holder.GetComponent<Text>();
        worldText = holder.GetComponent<TextMesh>();
    }

    public bool hasLabel => uiText != null || worldText != null;

    public string text
    {
        get => uiText?.text ?? worldText?.text ?? "";
        set
        {
            if (uiText != null) uiText.text = value;
            if (worldText != null) worldText.text = value;
        }
    }

    public Font? font
    {
        get => worldText?.font ?? uiText?.font as Font;
        set
        {
            if (worldText != null) worldText.font = value;
            if (uiText != null) uiText.font = value;
        }
    }

    public Color color
    {
        get => uiText?.color ?? worldText?.color ?? new Color(0, 0, 0, 0);
        set
        {
            if (uiText != null) uiText.color = value;
            if (worldText != null) worldText.color = value;
        }
    }
}

/// <summary>Converts UI units to screen pixels from the canvas scaler's reference resolution.</summary>
public class UIPixelConverter : Behaviour
{
    public static Vector2 referenceResolution;

    public static Vector2 ReferenceResolution
    {
        get
        {
            if (referenceResolution == Vector2.Zero && GameObject.FindObjectOfType<UIPixelConverter>() is { } conv)
                referenceResolution = conv.GetComponent<CanvasScaler>()?.referenceResolution ?? Vector2.Zero;
            return referenceResolution;
        }
    }

    public static float ToPixelCoord(float ui, float screen, float reference) => ui * screen / reference;

    public static float ToPixelCoordX(float ui) => ToPixelCoord(ui, Canvas.screenSize.X, ReferenceResolution.X);

    /// <summary>Maps <paramref name="PROGRESS"/> from [a, b] to [A, B]; an empty range (a = b) gives the start value A.</summary>
    public static float InterpolateLinear(float PROGRESS, float a, float b, float A, float B)
        => b == a ? A : (PROGRESS - a) * (B - A) / (b - a) + A;
}

/// <summary>Shows a random sprite of its list each time its object becomes active.</summary>
public class SetSpriteOnEnable : Behaviour
{
    public SpriteRenderer? renderer;
    public Sprite[] availableSprites = Array.Empty<Sprite>();

    protected override void OnActivate()
    {
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer == null || availableSprites.Length == 0) return;
        renderer.sprite = availableSprites[PresentationRand.Range(0, availableSprites.Length)];
    }
}
