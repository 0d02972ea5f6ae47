using System.Collections;
using Loom;

namespace Vistrel;

/// <summary>
/// Wraps the video player and audio source of a <see cref="TavirMediaViewer"/>'s object: loads clips or paths into
/// the viewer, plays, pauses, loops, scrubs and mutes, and reports clip events (initialised, complete, looped,
/// disconnected, swapped, played, paused).
/// </summary>
public sealed class TavirMediaVideoPlayer : Behaviour
{
    public VideoSourceType video_source;

    public event Action? OnClipInitialize, OnClipComplete, OnClipLoop, OnClipDisconnect, OnClipSwap, OnClipPlay, OnClipPause;

    VideoFramePlayer? _player;
    AudioSource? _audio;
    TavirMediaViewer? _viewer;
    VideoFrameClip? _lastKnownClip;
    readonly Action<VideoFramePlayer> _onLoopPoint;
    readonly Action _onVideoChanged;
    bool _subscribed, _initialisedByChange;
    Routine? _startRoutine;

    public TavirMediaVideoPlayer()
    {
        _onLoopPoint = OnLoopPoint;
        _onVideoChanged = OnVideoChanged;
    }

    public VideoFramePlayer? Player => _player ??= GetComponent<VideoFramePlayer>();
    public AudioSource? Audio => _audio ??= GetComponent<AudioSource>();
    public TavirMediaViewer? Viewer => _viewer ??= GetComponent<TavirMediaViewer>();

    protected override void OnActivate() => Subscribe();

    protected override void OnDeactivate() => Unsubscribe();

    protected override void OnStart()
    {
        Subscribe();
        Initialise();
    }

    void Subscribe()
    {
        if (_subscribed) return;
        if (Player != null) Player.loopPointReached += _onLoopPoint;
        if (Viewer != null) Viewer.VideoChangedResponses += _onVideoChanged;
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        if (_player != null) _player.loopPointReached -= _onLoopPoint;
        if (_viewer != null) _viewer.VideoChangedResponses -= _onVideoChanged;
        _subscribed = false;
    }

    void OnVideoChanged()
    {
        _initialisedByChange = true;
        Initialise();
    }

    /// <summary>Hands the player's clip to the viewer, routes the audio and restarts the player at the end of the frame.</summary>
    public void Initialise()
    {
        var player = Player;
        if (player == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "{0} has no video player", gameObject.Name);
            return;
        }
        CheckClip(initial: true);
        if (player.clip == null && video_source == VideoSourceType.Clip) return;
        var viewer = Viewer;
        if (viewer != null)
        {
            if (video_source == VideoSourceType.Clip) viewer.SetVideoClip(player.clip);
            viewer.SetRendererActive(true);
        }
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.controlledAudioTrackCount = 1;
        player.EnableAudioTrack(0, true);
        player.SetTargetAudioSource(0, Audio);
        if (_startRoutine != null) StopRoutine(_startRoutine);
        _startRoutine = isActiveAndEnabled ? StartRoutine(Restart(player)) : null;
    }

    IEnumerator Restart(VideoFramePlayer player)
    {
        player.Stop();
        yield return new WaitForEndOfFrame();
        if (player.playOnAwake) player.Play();
        var clip = player.currentClip ?? player.clip;
        if (clip != null) player.controlledAudioTrackCount = clip.audioTrackCount;
        _startRoutine = null;
        OnClipInitialize?.Invoke();
    }

    protected override void OnUpdate() => CheckClip(initial: false);

    /// <summary>Follows the player's clip: remembers a new one (and initialises it in the regular form), reports a
    /// lost clip (pausing the audio) and a swapped one.</summary>
    void CheckClip(bool initial)
    {
        var current = Player?.clip;
        if (_lastKnownClip == null)
        {
            if (current == null) return;
            _lastKnownClip = current;
            if (!initial) Initialise();
            return;
        }
        if (current == null)
        {
            _lastKnownClip = null;
            Audio?.Pause();
            OnClipDisconnect?.Invoke();
            return;
        }
        if (!ReferenceEquals(current, _lastKnownClip))
        {
            _lastKnownClip = current;
            OnClipSwap?.Invoke();
            if (!initial) Initialise();
        }
    }

    void OnLoopPoint(VideoFramePlayer player)
    {
        if (player.isLooping) OnClipLoop?.Invoke();
        else OnClipComplete?.Invoke();
    }

    // ---- loading ----

    public void LoadVideo(VideoFrameClip? clip)
    {
        video_source = VideoSourceType.Clip;
        _initialisedByChange = false;
        Viewer?.SetVideoClip(clip);
        if (Player != null && Viewer == null) Player.clip = clip;
        if (!_initialisedByChange) Initialise();
    }

    public void LoadVideo(string? videoPathOrURL)
    {
        video_source = VideoSourceType.URL;
        _initialisedByChange = false;
        Viewer?.SetVideoURL(videoPathOrURL);
        if (Player != null)
        {
            if (Viewer == null) { Player.source = VideoSourceType.URL; Player.url = (videoPathOrURL ?? "").Trim(); }
            Player.audioOutputMode = VideoAudioOutputMode.Direct;
        }
        if (!_initialisedByChange) Initialise();
    }

    // ---- control ----

    public void PlayVideo()
    {
        Player?.Play();
        Audio?.Play();
        OnClipPlay?.Invoke();
    }

    public void PauseVideo()
    {
        if (Player is not { isPlaying: true } player) return;
        player.Pause();
        Audio?.Pause();
        OnClipPause?.Invoke();
    }

    public void ResetVideo()
    {
        PauseVideo();
        if (Player != null) Player.time = 0;
        if (Audio != null) Audio.time = 0;
        PlayVideo();
    }

    public void LoopVideo(bool loop)
    {
        if (Player != null) Player.isLooping = loop;
    }

    /// <summary>Seeks video and audio to a fraction (clamped to 0..1) of the whole-second duration.</summary>
    public void ScrubVideo(float percent)
    {
        var player = Player;
        if (player == null || !player.isPrepared) return;
        float p = float.IsFinite(percent) ? Math.Clamp(percent, 0f, 1f) : 0f;
        double t = p * Duration();
        player.time = t;
        if (Audio != null) Audio.time = (float)t;
    }

    /// <summary>Whole seconds: the frame count divided by the frame rate cut to a whole number, itself cut to a
    /// whole number; 0 without a player or rate.</summary>
    public long Duration()
    {
        var player = Player;
        if (player == null || player.frameRate < float.Epsilon) return 0;
        return WholeSecondDuration(player.frameCount, player.frameRate);
    }

    public static long WholeSecondDuration(ulong frameCount, float frameRate)
    {
        if (!(frameRate >= float.Epsilon) || !float.IsFinite(frameRate)) return 0;
        long wholeRate = (long)frameRate;
        // A rate under one frame per second has no whole part to divide by: use the exact rate then.
        return wholeRate == 0 ? (long)(frameCount / frameRate) : (long)(frameCount / (ulong)wholeRate);
    }

    /// <summary>The current frame over the frame count (0 for an empty clip).</summary>
    public float GetVideoProgress()
    {
        var player = Player;
        if (player == null || player.frameCount == 0) return 0f;
        return player.frame / (float)player.frameCount;
    }

    /// <summary>The frame count over the exact frame rate, in seconds (0 without a rate).</summary>
    public double GetVideoDuration()
    {
        var player = Player;
        if (player == null || !(player.frameRate > 0)) return 0;
        return player.frameCount / (double)player.frameRate;
    }

    public void MuteVideo() { if (Audio != null) Audio.mute = true; }
    public void UnmuteVideo() { if (Audio != null) Audio.mute = false; }
    public void SetVolume(float volume) { if (Audio != null) Audio.volume = Math.Clamp(volume, 0f, 1f); }
    public bool IsPlaying() => Player?.isPlaying ?? false;
    public bool IsLooping() => Player?.isLooping ?? false;
    public bool IsMuted() => Audio?.mute ?? false;
    public float GetVolume() => Audio?.volume ?? 0f;
    public bool PlaysOnStart() => Player?.playOnAwake ?? false;
}
