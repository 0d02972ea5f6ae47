namespace Loom;

/// <summary>How one voice sounds: volume after the listener, the group and mute; pitch; stereo pan (-1 … 1).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// The sound device as the platform layer uses it. A voice is one playing instance of a clip, named by a
/// positive number; 0 means "not started". Several voices may play the same clip at once.
/// The sources keep their own clocks, so a back-end only has to make the sound.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False for the silent back-end.</summary>
    bool IsAudible { get; }

    /// <summary>Starts the clip at <paramref name="startTime"/> seconds; the new voice, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, VoiceSettings settings, float startTime);

    /// <summary>Cuts the voice off at once and frees it; a voice of 0 or one already freed is ignored.</summary>
    void Stop(int voice);

    /// <summary>
    /// The source's clock has reached the end of a voice that does not loop. The device may still hold the last
    /// few milliseconds in its buffers: a back-end that can tell lets them play out and recycles the voice in
    /// <see cref="Update"/>; cutting it now would end the sound on a click.
    /// </summary>
    void Finished(int voice) => Stop(voice);
    /// <summary>Holds the voice where it is, keeping its place for <see cref="Resume"/>.</summary>
    void Pause(int voice);
    /// <summary>Continues a voice held by <see cref="Pause"/> from where it stopped.</summary>
    void Resume(int voice);
    /// <summary>Changes a sounding voice's volume, pitch, pan and looping without restarting it.</summary>
    void Apply(int voice, VoiceSettings settings);

    /// <summary>Forgets the clip's decoded data (the clip is destroyed or the content reloaded).</summary>
    void Release(AudioClip clip);

    /// <summary>Once per frame while anything sounds: streams are refilled and finished voices recycled.</summary>
    void Update();

    /// <summary>
    /// Stops every voice and closes the device; called when another back-end is installed and at exit.
    /// </summary>
    void Shutdown();
}

/// <summary>The back-end used when there is no sound device: every play "succeeds" silently.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    int _next;
    /// <inheritdoc/>
    public bool IsAudible => false;
    /// <inheritdoc/>
    public int Play(AudioClip clip, VoiceSettings settings, float startTime) => ++_next;
    /// <inheritdoc/>
    public void Stop(int voice) { }
    /// <inheritdoc/>
    public void Pause(int voice) { }
    /// <inheritdoc/>
    public void Resume(int voice) { }
    /// <inheritdoc/>
    public void Apply(int voice, VoiceSettings settings) { }
    /// <inheritdoc/>
    public void Release(AudioClip clip) { }
    /// <inheritdoc/>
    public void Update() { }
    /// <inheritdoc/>
    public void Shutdown() { }
}

/// <summary>
/// The audio system: the installed back-end, the global listener volume and the sources that are sounding.
/// Without an installed back-end the game runs silently and says so once.
/// </summary>
public static class Audio
{
    /// <summary>The warning logged once per run when the game runs without a sound device.</summary>
    public const string SilentMessage = "audio: no sound device; running silently";

    static IAudioBackend? _backend;
    static bool _silenceLogged;
    // Room for the sounds a busy fight keeps going at once, so that a new high in play grows nothing.
    internal static readonly List<AudioSource> Sounding = new(64);

    /// <summary>The back-end in use; the silent one (announced once) when none has been installed.</summary>
    public static IAudioBackend Backend
    {
        get
        {
            if (_backend == null) Install(null);
            return _backend!;
        }
    }

    /// <summary>Installs a back-end; none installs the silent one and logs <see cref="SilentMessage"/> (once per run).</summary>
    public static void Install(IAudioBackend? backend)
    {
        if (_backend != null && !ReferenceEquals(_backend, backend))
        {
            foreach (var s in Sounding.ToArray()) s.Stop();
            _backend.Shutdown();
        }
        _backend = backend ?? new NullAudioBackend();
        if (backend == null && !_silenceLogged)
        {
            _silenceLogged = true;
            Log.Warning(SilentMessage);
        }
    }

    /// <summary>
    /// At exit: stops every source and closes the device; what plays afterwards is silent (and not announced).
    /// </summary>
    public static void Shutdown()
    {
        foreach (var s in Sounding.ToArray()) s.Stop();
        _backend?.Shutdown();
        _backend = new NullAudioBackend();
    }

    /// <summary>True when a real device plays the sound.</summary>
    public static bool IsAudible => _backend?.IsAudible ?? false;

    static int _updatedFrame = -1;

    /// <summary>Lets the back-end refill its streams and recycle voices, once per frame, from the first source that advances.</summary>
    internal static void UpdateOncePerFrame()
    {
        int frame = Time.frameCount;
        if (frame == _updatedFrame || _backend == null) return;
        _updatedFrame = frame;
        _backend.Update();
    }

    /// <summary>Re-applies volumes after the listener volume changed.</summary>
    internal static void RefreshAll()
    {
        for (int i = 0; i < Sounding.Count; i++) Sounding[i].ApplySettings();
    }

    /// <summary>Stops every source and forgets the back-end (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var s in Sounding.ToArray()) s.Stop();
        Sounding.Clear();
        _backend = null;
        _silenceLogged = false;
        _updatedFrame = -1;
        AudioListener.ResetForTests();
    }
}

/// <summary>The ears of the scene: the global volume every source is scaled by (0 turns the sound off).</summary>
public class AudioListener : Behaviour
{
    static float _volume = 1f;
    static bool _pause;

    /// <summary>Global volume in [0, 1].</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Audio.RefreshAll();
        }
    }

    /// <summary>Pauses every source without losing its place.</summary>
    public static bool pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            for (int i = 0; i < Audio.Sounding.Count; i++) Audio.Sounding[i].ApplyGlobalPause(value);
        }
    }

    internal static void ResetForTests() { _volume = 1f; _pause = false; }
}
