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
    /// <summary>Content paths of the frame images, in play order; played before the pictures of <see cref="folder"/>.</summary>
    public string[] frames = Array.Empty<string>();
    /// <summary>A content folder whose PNG files are frames, in ordinal name order; empty for none.</summary>
    public string folder = "";
    /// <summary>Frames per second of the clip.</summary>
    public float frameRate = 30f;
    /// <summary>Wraps to the first frame after the last; false holds the last frame.</summary>
    public bool isLooping = true;
    /// <summary>Prepares and plays the clip when the object starts.</summary>
    public bool playOnAwake = true;

    readonly List<Texture> _frames = new();
    readonly Action _copy;
    int _shown = -1;
    bool _hooked;

    /// <summary>A player with no frames yet; set <see cref="frames"/> or <see cref="folder"/>, or hand over textures.</summary>
    public VideoPlayer() { _copy = CopyFrame; }

    /// <summary>Raised when <see cref="Prepare"/> has loaded the frames and made <see cref="texture"/>.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Whether the frames are loaded and <see cref="texture"/> exists.</summary>
    public bool isPrepared { get; private set; }
    /// <summary>Whether the clock runs; it stays true at the end of a clip that does not loop (the last frame holds).</summary>
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double time { get; set; }
    /// <summary>The output the current frame is copied into, the frames' size; none until prepared.</summary>
    public RenderTexture? texture { get; private set; }
    /// <summary>The number of frames loaded (or handed over).</summary>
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

    /// <summary>Prepares when needed and runs the clock from where it is; nothing when there are no frames (logged).</summary>
    public void Play()
    {
        if (!Prepare()) return;
        isPlaying = true;
    }

    /// <summary>Holds the clock and the frame shown.</summary>
    public void Pause() => isPlaying = false;

    /// <summary>Holds the clock and rewinds it to the first frame.</summary>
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
    /// <summary>Plays when <see cref="playOnAwake"/> is set.</summary>
    protected override void OnStart()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts copying the current frame into <see cref="texture"/> after the cameras of each frame.</summary>
    protected override void OnActivate()
    {
        if (_hooked) return;
        RenderPipeline.endFrameRendering += _copy;
        _hooked = true;
    }

    /// <summary>Stops copying frames into <see cref="texture"/>.</summary>
    protected override void OnDeactivate()
    {
        if (_hooked) RenderPipeline.endFrameRendering -= _copy;
        _hooked = false;
    }

    /// <summary>Moves the clock on by the frame's scaled time while playing.</summary>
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

    /// <summary>Frees the output texture.</summary>
    protected override void OnDestroyed()
    {
        texture?.DestroyNow();
        texture = null;
    }
}
