using System.Numerics;

namespace Loom;

/// <summary>Something drawn by the UI pass inside its rectangle, in hierarchy order (later draws on top).</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour with the alpha of every enclosing group applied.</summary>
    public Color EffectiveColor()
    {
        var c = color * tint;
        return c with { a = c.a * CanvasGroup.Effective(gameObject).alpha };
    }

    /// <summary>Cross-fades to a tint (instant here; selectables call it on state changes).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => tint = target;

    /// <summary>The selectable's state tint multiplied into the colour when drawing.</summary>
    [Transient] public Color tint = Color.White;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite in a UI rectangle. Sliced images keep the sprite's border at its size and stretch the rest; filled
/// images show a fraction of it: a strip from one side, or a sector swept around the centre (radial).
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right,
    /// 2 top, 3 left (the direction from the centre where the sector begins).
    /// </summary>
    public int fillOrigin;
    /// <summary>Whether a radial fill sweeps clockwise from its origin.</summary>
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Border in sprite pixels for sliced images (left, bottom, right, top); zero uses the sprite's own.</summary>
    public Vector4 border;
    /// <summary>Whether a sliced image draws its centre part.</summary>
    public bool fillCenter = true;
    /// <summary>Sprite pixels per canvas unit of a sliced image's border (2 draws the border at half size).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>The border a sliced image uses: its own when set, else its sprite's (from the sheet).</summary>
    public Vector4 activeBorder => border != Vector4.Zero ? border : sprite?.border ?? Vector4.Zero;
}

/// <summary>A texture in a UI rectangle (render textures, video frames).</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>When set (screen-space canvases), the texture is drawn through it as a pass over the image's
    /// rectangle: the shader sees the texture as "_MainTex" and the screen's pixels as gl_FragCoord.</summary>
    public Material? material;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in a UI rectangle, wrapped to its width.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>A font asset path or object; none uses the default font.</summary>
    public EngineObject? font;
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public Color outlineColor = Color.Clear;

    public Text() { raycastTarget = false; }
}
