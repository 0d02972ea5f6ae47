namespace Loom;

/// <summary>How a 3D source fades with distance (stored; sources sound the same at any distance).</summary>
public enum AudioRolloffMode
{
    /// <summary>Loud near <see cref="AudioSource.minDistance"/>, falling off with the inverse of the distance.</summary>
    Logarithmic = 0,
    /// <summary>Falling in a straight line from the minimum to silence at the maximum distance.</summary>
    Linear = 1,
    /// <summary>Following an authored curve.</summary>
    Custom = 2,
}

/// <summary>
/// Plays clips from a scene object. The main clip (<see cref="clip"/>) is started by <see cref="Play"/>,
/// held by <see cref="Pause"/>, and stopped by <see cref="Stop"/>, by the end of a clip that does not loop,
/// or when the object is deactivated or destroyed. <see cref="PlayOneShot"/> adds voices that overlap each
/// other and the main clip. The source keeps its own clock (real time times pitch), so <see cref="isPlaying"/>
/// and <see cref="time"/> read the same with or without a sound device.
/// </summary>
public class AudioSource : Behaviour
{
    /// <summary>The main clip, started by <see cref="Play"/>; none plays nothing.</summary>
    public AudioClip? clip;
    /// <summary>Restarts the main clip from the start when it ends, until stopped.</summary>
    public bool loop;
    /// <summary>Starts the main clip when the source's object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>
    /// The group whose volume (and its parents') scales this source; none plays at the source's own level.
    /// </summary>
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>0 is fully 2D; stored for content, the mix is 2D either way.</summary>
    public float spatialBlend;
    /// <summary>Stored for content (0 … 5); the mix applies no Doppler shift.</summary>
    public float dopplerLevel = 1f;
    /// <summary>Stored for content; sources sound the same at any distance.</summary>
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Stored for content (world units); the mix does not fade with distance.</summary>
    public float minDistance = 1f;
    /// <summary>Stored for content (world units); the mix does not fade with distance.</summary>
    public float maxDistance = 500f;

    /// <summary>Level in [0, 1], scaled by the listener's volume and the mixer group.</summary>
    public float volume = 1f;
    /// <summary>Playback speed (and pitch), used within 0.01 … 3.</summary>
    public float pitch = 1f;
    /// <summary>Stereo position, -1 left … 1 right.</summary>
    public float panStereo;
    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    // The main voice and its clock.
    int _voice;
    AudioClip? _voiceClip;
    bool _paused;
    double _clock;
    float _startAt;
    bool _registered;

    VoiceSettings _applied;

    struct OneShot { public int Voice; public double Left; }
    readonly List<OneShot> _shots = new(4);

    /// <summary>True while the main clip or a one-shot sounds (a paused source is not playing).</summary>
    public bool isPlaying => !_paused && _voice != 0 || _shots.Count > 0;

    /// <summary>True while the main clip is held by <see cref="Pause"/>.</summary>
    public bool isPaused => _paused && _voice != 0;

    /// <summary>Playback position of the main clip in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float time
    {
        get => _voice != 0 ? (float)_clock : _startAt;
        set
        {
            float length = clip?.length ?? 0f;
            float t = float.IsNaN(value) || value < 0f ? 0f : value;
            if (length > 0f && t >= length) t = loop ? t % length : length;
            if (_voice == 0) { _startAt = t; return; }
            _clock = t;
            var backend = Audio.Backend;
            backend.Stop(_voice);
            _voice = backend.Play(_voiceClip!, Settings(), t);
            if (_paused && _voice != 0) backend.Pause(_voice);
        }
    }

    /// <summary>
    /// Plays a clip on a new object "One shot audio" at <paramref name="position"/>, destroyed when the clip ends;
    /// the source, or none when there is no clip.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.spatialBlend = 1f;
        source.Play();
        Destroy(go, clip.length);
        return source;
    }

    /// <summary>Starts the main clip from the beginning (or from a position set while stopped).</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {Name}: cannot play while its object is inactive or the source disabled");
            return;
        }
        var backend = Audio.Backend;
        if (_voice != 0) backend.Stop(_voice);
        float start = _startAt;
        if (start >= clip.length && !loop) start = 0f;
        _startAt = 0f;
        _voiceClip = clip;
        _clock = start;
        _paused = false;
        _voice = backend.Play(clip, Settings(), start);
        if (AudioListener.pause && _voice != 0) backend.Pause(_voice);
        Register();
    }

    /// <summary>Plays a clip once over whatever this source is playing, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var settings = Settings();
        int voice = Audio.Backend.Play(oneShot, settings with { Volume = settings.Volume * Clamp01(volumeScale), Loop = false }, 0f);
        if (voice == 0) return;
        if (AudioListener.pause) Audio.Backend.Pause(voice);
        _shots.Add(new OneShot { Voice = voice, Left = oneShot.length });
        Register();
    }

    /// <summary>
    /// Holds the main clip in place (one-shots play on); nothing when it is not playing or already held.
    /// </summary>
    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        if (!AudioListener.pause) Audio.Backend.Pause(_voice);
    }

    /// <summary>Continues the main clip held by <see cref="Pause"/> from where it was.</summary>
    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        if (!AudioListener.pause) Audio.Backend.Resume(_voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var backend = _voice != 0 || _shots.Count > 0 ? Audio.Backend : null;
        if (_voice != 0) backend!.Stop(_voice);
        _voice = 0;
        _voiceClip = null;
        _paused = false;
        _clock = 0;
        for (int i = 0; i < _shots.Count; i++) backend!.Stop(_shots[i].Voice);
        _shots.Clear();
        Unregister();
    }

    /// <summary>Starts the main clip when <see cref="playOnAwake"/> is set.</summary>
    protected override void OnActivate()
    {
        if (playOnAwake && clip != null) Play();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    protected override void OnDeactivate() => Stop();

    /// <summary>Stops the main clip and every one-shot.</summary>
    protected override void OnDestroyed() => Stop();

    /// <summary>Moves the source's clocks on by the frame's real time.</summary>
    protected override void OnUpdate() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves the clocks on by <paramref name="seconds"/> of real time and ends what has finished.</summary>
    internal void Advance(float seconds)
    {
        if (!_registered) return;
        Audio.UpdateOncePerFrame();
        var before = _applied;
        if (Settings() != before) ApplySettings();
        if (AudioListener.pause || seconds <= 0f) return;
        double step = seconds * _applied.Pitch;
        if (_voice != 0 && !_paused)
        {
            _clock += step;
            float length = _voiceClip!.length;
            if (_clock >= length)
            {
                if (loop && length > 0f) _clock %= length;
                else
                {
                    Audio.Backend.Finished(_voice);
                    _voice = 0;
                    _voiceClip = null;
                    _clock = 0;
                }
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            s.Left -= step;
            if (s.Left > 0) { _shots[i] = s; continue; }
            Audio.Backend.Finished(s.Voice);
            _shots.RemoveAt(i);
        }
        if (_voice == 0 && _shots.Count == 0) Unregister();
    }

    /// <summary>What the voices should sound like now; field changes reach the voices within a frame.</summary>
    VoiceSettings Settings()
    {
        float level = mute ? 0f : Clamp01(volume) * AudioListener.volume * (outputAudioMixerGroup?.EffectiveVolume ?? 1f);
        float p = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 3f);
        float pan = float.IsNaN(panStereo) ? 0f : Math.Clamp(panStereo, -1f, 1f);
        return _applied = new VoiceSettings(level, p, pan, loop);
    }

    internal void ApplySettings()
    {
        if (!_registered) return;
        var settings = Settings();
        var backend = Audio.Backend;
        if (_voice != 0) backend.Apply(_voice, settings);
        for (int i = 0; i < _shots.Count; i++) backend.Apply(_shots[i].Voice, settings with { Loop = false });
    }

    internal void ApplyGlobalPause(bool paused)
    {
        var backend = Audio.Backend;
        if (_voice != 0 && !_paused)
        {
            if (paused) backend.Pause(_voice); else backend.Resume(_voice);
        }
        for (int i = 0; i < _shots.Count; i++)
        {
            if (paused) backend.Pause(_shots[i].Voice); else backend.Resume(_shots[i].Voice);
        }
    }

    void Register()
    {
        if (_registered) return;
        _registered = true;
        Audio.Sounding.Add(this);
    }

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        Audio.Sounding.Remove(this);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
