using System.Numerics;

namespace Loom;

/// <summary>An image loaded by the graphics back-end. <see cref="Texture.Handle"/> is the back-end's own object.</summary>
public class Texture2D : Texture
{
    static Texture2D()
    {
        Assets.RegisterDefaultLoader<Texture2D>(ImageAssets.LoadTexture);
        // A file's texture coming into use has its image decoded ahead; one no scene uses any more leaves the GPU,
        // and images decoded ahead that the new scene's first frames did not draw are let go (their first draw
        // decodes them then).
        Assets.RegisterDefaultResidency<Texture2D>(
            static t => { if (t.file != null) GraphicsDevice.Current.PrepareImage(t.file); },
            static t => GraphicsDevice.Current.ReleaseTexture(t),
            static () => GraphicsDevice.Current.DropImagesNotDrawn());
    }

    /// <summary>
    /// A texture of <paramref name="width"/> by <paramref name="height"/> pixels, filtered by nearest pixel;
    /// <paramref name="handle"/> is the back-end's object when it already has one.
    /// </summary>
    public Texture2D(int width, int height, object? handle = null) { this.width = width; this.height = height; Handle = handle; filterMode = FilterMode.Point; }

    /// <summary>The content file the pixels come from (none for textures made by code).</summary>
    public string? file { get; init; }

    /// <summary>Pixels made by code, RGBA8, top row first; uploaded by the back-end on first use and after <see cref="Apply"/>.</summary>
    public byte[]? pixels { get; private set; }

    /// <summary>Increases with every <see cref="Apply"/>; the back-end re-uploads when it changed.</summary>
    public int pixelVersion { get; private set; }

    /// <summary>Replaces the pixels (RGBA8, top row first, the texture's size); seen after <see cref="Apply"/>.</summary>
    public void SetPixelData(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"pixel data of {rgba.Length} bytes does not fit {width}x{height}");
        pixels = rgba;
    }

    /// <summary>Sends the pixels to the GPU before the next draw (video frames, textures made by code).</summary>
    public void Apply() => pixelVersion++;

    static Texture2D? _white, _black;
    /// <summary>A 4×4 opaque white texture.</summary>
    public static Texture2D whiteTexture => _white ??= Solid("White", 255);
    /// <summary>A 4×4 opaque black texture.</summary>
    public static Texture2D blackTexture => _black ??= Solid("Black", 0);

    static Texture2D Solid(string name, byte v)
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255; }
        var t = new Texture2D(4, 4) { Name = name };
        t.pixels = px;
        return t;
    }

    /// <summary>A texture of the given size from RGBA8 pixels (top row first).</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        var t = new Texture2D(width, height) { Name = name };
        t.pixels = rgba;
        return t;
    }
}

/// <summary>A rectangle of a texture (pixels, origin top-left) with a pivot (0..1 from the bottom-left).</summary>
public sealed class Sprite : EngineObject
{
    static Sprite() => Assets.RegisterDefaultLoader<Sprite>(path => SpriteSheet.IsSheetSpritePath(path) ? SpriteSheet.LoadSprite(path) : ImageAssets.LoadSprite(path));

    /// <summary>
    /// A sprite showing <paramref name="rect"/> of the texture (pixels, origin top-left), placed by
    /// <paramref name="pivot"/> at <paramref name="pixelsPerUnit"/> pixels per world unit.
    /// </summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 32f)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit;
    }
    /// <summary>The image the sprite is cut from.</summary>
    public Texture2D texture { get; }
    /// <summary>The sprite's rectangle in the texture, in pixels from the top-left.</summary>
    public Rect rect { get; }
    /// <summary>The point placed at the object's origin, 0 … 1 from the sprite's bottom-left.</summary>
    public Vector2 pivot { get; }
    /// <summary>Texture pixels per world unit, which sets the sprite's size in the world.</summary>
    public float pixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    /// <summary>The nine-slice border in pixels (left, bottom, right, top); zero when the sprite is not sliced.</summary>
    public Vector4 border { get; init; }
}

/// <summary>
/// Anything a camera draws. Sorted by sorting layer, then order, then distance (farther first). Each camera that
/// sees the renderer's layer calls <see cref="Submit"/> once per frame; the renderer adds what it draws to the list.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The sorting layer drawn in; later layers draw on top, and an unknown name counts as "Default".</summary>
    public string sortingLayerName = "Default";
    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int sortingOrder;
    /// <summary>Tint multiplied into what the renderer draws; alpha 0 draws nothing.</summary>
    public Color color = Color.White;
    /// <summary>
    /// The rank of <see cref="sortingLayerName"/> among the project's sorting layers (that of "Default" for an unknown
    /// name).
    /// </summary>
    public int SortingLayerIndex => Layers.SortingLayerRank(sortingLayerName);

    static readonly List<Renderer> _active = new();
    /// <summary>Renderers that are enabled on active objects, in activation order.</summary>
    public static IReadOnlyList<Renderer> active => _active;

    internal override void EngineActivate() => _active.Add(this);
    internal override void EngineDeactivate() => _active.Remove(this);
    internal static void ResetAll() => _active.Clear();

    MaterialPropertyBlock? _block;

    /// <summary>Gives this renderer its own values over its material's (a copy is kept; none or an empty block clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.isEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.properties.CopyFrom(block.properties);
    }

    /// <summary>Copies this renderer's own values into a block (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (_block != null) into.properties.CopyFrom(_block.properties);
    }

    /// <summary>The renderer's own values for drawing, or none.</summary>
    protected MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>Adds this renderer's quads (or text) for one camera. Called only when the camera sees the object's layer.</summary>
    public virtual void Submit(IDrawList list, Camera camera) { }

    /// <summary>The world box around what this renderer draws; a point at the object where it draws no shape of its own.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);
}

/// <summary>Draws one sprite at the object's transform, optionally mirrored.</summary>
public class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; none draws nothing.</summary>
    public Sprite? sprite;
    /// <summary>
    /// Mirrors the sprite horizontally (<see cref="flipX"/>) or vertically (<see cref="flipY"/>) in place, about its
    /// own quad.
    /// </summary>
    public bool flipX, flipY;
    /// <summary>A material to draw with instead of the default sprite shader.</summary>
    public Material? sharedMaterial;

    /// <summary>The world box around the sprite's quad (its pivot at the object's origin).</summary>
    public override Bounds bounds
    {
        get
        {
            var s = sprite;
            if (s == null) return base.bounds;
            var m = transform.localToWorldMatrix;
            var size = s.size;
            var lo = -s.pivot * size;
            var hi = lo + size;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            // The four corners by index, not through an array: code compiled ahead of time keeps such an array
            // on the heap, once per call.
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector2((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y);
                var w = Vector3.Transform(new Vector3(corner, 0f), m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) / 2f, max - min);
        }
    }

    /// <summary>
    /// Adds the sprite's quad, tinted, mirrored and in its sorting place, with the renderer's own material values.
    /// </summary>
    public override void Submit(IDrawList list, Camera camera)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var q = new QuadDraw
        {
            texture = s.texture,
            source = s.rect,
            world = transform.localToWorldMatrix,
            size = s.size,
            pivot = s.pivot,
            color = color,
            flipX = flipX,
            flipY = flipY,
            sortingLayer = SortingLayerIndex,
            sortingOrder = sortingOrder,
            material = sharedMaterial,
            propertyBlock = propertyBlock,
        };
        list.AddQuad(in q);
    }
}
