using System.Numerics;

namespace Loom;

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
