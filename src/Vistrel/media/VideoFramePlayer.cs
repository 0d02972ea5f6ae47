using Loom;

namespace Vistrel;

/// <summary>Where a player takes its video from.</summary>
public enum VideoSourceType { Clip = 0, URL = 1 }

/// <summary>Where a player sends the audio of its clip.</summary>
public enum VideoAudioOutputMode { None = 0, AudioSource = 1, Direct = 2 }

/// <summary>
/// Plays a <see cref="VideoFrameClip"/> (or one loaded from <see cref="url"/>) on real time: the current frame's
/// texture goes to the "_MainTex" of the renderer on the same object (or <see cref="targetRenderer"/>) and to
/// <see cref="targetRawImage"/>. At the end of the clip <see cref="loopPointReached"/> is raised; a looping player
/// starts over, another one stops on the last frame. Clip audio is not decoded here: image sequences carry none,
/// and the audio source the player is given is only steered by <see cref="TavirMediaVideoPlayer"/>.
/// </summary>
public sealed class VideoFramePlayer : Behaviour
{
    public const string MainTexName = "_MainTex";

    public VideoSourceType source;
    public VideoFrameClip? clip;
    public string url = "";
    public bool playOnAwake = true;
    public bool isLooping;
    public Renderer? targetRenderer;
    public RawImage? targetRawImage;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.AudioSource;

    /// <summary>Raised when the clip reaches its end (each time, also when looping).</summary>
    public event Action<VideoFramePlayer>? loopPointReached;
    public event Action<VideoFramePlayer>? prepareCompleted;
    public event Action<VideoFramePlayer, string>? errorReceived;

    VideoFrameClip? _prepared;
    string _preparedUrl = "";
    VideoFrameClip? _urlClip;
    string _urlClipUrl = "";
    bool _playing;
    double _time;
    long _frame;
    Texture? _shown;
    ushort _controlledTracks;
    readonly bool[] _trackEnabled = new bool[8];
    readonly AudioSource?[] _trackTargets = new AudioSource?[8];
    readonly MaterialPropertyBlock _block = new();

    /// <summary>The clip being played: the clip, or the one loaded from the URL.</summary>
    public VideoFrameClip? currentClip => _prepared;
    public bool isPrepared => _prepared != null;
    public bool isPlaying => _playing && isActiveAndEnabled;
    public bool isPaused => !_playing && _prepared != null;
    public long frame { get => _frame; set => Seek(_prepared == null || _prepared.frameRate <= 0 ? 0 : value / _prepared.frameRate); }
    public ulong frameCount => (ulong)Math.Max(0, _prepared?.frameCount ?? clip?.frameCount ?? 0);
    public float frameRate => (float)(_prepared?.frameRate ?? clip?.frameRate ?? 0);
    public int width => _prepared?.width ?? clip?.width ?? 0;
    public int height => _prepared?.height ?? clip?.height ?? 0;
    public double length => _prepared?.length ?? clip?.length ?? 0;
    public bool canSetTime => true;

    /// <summary>Seconds from the start; setting it seeks (clamped to the clip).</summary>
    public double time { get => _time; set => Seek(value); }

    public ushort controlledAudioTrackCount
    {
        get => _controlledTracks;
        set => _controlledTracks = (ushort)Math.Min(value, (ushort)_trackEnabled.Length);
    }

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (track < _trackEnabled.Length) _trackEnabled[track] = enabled;
    }

    public bool IsAudioTrackEnabled(ushort track) => track < _trackEnabled.Length && _trackEnabled[track];

    public void SetTargetAudioSource(ushort track, AudioSource? target)
    {
        if (track < _trackTargets.Length) _trackTargets[track] = target;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track < _trackTargets.Length ? _trackTargets[track] : null;

    /// <summary>Loads the clip of the current source. False (with <see cref="errorReceived"/> and a log line) when
    /// there is nothing to play.</summary>
    public bool Prepare()
    {
        VideoFrameClip? wanted;
        if (source == VideoSourceType.URL)
        {
            string u = (url ?? "").Trim();
            if (_prepared != null && _preparedUrl == u) return true;
            // The clip of a URL is kept across stops: its frames are textures the GPU already holds.
            if (_urlClip == null || _urlClipUrl != u)
            {
                _urlClip = u.Length == 0 ? null : VideoFrameClip.Load(u);
                _urlClipUrl = u;
            }
            wanted = _urlClip;
            if (wanted == null) return Fail(u.Length == 0 ? "no URL is set" : "the URL " + u + " could not be played");
            _preparedUrl = u;
        }
        else
        {
            if (_prepared != null && ReferenceEquals(_prepared, clip)) return true;
            wanted = clip;
            if (wanted == null) return Fail("no clip is set");
            _preparedUrl = "";
        }
        _prepared = wanted;
        _time = 0;
        _frame = 0;
        ShowFrame();
        prepareCompleted?.Invoke(this);
        return true;
    }

    bool Fail(string message)
    {
        _prepared = null;
        _playing = false;
        LogUtil.Log(this, LogUtil.LogLevel.Warning, "{0}: {1}", gameObject.Name, message);
        errorReceived?.Invoke(this, message);
        return false;
    }

    public void Play()
    {
        if (!SourceStillPrepared() && !Prepare()) return;
        if (_prepared!.frameCount <= 0) return;
        // Playing again after the end of a clip that does not loop starts it over.
        if (!isLooping && _time >= _prepared.length) Seek(0);
        _playing = true;
    }

    public void Pause() => _playing = false;

    /// <summary>Stops and forgets the prepared clip; the next play prepares again from the start.</summary>
    public void Stop()
    {
        _playing = false;
        _prepared = null;
        _preparedUrl = "";
        _time = 0;
        _frame = 0;
    }

    bool SourceStillPrepared() => _prepared != null &&
        (source == VideoSourceType.URL ? _preparedUrl == (url ?? "").Trim() : ReferenceEquals(_prepared, clip));

    void Seek(double seconds)
    {
        var c = _prepared;
        if (c == null) return;
        double len = c.length;
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        if (seconds > len) seconds = len;
        _time = seconds;
        _frame = FrameAt(c, seconds);
        ShowFrame();
    }

    static long FrameAt(VideoFrameClip c, double seconds)
    {
        if (c.frameRate <= 0) return 0;
        long f = (long)Math.Floor(seconds * c.frameRate);
        return Math.Clamp(f, 0, Math.Max(0, c.frameCount - 1));
    }

    protected override void OnDeactivate() => _playing = false;

    protected override void OnStart()
    {
        if (playOnAwake && (clip != null || !string.IsNullOrWhiteSpace(url))) Play();
    }

    protected override void OnUpdate() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves the playback on by <paramref name="seconds"/> (the frame update passes the real frame time).</summary>
    public void Advance(double seconds)
    {
        if (!_playing || _prepared == null) return;
        if (!SourceStillPrepared())
        {
            // The clip or URL was changed while playing: play the new one from its start.
            if (!Prepare()) return;
        }
        var c = _prepared!;
        double len = c.length;
        if (len <= 0) { _playing = false; return; }
        _time += Math.Max(0, seconds);
        if (_time >= len)
        {
            if (isLooping)
            {
                _time %= len;
                _frame = FrameAt(c, _time);
                ShowFrame();
                loopPointReached?.Invoke(this);
                return;
            }
            _time = len;
            _frame = Math.Max(0, c.frameCount - 1);
            _playing = false;
            ShowFrame();
            loopPointReached?.Invoke(this);
            return;
        }
        long f = FrameAt(c, _time);
        if (f != _frame) { _frame = f; ShowFrame(); }
    }

    void ShowFrame()
    {
        var tex = _prepared?.GetFrame(_frame);
        if (tex == null || ReferenceEquals(tex, _shown)) return;
        _shown = tex;
        var r = targetRenderer ?? GetComponent<Renderer>();
        if (r != null)
        {
            // Keep the renderer's other values (the view grid) and change only the picture.
            r.GetPropertyBlock(_block);
            _block.SetTexture(MainTexName, tex);
            r.SetPropertyBlock(_block);
        }
        if (targetRawImage != null) targetRawImage.texture = tex;
    }
}
