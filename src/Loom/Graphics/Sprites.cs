using System.Numerics;

namespace Loom;

/// <summary>An image loaded by the graphics back-end. <see cref="Handle"/> is the back-end's own object.</summary>
public class Texture2D : EngineObject
{
    public Texture2D(int width, int height, object? handle = null) { this.width = width; this.height = height; Handle = handle; }
    public int width { get; }
    public int height { get; }
    public object? Handle { get; set; }
    /// <summary>Nearest-neighbour sampling for pixel art; the back-end reads it when drawing.</summary>
    public bool pointFilter = true;
}

/// <summary>A rectangle of a texture (pixels, origin top-left) with a pivot (0..1 from the bottom-left).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 32f)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit;
    }
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}

/// <summary>Anything a camera draws. Sorted by sorting layer, then order, then distance.</summary>
public abstract class Renderer : Behaviour
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
    public Color color = Color.White;
    public int SortingLayerIndex => Layers.SortingLayerRank(sortingLayerName);
}

/// <summary>Draws one sprite at the object's transform, optionally mirrored.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public bool flipX, flipY;
}
