namespace Loom;

/// <summary>
/// Plays a picture sequence into <see cref="texture"/>: one PNG per frame, from <see cref="frames"/> (content paths)
/// or every PNG of <see cref="folder"/> in name order, or textures handed over by code. There is no decoder for
/// compressed video files here: clips are shipped as their frames. Preparing loads the frames and makes the output
/// texture (the frames' size), then raises <see cref="prepareCompleted"/>; the current frame is copied into the
/// output once the cameras have rendered, so interface images showing it see the new frame in the same frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public string[] frames = Array.Empty<string>();
    public string folder = "";
    public float frameRate = 30f;
    public bool isLooping = true;
    public bool playOnAwake = true;

    readonly List<Texture> _frames = new();
    readonly Action _copy;
    int _shown = -1;
    bool _hooked;

    public VideoPlayer() { _copy = CopyFrame; }

    public event Action<VideoPlayer>? prepareCompleted;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double time { get; set; }
    public RenderTexture? texture { get; private set; }
    public int frameCount => _frames.Count;
    /// <summary>The frame showing now (−1 before the first).</summary>
    public int frame => _frames.Count == 0 ? -1 : FrameAt(time);

    /// <summary>Uses these textures as the frames (test pictures, frames made by code).</summary>
    public void SetFrames(IReadOnlyList<Texture> textures)
    {
        _frames.Clear();
        for (int i = 0; i < textures.Count; i++) if (textures[i] != null) _frames.Add(textures[i]);
        isPrepared = false;
    }

    /// <summary>Loads the frames and makes the output; false (and a log line) when there are none.</summary>
    public bool Prepare()
    {
        if (isPrepared) return true;
        if (_frames.Count == 0) LoadFrames();
        if (_frames.Count == 0)
        {
            Log.Error($"VideoPlayer on {gameObject.Name}: no frames (folder \"{folder}\", {frames.Length} paths)");
            return false;
        }
        var first = _frames[0];
        if (texture == null || texture.width != first.width || texture.height != first.height)
        {
            texture?.DestroyNow();
            texture = new RenderTexture(Math.Max(1, first.width), Math.Max(1, first.height), 0) { Name = gameObject.Name + " video" };
        }
        _shown = -1;
        isPrepared = true;
        prepareCompleted?.Invoke(this);
        return true;
    }

    void LoadFrames()
    {
        var paths = new List<string>(frames);
        if (!string.IsNullOrEmpty(folder))
        {
            string dir = Path.Combine(AppPaths.ContentPath, folder);
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.png");
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) paths.Add(Path.GetRelativePath(AppPaths.ContentPath, f).Replace('\\', '/'));
            }
            else Log.Error($"VideoPlayer on {gameObject.Name}: no folder content/{folder}");
        }
        foreach (var p in paths)
        {
            var tex = ImageAssets.LoadTexture(p);
            if (tex != null) _frames.Add(tex);
        }
    }

    public void Play()
    {
        if (!Prepare()) return;
        isPlaying = true;
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    int FrameAt(double t)
    {
        int n = _frames.Count;
        int i = (int)Math.Floor(t * Math.Max(0.001f, frameRate));
        if (isLooping) return ((i % n) + n) % n;
        return Math.Clamp(i, 0, n - 1);
    }

    // At start, once every component of the object exists: a listener added next to the player hears it prepared.
    protected override void OnStart()
    {
        if (playOnAwake) Play();
    }

    protected override void OnActivate()
    {
        if (_hooked) return;
        RenderPipeline.endFrameRendering += _copy;
        _hooked = true;
    }

    protected override void OnDeactivate()
    {
        if (_hooked) RenderPipeline.endFrameRendering -= _copy;
        _hooked = false;
    }

    protected override void OnUpdate()
    {
        if (isPlaying) time += Time.deltaTime;
    }

    void CopyFrame()
    {
        var output = texture.Alive();
        if (!isPrepared || output == null || _frames.Count == 0) return;
        int f = FrameAt(time);
        if (f == _shown) return;
        _shown = f;
        Graphics.Blit(_frames[f], output);
    }

    protected override void OnDestroyed()
    {
        texture?.DestroyNow();
        texture = null;
    }
}
