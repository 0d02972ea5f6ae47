using System.Numerics;

namespace Loom;

/// <summary>
/// What the renderer needs of a GPU back-end. Coordinates: render targets and the screen have their origin at the
/// bottom-left (as OpenGL's); texture source rectangles are in pixels from the top-left of the image.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>False for the null device (tests, benchmarks): nothing is drawn.</summary>
    bool DrawsPixels { get; }

    /// <summary>Makes the GPU side of a render texture at its size and format, setting its handle.</summary>
    void CreateRenderTexture(RenderTexture rt);
    /// <summary>Frees the GPU side of a render texture (it is destroyed or resized).</summary>
    void ReleaseRenderTexture(RenderTexture rt);

    /// <summary>
    /// Starts decoding an image file on a worker thread, so that the first draw of a texture made from it only
    /// uploads the pixels; a file already decoded, being decoded or uploaded is not read again. The pixels wait
    /// until the next <see cref="DropImagesNotDrawn"/>; asked for <paramref name="forNextScene"/>, they wait
    /// through the one after it too (the scene that comes next is drawn by then). Safe to call from any thread. A
    /// device that reads no pixels does nothing.
    /// </summary>
    void PrepareImage(string file, bool forNextScene = false) { }

    /// <summary>
    /// Lets go of the pixels decoded ahead whose textures have not been drawn since they were asked for (a scene has
    /// run its first frames), except those asked for the next scene since the last call; such a texture's first
    /// draw decodes its image itself.
    /// </summary>
    void DropImagesNotDrawn() { }

    /// <summary>
    /// Frees the GPU side of a texture loaded from a file, unless it was drawn in the frame just shown; a later draw
    /// uploads it again. True when it was freed (or held nothing), false when it stays because it is still drawn.
    /// </summary>
    bool ReleaseTexture(Texture2D texture) => true;

    /// <summary>
    /// Puts a texture on the GPU now unless it is there, so that its first draw uploads nothing; with
    /// <paramref name="onlyIfDecoded"/>, only once its image is decoded (it is asked for ahead when it is not). True
    /// when the texture is on the GPU after the call; a device that draws no pixels does nothing and says true.
    /// </summary>
    bool UploadTexture(Texture2D texture, bool onlyIfDecoded = false) => true;

    /// <summary>Rasterises a font's glyphs and uploads them now (none: the built-in font), so that its first text reads no font file.</summary>
    void PrepareFont(Font? font) { }

    /// <summary>Directs drawing into a target (none: the screen) within a viewport in the target's pixels.</summary>
    void BeginTarget(RenderTexture? target, Rect viewport);
    /// <summary>Clears the viewport of the current target.</summary>
    void Clear(bool color, bool depth, Color background);
    /// <summary>Draws a sorted list with a view and projection (column-vector convention, as <see cref="Camera"/>).</summary>
    void DrawWorld(DrawList list, in Matrix4x4 view, in Matrix4x4 projection);
    /// <summary>Finishes drawing into the current target; a multisampled target is resolved here.</summary>
    void EndTarget();

    /// <summary>
    /// Draws source over the destination (none: the screen) through a material (none: a plain copy), over the whole
    /// destination or only the given viewport (pixels, origin bottom-left).
    /// </summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, Rect? viewport = null);

    /// <summary>Starts the screen-space interface pass (pixels, origin bottom-left, y up).</summary>
    void BeginScreen();
    /// <summary>A textured rectangle on screen; <paramref name="uv"/> is in 0..1 of the texture, origin top-left.</summary>
    void DrawScreenQuad(Texture? texture, Rect screen, Rect uv, Color color);
    /// <summary>Text inside a screen rectangle, aligned and optionally wrapped to its width.</summary>
    void DrawScreenText(string text, Font? font, float size, Rect screen, TextAnchor anchor, bool wrap, float lineSpacing, Color color);

    /// <summary>
    /// A textured rectangle in local units placed on screen by <paramref name="toScreen"/> (local to screen pixels,
    /// as <see cref="Transform.localToWorldMatrix"/> gives it), so that it turns and scales with its transform.
    /// A device without its own form draws the rectangle's upright screen bounds.
    /// </summary>
    void DrawScreenQuad(Texture? texture, in Matrix4x4 toScreen, Rect local, Rect uv, Color color)
        => DrawScreenQuad(texture, ScreenSpace.Bounds(toScreen, local), uv, color);

    /// <summary>
    /// A textured triangle fan in local units placed by <paramref name="toScreen"/>: <paramref name="points"/>[0]
    /// is the hub, each following pair of points makes a triangle with it. <paramref name="uvs"/> (one per point)
    /// are in 0..1 of the texture, origin top-left. A device without its own form draws nothing.
    /// </summary>
    void DrawScreenFan(Texture? texture, in Matrix4x4 toScreen, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) { }

    /// <summary>
    /// Text inside a rectangle in local units (size in local units too) placed by <paramref name="toScreen"/>.
    /// A device without its own form draws it upright in the rectangle's screen bounds.
    /// </summary>
    void DrawScreenText(string text, Font? font, float size, in Matrix4x4 toScreen, Rect local, TextAnchor anchor, bool wrap, float lineSpacing, Color color)
        => DrawScreenText(text, font, size * ScreenSpace.ScaleY(toScreen), ScreenSpace.Bounds(toScreen, local), anchor, wrap, lineSpacing, color);
    /// <summary>Finishes the interface pass started by <see cref="BeginScreen"/>.</summary>
    void EndScreen();

    /// <summary>Width and height in pixels of text at a size (one line per newline, no wrapping).</summary>
    Vector2 MeasureText(string text, Font? font, float size);
}

/// <summary>Helpers for placing local rectangles on screen through a transform.</summary>
public static class ScreenSpace
{
    /// <summary>The upright bounds on screen of a local rectangle after a transform (row-vector form).</summary>
    public static Rect Bounds(in Matrix4x4 m, Rect local)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        var c = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        var d = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How long a local unit upwards is on screen.</summary>
    public static float ScaleY(in Matrix4x4 m) => new Vector2(m.M21, m.M22).Length();
}

/// <summary>Holds the device in use; the null device until a back-end installs itself.</summary>
public static class GraphicsDevice
{
    /// <summary>The device every camera and pass draws with; a back-end sets it when its window opens.</summary>
    public static IGraphicsDevice Current { get; set; } = new NullGraphicsDevice();
}

/// <summary>
/// A device that draws nothing but keeps count, so the whole render path (cameras, sorting, passes, UI walk) runs
/// in tests and benchmarks without a window.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <inheritdoc/>
    public bool DrawsPixels => false;
    /// <summary>
    /// How many times each kind of call was made since <see cref="ResetCounts"/>: targets begun, clears, world items,
    /// blits, screen quads (and fans), screen texts.
    /// </summary>
    public int Targets, Clears, WorldItems, Blits, ScreenQuads, ScreenTexts;

    sealed class Handle { }
    static readonly Handle Made = new();

    /// <inheritdoc/>
    public void CreateRenderTexture(RenderTexture rt) => rt.Handle ??= Made;
    /// <inheritdoc/>
    public void ReleaseRenderTexture(RenderTexture rt) { }
    /// <inheritdoc/>
    public void BeginTarget(RenderTexture? target, Rect viewport)
    {
        if (target != null && target.Handle == null) CreateRenderTexture(target);
        Targets++;
    }
    /// <inheritdoc/>
    public void Clear(bool color, bool depth, Color background) => Clears++;
    /// <inheritdoc/>
    public void DrawWorld(DrawList list, in Matrix4x4 view, in Matrix4x4 projection) => WorldItems += list.Count;
    /// <inheritdoc/>
    public void EndTarget() { }
    /// <inheritdoc/>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, Rect? viewport = null) => Blits++;
    /// <inheritdoc/>
    public void BeginScreen() { }
    /// <inheritdoc/>
    public void DrawScreenQuad(Texture? texture, Rect screen, Rect uv, Color color) => ScreenQuads++;
    /// <inheritdoc/>
    public void DrawScreenText(string text, Font? font, float size, Rect screen, TextAnchor anchor, bool wrap, float lineSpacing, Color color) => ScreenTexts++;
    /// <inheritdoc/>
    public void DrawScreenFan(Texture? texture, in Matrix4x4 toScreen, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color) => ScreenQuads++;
    /// <inheritdoc/>
    public void EndScreen() { }
    /// <summary>Half the size per character across and one line high: a stand-in so layout code has plausible figures.</summary>
    public Vector2 MeasureText(string text, Font? font, float size) => new(text.Length * size * 0.5f, size);

    /// <summary>Sets every count back to 0.</summary>
    public void ResetCounts() { Targets = Clears = WorldItems = Blits = ScreenQuads = ScreenTexts = 0; }
}

/// <summary>Full-screen passes.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="destination"/> through a material (none: a plain copy).
    /// A none destination is the current camera's target texture, or the screen when it has none; the pass then
    /// covers the camera's viewport only. The material sees the source as "_MainTex".
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null)
    {
        var cam = Camera.current;
        Rect? viewport = null;
        if (destination == null && cam != null)
        {
            destination = cam.targetTexture.Alive();
            viewport = cam.pixelRect;
        }
        if (destination != null && destination.IsDestroyed) { Log.Warning("Blit into a destroyed render texture skipped"); return; }
        GraphicsDevice.Current.Blit(source, destination, material, viewport);
    }
}

/// <summary>How colours are stored and blended.</summary>
public enum ColorSpace
{
    /// <summary>As authored, without conversion (what every back-end here does).</summary>
    Gamma,
    /// <summary>Converted to linear light for blending and back for display.</summary>
    Linear,
}

/// <summary>Rendering settings the game may ask about.</summary>
public static class QualitySettings
{
    /// <summary>Colours are stored and blended as authored (no sRGB conversion) on every back-end here.</summary>
    public static ColorSpace activeColorSpace => ColorSpace.Gamma;
}
