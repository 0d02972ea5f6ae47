using System.Numerics;

namespace Loom;

/// <summary>How an <see cref="Image"/> fits its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: the corners at their size, the edges and centre stretched (needs a border, else drawn simple).</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the sprite, as <see cref="Image.fillMethod"/> says.</summary>
    Filled,
}

/// <summary>Which part of a filled <see cref="Image"/> shows.</summary>
public enum FillMethod
{
    /// <summary>A strip from the left or right side (<see cref="Image.fillOrigin"/>).</summary>
    Horizontal,
    /// <summary>A strip from the bottom or top.</summary>
    Vertical,
    /// <summary>A sector swept around the centre from the origin's direction.</summary>
    Radial360,
}

/// <summary>
/// A sprite in a UI rectangle. Sliced images keep the sprite's border at its size and stretch the rest; filled
/// images show a fraction of it: a strip from one side, or a sector swept around the centre (radial).
/// </summary>
public class Image : Graphic
{
    /// <summary>The picture; none draws a flat rectangle in <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;
    /// <summary>Whether the sprite is stretched whole, nine-sliced or partly filled.</summary>
    public ImageType type = ImageType.Simple;
    /// <summary>The way a filled image shows its fraction: a strip from a side, or a sector around the centre.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>The fraction a filled image shows, 0 … 1 (clamped).</summary>
    public float fillAmount = 1f;
    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right,
    /// 2 top, 3 left (the direction from the centre where the sector begins).
    /// </summary>
    public int fillOrigin;
    /// <summary>Whether a radial fill sweeps clockwise from its origin.</summary>
    public bool fillClockwise = true;
    /// <summary>Shrinks the drawn sprite to its own aspect ratio, centred in the rectangle, instead of stretching it.</summary>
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
    /// <summary>The texture drawn; none draws a flat rectangle in <see cref="Graphic.color"/>.</summary>
    public Texture? texture;
    /// <summary>The part of the texture shown, in 0 … 1 texture coordinates from the bottom-left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>When set (screen-space canvases), the texture is drawn through it as a pass over the image's
    /// rectangle: the shader sees the texture as "_MainTex" and the screen's pixels as gl_FragCoord.</summary>
    public Material? material;
}
