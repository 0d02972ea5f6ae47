using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>
/// The OpenGL 3.3 device on raylib's batch renderer. World quads are emitted in world space through the camera's
/// view and projection; the interface pass uses a y-up pixel projection. Render textures are framebuffers with an
/// RGBA8 colour texture (sampled) and an optional 24-bit depth buffer; multisampled ones draw into a multisampled
/// framebuffer that is resolved into the colour texture when drawing ends. Because OpenGL keeps the bottom row
/// first, render textures are sampled with v flipped.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    const int Quads = 0x0007;

    internal sealed class GpuTexture
    {
        public R.Texture2D tex;
        public bool flipV;
        public FilterMode? filter;
        public int version;
        /// <summary>The frame (<see cref="Time.frameCount"/>) in which it was last drawn.</summary>
        public int drawn = -1;
        /// <summary>Freed by <see cref="ReleaseTexture"/>: the next draw uploads the texture again into this object.</summary>
        public bool released;
    }

    sealed class GpuTarget
    {
        public uint fbo, depthRb;
        public GpuTexture color = new() { flipV = true };
        public uint msaaFbo, msaaColor, msaaDepth;
        public int samples = 1, width, height;
    }

    sealed class Variant
    {
        public R.Shader shader;
        public bool ok;
        public readonly Dictionary<string, int> locations = new();
    }

    internal sealed class GpuFont
    {
        public R.Font font;
        public readonly Dictionary<int, int> index = new();
        public GpuTexture atlas = new();
        public string name = "";
        /// <summary>Characters asked of this font that it does not hold (each logged once).</summary>
        public readonly HashSet<int> missing = new();
    }

    readonly int _maxSamples;
    GpuTarget? _target;
    Material? _material;
    MaterialPropertyBlock? _block;
    Variant? _variant;
    GpuFont? _builtinFont;
    readonly float[] _oneFloat = new float[1];

    public RaylibGraphicsDevice()
    {
        _maxSamples = Gl.Load() ? Gl.MaxSamples() : 1;
        if (!Gl.Loaded) Log.Warning("OpenGL framebuffer entry points not found: render textures draw without multisampling");
    }

    public bool DrawsPixels => true;

    // Everything this device made, so that closing the window can forget it (the GL objects die with the context).
    readonly List<Texture> _textures = new();
    readonly List<Font> _fonts = new();
    readonly HashSet<Shader> _shaders = new();

    /// <summary>Frees what this device made and clears the handles, so a later window starts clean.</summary>
    public void Shutdown()
    {
        R.Rlgl.DrawRenderBatchActive();
        UseMaterial(null);
        foreach (var t in _textures.ToArray())
        {
            if (t is RenderTexture rt) ReleaseRenderTexture(rt);
            else if (t.Handle is GpuTexture g) { if (g.tex.Id != 0) R.Raylib.UnloadTexture(g.tex); t.Handle = null; }
        }
        _textures.Clear();
        DropDecodes();
        foreach (var f in _fonts)
        {
            if (f.Handle is GpuFont g) R.Raylib.UnloadFont(g.font);
            f.Handle = null;
        }
        _fonts.Clear();
        foreach (var sh in _shaders)
        {
            foreach (var v in sh.Variants.Values) if (v is Variant { ok: true } vv) R.Raylib.UnloadShader(vv.shader);
            sh.Variants.Clear();
        }
        _shaders.Clear();
        _builtinFont = null;
        _blitScratch = null;
    }

    // ---- textures ----

    GpuTexture? Gpu(Texture? t)
    {
        t ??= Texture2D.whiteTexture;
        if (t.IsDestroyed) return null;
        switch (t)
        {
            case RenderTexture rt:
                if (rt.Handle is not GpuTarget) { rt.Handle = null; CreateRenderTexture(rt); }
                return (rt.Handle as GpuTarget)?.color;
            case Texture2D t2:
                if (t2.Handle is GpuTexture { released: false } g)
                {
                    if (g.version != t2.pixelVersion && t2.pixels != null && g.tex.Id != 0)
                    {
                        R.Rlgl.DrawRenderBatchActive();
                        fixed (byte* p = t2.pixels) R.Rlgl.UpdateTexture(g.tex.Id, 0, 0, t2.width, t2.height, R.PixelFormat.UncompressedR8G8B8A8, p);
                    }
                    g.version = t2.pixelVersion;
                    g.drawn = Time.frameCount;
                    return g;
                }
                if (t2.Handle is GpuTexture { released: true } freed)
                {
                    // Drawn again after it was freed: the same object takes the pixels again.
                    g = freed;
                    TexturesUploadedAgain++;
                }
                else g = new GpuTexture();
                Upload(t2, g);
                g.drawn = Time.frameCount;
                t2.Handle = g;
                _textures.Add(t2);
                if (t2.file != null) _resident.Add(t2);
                return g;
        }
        return null;
    }

    void Upload(Texture2D t, GpuTexture g)
    {
        TexturesUploaded++;
        g.version = t.pixelVersion;
        g.released = false;
        g.filter = null;
        g.tex = default;
        if (t.file != null)
        {
            // The pixels come from the worker that decoded the file ahead, or are decoded here when none did.
            var image = TakeDecoded(t.file);
            if (image.Data != null) g.tex = R.Raylib.LoadTextureFromImage(image);
            R.Raylib.UnloadImage(image);
        }
        else if (t.pixels != null)
        {
            fixed (byte* p = t.pixels)
            {
                var img = new R.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                g.tex = R.Raylib.LoadTextureFromImage(img);
            }
        }
        if (g.tex.Id == 0) Log.Error($"Texture {t.Name}: could not be loaded{(t.file != null ? " from " + t.file : "")}");
        else R.Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Repeat ? R.TextureWrap.Repeat : R.TextureWrap.Clamp);
    }

    // Image files asked to be decoded ahead, by file, until the upload of a texture made from one takes its pixels;
    // the files of the textures uploaded from files. Both are guarded by the lock, as PrepareImage may be called
    // from any thread.
    readonly Dictionary<string, Decode> _decoding = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _uploadedFiles = new(StringComparer.Ordinal);
    readonly Lock _decodingLock = new();
    bool _closed;
    // How many times DropImagesNotDrawn has run; a decode is let go by the call that finds it kept up to this.
    int _drops;

    /// <summary>One image file to decode ahead; the worker and the frame loop claim it, whichever comes first.</summary>
    sealed class Decode(string file, int keptThrough)
    {
        public readonly string file = file;
        public int keptThrough = keptThrough;
        public readonly TaskCompletionSource<R.Image> pixels = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // 0 waiting in the queue, 1 decoded (or being decoded) by the worker, 2 taken back before the worker began.
        public int claimed;
        public bool ClaimBack() => Interlocked.CompareExchange(ref claimed, 2, 0) == 0;
    }

    // One thread decodes for every device, in the order asked: the frame loop's thread keeps its cores, and the C
    // heap the pixels pass through stays one more arena rather than one per pool thread.
    static readonly System.Collections.Concurrent.BlockingCollection<Decode> _queue = new();
    static readonly Lazy<Thread> _worker = new(() =>
    {
        var t = new Thread(() =>
        {
            foreach (var d in _queue.GetConsumingEnumerable())
            {
                if (Interlocked.CompareExchange(ref d.claimed, 1, 0) != 0) continue;
                // Reading and decoding a file touches no GL state, so it may run beside the frame loop.
                try { d.pixels.SetResult(R.Raylib.LoadImage(d.file)); }
                catch (Exception e) { d.pixels.SetException(e); }
                Interlocked.Increment(ref _decodedAhead);
            }
        }) { IsBackground = true, Name = "image decoder" };
        t.Start();
        return t;
    });

    readonly HashSet<Texture2D> _resident = new();

    /// <summary>The textures loaded from files that are on the GPU now.</summary>
    public IReadOnlyCollection<Texture2D> TexturesResident => _resident;

    /// <summary>How many times a texture's pixels went to the GPU (first uploads, uploads again and those of textures made by code).</summary>
    public int TexturesUploaded { get; private set; }

    /// <summary>How many fonts were rasterised into a glyph atlas and uploaded.</summary>
    public int FontsLoaded { get; private set; }

    /// <summary>How many times a texture freed by <see cref="ReleaseTexture"/> was drawn again and so uploaded again.</summary>
    public int TexturesUploadedAgain { get; private set; }

    /// <summary>
    /// How many image files the uploads decoded themselves, on the frame loop's thread: nobody had asked for them
    /// ahead, or the decoding thread had not got to them yet.
    /// </summary>
    public int ImagesDecodedAtUpload { get; private set; }

    /// <summary>
    /// The image files asked for ahead whose textures have not been drawn yet, how many of them are decoded, and the
    /// bytes of their pixels.
    /// </summary>
    public (int files, int decoded, long bytes) ImagesWaiting
    {
        get
        {
            lock (_decodingLock)
            {
                int decoded = 0;
                long bytes = 0;
                foreach (var d in _decoding.Values)
                    if (d.pixels.Task.IsCompletedSuccessfully)
                    {
                        decoded++;
                        bytes += (long)d.pixels.Task.Result.Width * d.pixels.Task.Result.Height * 4;
                    }
                return (_decoding.Count, decoded, bytes);
            }
        }
    }

    /// <summary>How many image files the decoding thread has decoded so far (in this process).</summary>
    public static int ImagesDecodedAhead => _decodedAhead;
    static int _decodedAhead;

    /// <inheritdoc/>
    public void PrepareImage(string file, bool forNextScene = false)
    {
        lock (_decodingLock)
        {
            int keep = forNextScene ? _drops + 1 : _drops;
            if (_decoding.TryGetValue(file, out var asked)) { asked.keptThrough = Math.Max(asked.keptThrough, keep); return; }
            if (_closed || _uploadedFiles.ContainsKey(file)) return;
            var d = new Decode(file, keep);
            _decoding[file] = d;
            _ = _worker.Value;
            _queue.Add(d);
        }
    }

    readonly List<string> _dropping = new();

    /// <inheritdoc/>
    public void DropImagesNotDrawn()
    {
        lock (_decodingLock)
        {
            foreach (var (file, d) in _decoding)
                if (d.keptThrough <= _drops) _dropping.Add(file);
            _drops++;
        }
        foreach (var file in _dropping) DropDecode(file);
        _dropping.Clear();
        _ = NativeHeap.GiveBackFreePages();
    }

    /// <summary>
    /// The decoded pixels of a file for an upload: those decoded ahead (waiting for the decoding thread when it has
    /// begun), else decoded now. No pixels (a null <c>Data</c>) when the file cannot be read or decoded.
    /// </summary>
    R.Image TakeDecoded(string file)
    {
        Decode? d;
        lock (_decodingLock)
        {
            _decoding.Remove(file, out d);
            _uploadedFiles[file] = _uploadedFiles.GetValueOrDefault(file) + 1;
        }
        // Not asked for ahead, or not begun by the worker yet (it is busy with images asked for earlier): decoded here.
        if (d == null || d.ClaimBack())
        {
            ImagesDecodedAtUpload++;
            return R.Raylib.LoadImage(file);
        }
        try { return d.pixels.Task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"Texture {file}: decoding failed: {e.Message}");
            return default;
        }
    }

    /// <summary>Forgets a file's decode ahead, if any, freeing its pixels once the worker is done with them.</summary>
    void DropDecode(string file)
    {
        Decode? d;
        lock (_decodingLock) _decoding.Remove(file, out d);
        if (d == null || d.ClaimBack()) return;
        var task = d.pixels.Task;
        if (task.IsCompleted) { if (task.IsCompletedSuccessfully) R.Raylib.UnloadImage(task.Result); }
        else task.ContinueWith(static t => { if (t.IsCompletedSuccessfully) R.Raylib.UnloadImage(t.Result); }, TaskScheduler.Default);
    }

    /// <summary>Stops taking decodes and frees the pixels of those never uploaded (the window closes).</summary>
    void DropDecodes()
    {
        string[] files;
        lock (_decodingLock)
        {
            _closed = true;
            files = _decoding.Keys.ToArray();
        }
        foreach (var file in files) DropDecode(file);
        lock (_decodingLock) _uploadedFiles.Clear();
        _resident.Clear();
    }

    /// <inheritdoc/>
    public bool ReleaseTexture(Texture2D texture)
    {
        if (texture.file is not { } file) return true;
        if (texture.Handle is not GpuTexture { released: false } g) { DropDecode(file); return true; }
        if (g.drawn == Time.frameCount) return false;
        // Quads of this frame may still wait in the batch; they are drawn before the texture goes.
        R.Rlgl.DrawRenderBatchActive();
        if (g.tex.Id != 0) R.Raylib.UnloadTexture(g.tex);
        g.tex = default;
        g.released = true;
        _textures.Remove(texture);
        _resident.Remove(texture);
        lock (_decodingLock)
        {
            int left = _uploadedFiles.GetValueOrDefault(file) - 1;
            if (left > 0) _uploadedFiles[file] = left;
            else _uploadedFiles.Remove(file);
        }
        return true;
    }

    /// <inheritdoc/>
    public bool UploadTexture(Texture2D texture, bool onlyIfDecoded = false)
    {
        if (texture.IsDestroyed || texture.Handle is GpuTexture { released: false }) return true;
        if (onlyIfDecoded && texture.file is { } file)
        {
            bool decoded;
            lock (_decodingLock) decoded = _decoding.TryGetValue(file, out var d) && d.pixels.Task.IsCompleted;
            if (!decoded) { PrepareImage(file); return false; }
        }
        return Gpu(texture) != null;
    }

    /// <inheritdoc/>
    public void PrepareFont(Font? font) => FontOf(font);

    static void ApplyFilter(GpuTexture g, FilterMode mode)
    {
        if (g.filter == mode || g.tex.Id == 0) return;
        g.filter = mode;
        R.Raylib.SetTextureFilter(g.tex, mode == FilterMode.Point ? R.TextureFilter.Point : R.TextureFilter.Bilinear);
    }

    public void CreateRenderTexture(RenderTexture rt)
    {
        if (rt.Handle != null) return;
        var t = new GpuTarget { width = rt.width, height = rt.height };
        t.fbo = R.Rlgl.LoadFramebuffer();
        var format = rt.format == RenderTextureFormat.ARGBHalf ? R.PixelFormat.UncompressedR16G16B16A16 : R.PixelFormat.UncompressedR8G8B8A8;
        uint color = R.Rlgl.LoadTexture(null, rt.width, rt.height, format, 1);
        R.Rlgl.FramebufferAttach(t.fbo, color, R.FramebufferAttachType.ColorChannel0, R.FramebufferAttachTextureType.Texture2D, 0);
        if (rt.depth > 0)
        {
            t.depthRb = R.Rlgl.LoadTextureDepth(rt.width, rt.height, true);
            R.Rlgl.FramebufferAttach(t.fbo, t.depthRb, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!R.Rlgl.FramebufferComplete(t.fbo)) Log.Error($"render texture {rt.Name} {rt.width}x{rt.height}: framebuffer incomplete");
        t.color.tex = new R.Texture2D { Id = color, Width = rt.width, Height = rt.height, Mipmaps = 1, Format = format };
        R.Raylib.SetTextureWrap(t.color.tex, R.TextureWrap.Clamp);
        ApplyFilter(t.color, rt.filterMode);

        // Half-float targets are full-screen pass targets and draw with one sample.
        int samples = rt.format == RenderTextureFormat.ARGBHalf ? 1 : Math.Min(rt.antiAliasing, _maxSamples);
        if (samples > 1 && Gl.Loaded)
        {
            uint id;
            Gl.GenFramebuffers(1, &id); t.msaaFbo = id;
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, t.msaaFbo);
            Gl.GenRenderbuffers(1, &id); t.msaaColor = id;
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, t.msaaColor);
            Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.RGBA8, rt.width, rt.height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, t.msaaColor);
            if (rt.depth > 0)
            {
                Gl.GenRenderbuffers(1, &id); t.msaaDepth = id;
                Gl.BindRenderbuffer(Gl.RENDERBUFFER, t.msaaDepth);
                Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.DEPTH_COMPONENT24, rt.width, rt.height);
                Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, t.msaaDepth);
            }
            uint status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            if (status != Gl.FRAMEBUFFER_COMPLETE)
            {
                Log.Error($"render texture {rt.Name}: {samples}x multisampled framebuffer incomplete (0x{status:X}); drawing without multisampling");
                FreeMsaa(t);
            }
            else t.samples = samples;
        }
        else if (rt.antiAliasing > 1) Log.Warning($"render texture {rt.Name}: {rt.antiAliasing}x multisampling is not available here; drawing with 1 sample");
        rt.Handle = t;
        _textures.Add(rt);
    }

    static void FreeMsaa(GpuTarget t)
    {
        if (!Gl.Loaded) return;
        uint id;
        if (t.msaaColor != 0) { id = t.msaaColor; Gl.DeleteRenderbuffers(1, &id); }
        if (t.msaaDepth != 0) { id = t.msaaDepth; Gl.DeleteRenderbuffers(1, &id); }
        if (t.msaaFbo != 0) { id = t.msaaFbo; Gl.DeleteFramebuffers(1, &id); }
        t.msaaColor = t.msaaDepth = t.msaaFbo = 0;
        t.samples = 1;
    }

    public void ReleaseRenderTexture(RenderTexture rt)
    {
        if (rt.Handle is not GpuTarget t) return;
        if (_target == t) EndTarget();
        R.Rlgl.DrawRenderBatchActive();
        FreeMsaa(t);
        R.Rlgl.UnloadTexture(t.color.tex.Id);
        if (t.depthRb != 0 && Gl.Loaded) { uint id = t.depthRb; Gl.DeleteRenderbuffers(1, &id); }
        R.Rlgl.UnloadFramebuffer(t.fbo);
        rt.Handle = null;
        _textures.Remove(rt);
    }

    // ---- targets ----

    int _viewX, _viewY, _viewW, _viewH;

    public void BeginTarget(RenderTexture? target, Rect viewport)
    {
        R.Rlgl.DrawRenderBatchActive();
        GpuTarget? t = null;
        if (target != null)
        {
            // A handle of another device (made before the window opened) is not ours: make the texture here.
            if (target.Handle is not GpuTarget) { target.Handle = null; CreateRenderTexture(target); }
            t = target.Handle as GpuTarget;
        }
        _target = t;
        uint fbo = t == null ? 0 : t.samples > 1 ? t.msaaFbo : t.fbo;
        if (fbo == 0) R.Rlgl.DisableFramebuffer(); else R.Rlgl.EnableFramebuffer(fbo);
        _viewX = (int)viewport.x; _viewY = (int)viewport.y; _viewW = Math.Max(1, (int)viewport.width); _viewH = Math.Max(1, (int)viewport.height);
        R.Rlgl.Viewport(_viewX, _viewY, _viewW, _viewH);
        R.Rlgl.Scissor(_viewX, _viewY, _viewW, _viewH);
        R.Rlgl.EnableScissorTest();
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (!color && !depth) return;
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.ClearColor(B(background.r), B(background.g), B(background.b), B(background.a));
        if (Gl.Loaded)
        {
            R.Rlgl.EnableDepthMask();
            Gl.Clear((color ? Gl.COLOR_BUFFER_BIT : 0) | (depth ? Gl.DEPTH_BUFFER_BIT : 0));
        }
        else R.Rlgl.ClearScreenBuffers();
    }

    public void EndTarget()
    {
        R.Rlgl.DrawRenderBatchActive();
        var t = _target;
        if (t != null && t.samples > 1)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, t.msaaFbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, t.fbo);
            Gl.BlitFramebuffer(0, 0, t.width, t.height, 0, 0, t.width, t.height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        }
        _target = null;
        R.Rlgl.DisableScissorTest();
        R.Rlgl.DisableFramebuffer();
        R.Rlgl.Viewport(0, 0, Screen.width, Screen.height);
    }

    // ---- materials ----

    Variant? VariantOf(Material m)
    {
        var sh = m.shader;
        if (sh == null || !sh.isSupported) return null;
        if (sh.Variants.TryGetValue(m.variantKey, out var existing)) return existing as Variant;
        var v = new Variant();
        _shaders.Add(sh);
        string fs = Shader.WithDefines(sh.fragmentSource, m.shaderKeywords);
        string? vs = sh.vertexSource != null ? Shader.WithDefines(sh.vertexSource, m.shaderKeywords) : null;
        v.shader = R.Raylib.LoadShaderFromMemory(vs, fs);
        v.ok = v.shader.Id != 0 && v.shader.Id != R.Rlgl.GetShaderIdDefault();
        if (!v.ok)
        {
            Log.Error($"Shader {sh.name} [{m.variantKey}]: did not compile; drawing with the default shader (see the GL log above)");
            sh.Variants[m.variantKey] = null;
            return null;
        }
        foreach (var kv in sh.uniforms) v.locations[kv.Key] = R.Raylib.GetShaderLocation(v.shader, kv.Key);
        if (v.locations.TryGetValue("_MainTex", out int main) && main >= 0) v.shader.Locs[(int)R.ShaderLocationIndex.MapAlbedo] = main;
        sh.Variants[m.variantKey] = v;
        return v;
    }

    void UseMaterial(Material? m, MaterialPropertyBlock? block = null)
    {
        if (m == null) block = null;
        if (ReferenceEquals(m, _material) && ReferenceEquals(block, _block)) return;
        R.Rlgl.DrawRenderBatchActive();
        _material = m;
        _block = block;
        _variant = m == null ? null : VariantOf(m);
        if (_variant == null) { R.Raylib.EndShaderMode(); return; }
        R.Raylib.BeginShaderMode(_variant.shader);
        _unit = 1;
        ApplyUniforms(m!, _variant, null);
        if (block != null) ApplyUniforms(m!, _variant, block.properties);
    }

    int _unit;
    static float[] _zeros = new float[16];

    /// <summary>Values raylib sets itself when it draws a batch.</summary>
    static bool OwnedByRaylib(string n) => n is "mvp" or "colDiffuse" or "texture0" or "_MainTex" or "matModel" or "matView" or "matProjection" or "matNormal";

    /// <summary>
    /// Uploads the shader's uniforms. With <paramref name="only"/> none: the material's values over the global ones,
    /// and zero (identity, the black texture) for what neither sets, since a GL program keeps the values another
    /// material left in it. With a property set (a renderer's block): only what the set holds.
    /// </summary>
    void ApplyUniforms(Material m, Variant v, PropertySet? only)
    {
        var props = only ?? m.properties;
        var globals = only ?? Shader.globalProperties;
        bool defaults = only == null;
        var list = m.shader!.uniformList;
        for (int ui = 0; ui < list.Length; ui++)
        {
            var info = list[ui];
            string n = info.name;
            if (!v.locations.TryGetValue(n, out int loc) || loc < 0) continue;
            if (OwnedByRaylib(n)) continue;
            switch (info.type)
            {
                case UniformType.Float:
                case UniformType.Int:
                    {
                        if (info.arrayLength > 1 && info.type == UniformType.Float)
                        {
                            float[]? arr = props.GetFloatArray(n) ?? globals.GetFloatArray(n);
                            if (arr == null && !defaults) break;
                            if (arr == null)
                            {
                                if (_zeros.Length < info.arrayLength) _zeros = new float[info.arrayLength];
                                arr = _zeros;
                            }
                            fixed (float* p = arr) R.Raylib.SetShaderValueV(v.shader, loc, p, R.ShaderUniformDataType.Float, Math.Min(arr.Length, info.arrayLength));
                            break;
                        }
                        float f;
                        if (!props.floats.TryGetValue(n, out f) && !globals.floats.TryGetValue(n, out f))
                        {
                            if (!defaults) break;
                            f = 0f;
                        }
                        if (info.type == UniformType.Int) { int i = (int)MathF.Round(f); R.Raylib.SetShaderValueV(v.shader, loc, &i, R.ShaderUniformDataType.Int, 1); }
                        else R.Raylib.SetShaderValueV(v.shader, loc, &f, R.ShaderUniformDataType.Float, 1);
                        break;
                    }
                case UniformType.Vec2:
                case UniformType.Vec3:
                case UniformType.Vec4:
                    {
                        if (!props.vectors.TryGetValue(n, out var vec) && !globals.vectors.TryGetValue(n, out vec))
                        {
                            if (!defaults) break;
                            vec = Vector4.Zero;
                        }
                        var type = info.type == UniformType.Vec2 ? R.ShaderUniformDataType.Vec2 : info.type == UniformType.Vec3 ? R.ShaderUniformDataType.Vec3 : R.ShaderUniformDataType.Vec4;
                        R.Raylib.SetShaderValueV(v.shader, loc, &vec, type, 1);
                        break;
                    }
                case UniformType.Mat4:
                    {
                        if (!props.matrices.TryGetValue(n, out var mat) && !globals.matrices.TryGetValue(n, out mat))
                        {
                            if (!defaults) break;
                            mat = Matrix4x4.Identity;
                        }
                        R.Raylib.SetShaderValueMatrix(v.shader, loc, mat);
                        break;
                    }
                case UniformType.Sampler2D:
                    {
                        Texture? tex = props.GetTexture(n) ?? globals.GetTexture(n);
                        if (tex == null && !defaults) break; // a block leaves the material's texture in place
                        var g = Gpu(tex ?? Texture2D.blackTexture);
                        if (g == null) break;
                        if (tex != null) ApplyFilter(g, tex.filterMode);
                        R.Rlgl.ActiveTextureSlot(_unit);
                        R.Rlgl.EnableTexture(g.tex.Id);
                        int u = _unit;
                        R.Raylib.SetShaderValueV(v.shader, loc, &u, R.ShaderUniformDataType.Int, 1);
                        _unit++;
                        break;
                    }
            }
        }
        R.Rlgl.ActiveTextureSlot(0);
    }

    // ---- world ----

    public void DrawWorld(DrawList list, in Matrix4x4 view, in Matrix4x4 projection)
    {
        R.Rlgl.DrawRenderBatchActive();
        // Our matrices are M[row][column] for column vectors; raylib's Matrix has the same field order and rlgl
        // transposes to OpenGL's column-major layout when it uploads the batch's mvp.
        R.Rlgl.SetMatrixProjection(projection);
        R.Rlgl.SetMatrixModelView(view);
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.isText) DrawWorldText(in list.TextItem(e.index));
            else DrawWorldQuad(in list.Quad(e.index));
        }
        UseMaterial(null);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    void DrawWorldQuad(in QuadDraw q)
    {
        var tex = q.texture ?? Texture2D.whiteTexture;
        var g = Gpu(tex);
        if (g == null || g.tex.Id == 0) return;
        ApplyFilter(g, tex.filterMode);
        UseMaterial(q.material, q.propertyBlock);
        var src = q.source;
        if (src.width == 0 || src.height == 0) src = new Rect(0, 0, tex.width, tex.height);
        float u0 = src.x / tex.width, u1 = src.xMax / tex.width;
        float vt = src.y / tex.height, vb = src.yMax / tex.height;
        if (g.flipV) { vt = 1f - vt; vb = 1f - vb; }
        if (q.flipX) (u0, u1) = (u1, u0);
        if (q.flipY) (vt, vb) = (vb, vt);
        float x0 = -q.pivot.X * q.size.X, x1 = x0 + q.size.X;
        float y0 = -q.pivot.Y * q.size.Y, y1 = y0 + q.size.Y;
        EmitQuad(g.tex.Id, q.world, x0, y0, x1, y1, u0, vt, u1, vb, q.color);
    }

    static void EmitQuad(uint texId, in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float vt, float u1, float vb, Color c)
    {
        R.Rlgl.CheckRenderBatchLimit(4);
        R.Rlgl.SetTexture(texId);
        R.Rlgl.Begin(Quads);
        R.Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        var tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        var bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var br = Vector3.Transform(new Vector3(x1, y0, 0), m);
        var tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        R.Rlgl.TexCoord2f(u0, vt); R.Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        R.Rlgl.TexCoord2f(u0, vb); R.Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        R.Rlgl.TexCoord2f(u1, vb); R.Rlgl.Vertex3f(br.X, br.Y, br.Z);
        R.Rlgl.TexCoord2f(u1, vt); R.Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        R.Rlgl.End();
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- full-screen passes ----

    RenderTexture? _blitScratch;

    public void Blit(Texture? source, RenderTexture? destination, Material? material, Rect? viewport = null)
    {
        if (destination != null && ReferenceEquals(source, destination))
        {
            // Reading and writing one texture is undefined in OpenGL: copy through a scratch texture first.
            if (_blitScratch == null || _blitScratch.width != destination.width || _blitScratch.height != destination.height)
            {
                _blitScratch?.Release();
                _blitScratch = new RenderTexture(destination.width, destination.height, 0) { Name = "BlitScratch" };
            }
            Blit(source, _blitScratch, null);
            source = _blitScratch;
        }
        int w = destination?.width ?? Screen.width, h = destination?.height ?? Screen.height;
        BeginTarget(destination, viewport ?? new Rect(0, 0, w, h));
        R.Rlgl.SetMatrixProjection(Projection.OrthographicOffCenter(0, 1, 0, 1, -1, 1));
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        R.Rlgl.DisableDepthTest();
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.DisableColorBlend();
        var tex = source ?? Texture2D.whiteTexture;
        var g = Gpu(tex);
        if (g != null && g.tex.Id != 0)
        {
            ApplyFilter(g, tex.filterMode);
            UseMaterial(material);
            float vt = g.flipV ? 1f : 0f, vb = g.flipV ? 0f : 1f;
            EmitQuad(g.tex.Id, Matrix4x4.Identity, 0, 0, 1, 1, 0, vt, 1, vb, Color.White);
            UseMaterial(null);
        }
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
        R.Rlgl.EnableBackfaceCulling();
        EndTarget();
    }

    // ---- screen ----

    public void BeginScreen()
    {
        BeginTarget(null, new Rect(0, 0, Screen.width, Screen.height));
        R.Rlgl.DisableScissorTest();
        R.Rlgl.SetMatrixProjection(Projection.OrthographicOffCenter(0, Screen.width, 0, Screen.height, -1, 1));
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        R.Rlgl.DisableDepthTest();
        R.Rlgl.DisableBackfaceCulling();
    }

    public void DrawScreenQuad(Texture? texture, Rect screen, Rect uv, Color color)
        => DrawScreenQuad(texture, Matrix4x4.Identity, screen, uv, color);

    public void DrawScreenQuad(Texture? texture, in Matrix4x4 toScreen, Rect local, Rect uv, Color color)
    {
        var tex = texture ?? Texture2D.whiteTexture;
        var g = Gpu(tex);
        if (g == null || g.tex.Id == 0) return;
        ApplyFilter(g, tex.filterMode);
        float vt = uv.y, vb = uv.yMax;
        if (g.flipV) { vt = 1f - vt; vb = 1f - vb; }
        EmitQuad(g.tex.Id, toScreen, local.xMin, local.yMin, local.xMax, local.yMax, uv.x, vt, uv.xMax, vb, color);
    }

    public void DrawScreenFan(Texture? texture, in Matrix4x4 toScreen, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color)
    {
        if (points.Length < 3 || uvs.Length < points.Length) return;
        var tex = texture ?? Texture2D.whiteTexture;
        var g = Gpu(tex);
        if (g == null || g.tex.Id == 0) return;
        ApplyFilter(g, tex.filterMode);
        // Each triangle goes into the quad batch as a quad with its last corner twice, as raylib's own fans do:
        // the batch stays one draw call with the rectangles around it.
        var hub = Vector2.Transform(points[0], toScreen);
        var hubUv = uvs[0];
        if (g.flipV) hubUv.Y = 1f - hubUv.Y;
        for (int i = 1; i + 1 < points.Length; i++)
        {
            R.Rlgl.CheckRenderBatchLimit(4);
            R.Rlgl.SetTexture(g.tex.Id);
            R.Rlgl.Begin(Quads);
            R.Rlgl.Color4ub(B(color.r), B(color.g), B(color.b), B(color.a));
            var a = Vector2.Transform(points[i], toScreen);
            var b = Vector2.Transform(points[i + 1], toScreen);
            var ua = uvs[i]; var ub = uvs[i + 1];
            if (g.flipV) { ua.Y = 1f - ua.Y; ub.Y = 1f - ub.Y; }
            R.Rlgl.TexCoord2f(hubUv.X, hubUv.Y); R.Rlgl.Vertex2f(hub.X, hub.Y);
            R.Rlgl.TexCoord2f(ua.X, ua.Y); R.Rlgl.Vertex2f(a.X, a.Y);
            R.Rlgl.TexCoord2f(ub.X, ub.Y); R.Rlgl.Vertex2f(b.X, b.Y);
            R.Rlgl.TexCoord2f(ub.X, ub.Y); R.Rlgl.Vertex2f(b.X, b.Y);
            R.Rlgl.End();
        }
    }

    public void DrawScreenText(string text, Font? font, float size, in Matrix4x4 toScreen, Rect local, TextAnchor anchor, bool wrap, float lineSpacing, Color color)
    {
        var f = FontOf(font);
        if (f == null) return;
        var m = Matrix4x4.CreateTranslation(local.xMin, local.yMax, 0) * toScreen;
        TextLayout.Emit(this, f, text, size, local.width, local.height, anchor, wrap, lineSpacing, color, m);
    }

    public void DrawScreenText(string text, Font? font, float size, Rect screen, TextAnchor anchor, bool wrap, float lineSpacing, Color color)
    {
        var f = FontOf(font);
        if (f == null) return;
        var m = Matrix4x4.CreateTranslation(screen.xMin, screen.yMax, 0);
        TextLayout.Emit(this, f, text, size, screen.width, screen.height, anchor, wrap, lineSpacing, color, m);
    }

    public void EndScreen()
    {
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        EndTarget();
        RestoreRaylib2D();
    }

    /// <summary>Puts back raylib's own screen projection (y down) for anything drawn with raylib's calls afterwards.</summary>
    public static void RestoreRaylib2D()
    {
        R.Rlgl.DrawRenderBatchActive();
        var m = Projection.OrthographicOffCenter(0, Screen.width, Screen.height, 0, 0, 1);
        R.Rlgl.SetMatrixProjection(m);
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    // ---- text ----

    void DrawWorldText(in TextDraw t)
    {
        var f = FontOf(t.font);
        if (f == null) return;
        UseMaterial(null);
        // Text space is y-up from the anchor point; the block is placed around it.
        TextLayout.Emit(this, f, t.text, t.size, 0, 0, t.anchor, false, 1f, t.color, t.world);
    }

    internal void EmitGlyph(GpuFont f, in Matrix4x4 m, float x0, float y0, float x1, float y1, R.Rectangle rec, Color c)
    {
        var tex = f.atlas.tex;
        float u0 = rec.X / tex.Width, u1 = (rec.X + rec.Width) / tex.Width;
        float vt = rec.Y / tex.Height, vb = (rec.Y + rec.Height) / tex.Height;
        EmitQuad(tex.Id, m, x0, y0, x1, y1, u0, vt, u1, vb, c);
    }

    internal GpuFont? FontOf(Font? font)
    {
        if (font == null || font.IsDestroyed) return _builtinFont ??= Wrap(R.Raylib.GetFontDefault(), "built-in");
        if (font.Handle is GpuFont g) return g;
        if (font.Handle is string) return _builtinFont ??= Wrap(R.Raylib.GetFontDefault(), "built-in");
        var loaded = LoadFont(font);
        font.Handle = (object?)loaded ?? "failed";
        _fonts.Add(font);
        return loaded ?? (_builtinFont ??= Wrap(R.Raylib.GetFontDefault(), "built-in"));
    }

    GpuFont? LoadFont(Font font)
    {
        FontsLoaded++;
        string? file = Assets.FindFile(font.path);
        if (file == null) { Log.Error($"Font {font.path}: file not found; using the built-in font"); return null; }
        int[] cps = FontCodepoints.For(file);
        var rf = R.Raylib.LoadFontEx(file, FontCodepoints.RasterSize, cps, cps.Length);
        if (rf.GlyphCount <= 0 || rf.Texture.Id == 0 || rf.Texture.Id == R.Rlgl.GetTextureIdDefault())
        {
            Log.Error($"Font {font.path}: could not be loaded; using the built-in font");
            return null;
        }
        R.Raylib.SetTextureFilter(rf.Texture, R.TextureFilter.Bilinear);
        return Wrap(rf, font.path);
    }

    static GpuFont Wrap(R.Font rf, string name)
    {
        var g = new GpuFont { font = rf, name = name };
        g.atlas.tex = rf.Texture;
        for (int i = 0; i < rf.GlyphCount; i++) g.index[rf.Glyphs[i].Value] = i;
        return g;
    }

    public Vector2 MeasureText(string text, Font? font, float size)
    {
        var f = FontOf(font);
        return f == null ? Vector2.Zero : TextLayout.Measure(f, text, size);
    }

    // ---- screenshots and read-back ----

    /// <summary>The screen's back buffer as RGBA8, top row first.</summary>
    public static (byte[] rgba, int width, int height) ReadScreen()
    {
        R.Rlgl.DrawRenderBatchActive();
        var img = R.Raylib.LoadImageFromScreen();
        try { return (Copy(img), img.Width, img.Height); }
        finally { R.Raylib.UnloadImage(img); }
    }

    /// <summary>A render texture's resolved colour as RGBA8, top row of the picture first.</summary>
    public static (byte[] rgba, int width, int height) ReadTexture(RenderTexture rt)
    {
        R.Rlgl.DrawRenderBatchActive();
        if (rt.Handle is not GpuTarget t) return (Array.Empty<byte>(), 0, 0);
        var img = R.Raylib.LoadImageFromTexture(t.color.tex);
        try
        {
            R.Raylib.ImageFlipVertical(&img);
            return (Copy(img), img.Width, img.Height);
        }
        finally { R.Raylib.UnloadImage(img); }
    }

    static byte[] Copy(R.Image img)
    {
        var bytes = new byte[img.Width * img.Height * 4];
        if (img.Format == R.PixelFormat.UncompressedR8G8B8A8) Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        else
        {
            var colors = R.Raylib.LoadImageColors(img);
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                bytes[i * 4] = colors[i].R; bytes[i * 4 + 1] = colors[i].G; bytes[i * 4 + 2] = colors[i].B; bytes[i * 4 + 3] = colors[i].A;
            }
            R.Raylib.UnloadImageColors(colors);
        }
        return bytes;
    }

    /// <summary>Writes the screen's back buffer (everything drawn this frame) to a PNG file.</summary>
    public static bool SaveScreenshot(string path)
    {
        R.Rlgl.DrawRenderBatchActive();
        var img = R.Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            bool ok = R.Raylib.ExportImage(img, path);
            if (ok) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Screenshot {path}: could not be written");
            return ok;
        }
        finally { R.Raylib.UnloadImage(img); }
    }
}

/// <summary>
/// The C library's heap, where the window library keeps decoded images and the software GL driver its textures.
/// Freed blocks stay in the process unless the heap is told to give their pages back.
/// </summary>
static partial class NativeHeap
{
    static bool _unavailable;

    /// <summary>
    /// Gives the pages of freed blocks back to the system (glibc's heaps on Linux; nothing elsewhere or where the
    /// call does not exist), so memory freed with a scene's textures leaves the process's resident set. True when
    /// some pages went back.
    /// </summary>
    public static bool GiveBackFreePages()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
