namespace Loom;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: hard-edged pixel art.</summary>
    Point,
    /// <summary>A blend of the four nearest pixels: smooth scaling.</summary>
    Bilinear,
}

/// <summary>What sampling a texture outside 0 … 1 gives.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge pixels, stretched outwards.</summary>
    Clamp,
    /// <summary>The texture again, tiled.</summary>
    Repeat,
}

/// <summary>Colour storage of a render texture: 8 bits per channel, or 16-bit floats (values beyond 0..1 and
/// fine steps survive, as for light in linear units).</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel.</summary>
    ARGB32,
    /// <summary>A 16-bit float per channel.</summary>
    ARGBHalf,
}

/// <summary>Anything a shader can sample: images and render textures. The back-end keeps its object in <see cref="Handle"/>.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Width in pixels.</summary>
    public int width { get; protected set; }
    /// <summary>Height in pixels.</summary>
    public int height { get; protected set; }
    /// <summary>How the texture is sampled between pixels when drawn scaled.</summary>
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>What sampling outside 0 … 1 of the texture gives.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    /// <summary>The back-end's object for the texture (GPU texture or framebuffer); none until it is made.</summary>
    public object? Handle { get; set; }
}

/// <summary>
/// A texture cameras and full-screen passes draw into: RGBA8 colour (or half floats, <see cref="format"/>), optional 24-bit depth, optional multisampling
/// (1, 2, 4 or 8 samples, resolved before anything samples it). The GPU side is made by <see cref="Create"/> (or
/// on first use) and freed by <see cref="Release"/>; the texture can be created again after a release.
/// </summary>
public sealed class RenderTexture : Texture
{
    int _depth, _samples = 1;
    RenderTextureFormat _format;

    /// <summary>
    /// A render texture of <paramref name="width"/> by <paramref name="height"/> pixels (both positive, else it throws)
    /// with a <paramref name="depth"/>-bit depth buffer (0 or 24); the GPU side is made later.
    /// </summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} is not positive");
        this.width = width; this.height = height;
        this.depth = depth;
        Name = "RenderTexture";
    }

    /// <summary>Bits of depth buffer: 0 (none) or 24; other values round to the nearer of the two.</summary>
    public int depth
    {
        get => _depth;
        set { ThrowIfCreated(); _depth = value <= 0 ? 0 : 24; }
    }

    /// <summary>Samples per pixel: 1, 2, 4 or 8; other values round down to the nearest of these (at least 1).</summary>
    public int antiAliasing
    {
        get => _samples;
        set { ThrowIfCreated(); _samples = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1; }
    }

    /// <summary>How the colour is stored.</summary>
    public RenderTextureFormat format
    {
        get => _format;
        set { ThrowIfCreated(); _format = value; }
    }

    /// <summary>Whether the GPU side exists now.</summary>
    public bool IsCreated() => Handle != null;

    /// <summary>Makes the GPU side now (otherwise done on first use). False when the device cannot.</summary>
    public bool Create()
    {
        if (Handle != null) return true;
        if (IsDestroyed) return false;
        GraphicsDevice.Current.CreateRenderTexture(this);
        return Handle != null;
    }

    /// <summary>Frees the GPU side; the texture can be created again.</summary>
    public void Release()
    {
        if (Handle == null) return;
        GraphicsDevice.Current.ReleaseRenderTexture(this);
        Handle = null;
    }

    /// <summary>Releases and marks the texture destroyed.</summary>
    public void DestroyNow()
    {
        Release();
        Destroy(this);
    }

    internal override void AssetDestroyed() => Release();

    /// <summary>Same size, depth, samples and colour format (what the camera rig compares before reusing a texture).</summary>
    public bool SameFormat(RenderTexture? other) => other != null && other.width == width && other.height == height
        && other._depth == _depth && other._samples == _samples && other._format == _format;

    void ThrowIfCreated()
    {
        if (Handle != null) throw new InvalidOperationException($"render texture {Name} is created; release it before changing its format");
    }
}

/// <summary>A pool of render textures borrowed for a pass and handed back (image-effect chains).</summary>
public static class TemporaryTextures
{
    static readonly List<RenderTexture> _free = new();

    /// <summary>A free texture of the format, made when none is free.</summary>
    public static RenderTexture Get(int width, int height, int depth = 0, int antiAliasing = 1)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var rt = _free[i];
            if (rt.width == width && rt.height == height && rt.depth == (depth <= 0 ? 0 : 24) && rt.antiAliasing == Math.Max(1, antiAliasing) && !rt.IsDestroyed)
            {
                _free.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { antiAliasing = antiAliasing, Name = "Temporary" };
    }

    /// <summary>
    /// Hands a borrowed texture back to the pool (the oldest of more than eight is freed); none, a destroyed texture or
    /// one already handed back is ignored.
    /// </summary>
    public static void Release(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed || _free.Contains(rt)) return;
        // Keep a handful; older ones are freed.
        if (_free.Count >= 8) { _free[0].Release(); _free.RemoveAt(0); }
        _free.Add(rt);
    }

    /// <summary>Frees every pooled texture (at shutdown, or when the device is lost).</summary>
    public static void Clear()
    {
        foreach (var rt in _free) rt.Release();
        _free.Clear();
    }
}
