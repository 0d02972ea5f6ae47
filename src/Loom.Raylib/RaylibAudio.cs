using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>
/// The sound device through raylib. Short clips are decoded once into a sound and every play gets its own alias
/// of it, so one clip can overlap itself; loops, long clips and plays that start part-way are streamed, one stream
/// per voice. WAV and OGG Vorbis are decoded by raylib itself (its built-in Vorbis decoder, inside the native
/// library we already ship); the platform layer only reads file headers, for names, lengths and early fault reports.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>Clips longer than this are streamed rather than decoded whole.</summary>
    const float StreamAbove = 8f;

    sealed class ClipData
    {
        public Sound Sound;
        public bool Loaded, Failed;
    }

    sealed class Voice
    {
        public bool Streamed, Paused;
        public ClipData? Data;
        public Sound Alias;
        public Music Music;
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    readonly List<ClipData> _clips = new();
    int _next;
    static RaylibAudio? _installed;

    RaylibAudio() { }

    /// <summary>
    /// Opens the default sound device and installs it as the game's audio back-end, or, when there is no device,
    /// the silent back-end (which logs that once). Call once at start-up; the sounding sources drive the per-frame refill of streams.
    /// At exit <see cref="Audio.Shutdown"/> closes the device.
    /// </summary>
    public static void Install()
    {
        if (_installed != null) return;
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("audio: the raylib library is missing: " + e.Message);
            ready = false;
        }
        if (!ready)
        {
            Audio.Install(null);
            return;
        }
        _installed = new RaylibAudio();
        Audio.Install(_installed);
        AttachLimiter();
    }

    // The device mixes 32-bit float stereo; the limiter keeps the sum of every voice and stream under full scale.
    const int MixChannels = 2;
    static readonly SoftLimiter Limiter = new(48000);
    static bool _limiterAttached;

    static unsafe void AttachLimiter()
    {
        if (_limiterAttached) return;
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        _limiterAttached = true;
    }

    static unsafe void DetachLimiter()
    {
        if (!_limiterAttached) return;
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        _limiterAttached = false;
    }

    /// <summary>Runs on the device's thread for every mixed buffer: allocation-free.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void LimitMix(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        Limiter.Process(new Span<float>(buffer, (int)Math.Min(frames, 1u << 24) * MixChannels), MixChannels);
    }

    public bool IsAudible => true;

    public int Play(AudioClip clip, VoiceSettings settings, float startTime)
    {
        if (clip.file == null)
        {
            Log.Warning($"audio: clip {clip.name} has no file to play");
            return 0;
        }
        var voice = new Voice();
        if (settings.Loop || startTime > 0f || clip.length > StreamAbove)
        {
            var music = Raylib.LoadMusicStream(clip.file);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Error($"audio: {clip.file}: cannot be streamed");
                return 0;
            }
            music.Looping = settings.Loop;
            voice.Streamed = true;
            voice.Music = music;
            Apply(voice, settings);
            Raylib.PlayMusicStream(music);
            if (startTime > 0f) Raylib.SeekMusicStream(music, startTime);
        }
        else
        {
            var data = Decoded(clip);
            if (data == null) return 0;
            voice.Data = data;
            voice.Alias = Raylib.LoadSoundAlias(data.Sound);
            Apply(voice, settings);
            Raylib.PlaySound(voice.Alias);
        }
        int id = ++_next;
        _voices[id] = voice;
        return id;
    }

    ClipData? Decoded(AudioClip clip)
    {
        if (clip.Handle is not ClipData data)
        {
            data = new ClipData();
            clip.Handle = data;
        }
        if (data.Failed) return null;
        if (!data.Loaded)
        {
            data.Sound = Raylib.LoadSound(clip.file!);
            if (!Raylib.IsSoundValid(data.Sound))
            {
                data.Failed = true;
                Log.Error($"audio: {clip.file}: cannot be decoded; the clip stays silent");
                return null;
            }
            data.Loaded = true;
            _clips.Add(data);
        }
        return data;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Unload(v);
    }

    public void Finished(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // A decoded sound plays out what the device still holds and is recycled by Update once it is silent;
        // a stream needs refilling to do that, so it ends now.
        if (v.Streamed || v.Paused) Stop(voice);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Streamed) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Streamed) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    public void Apply(int voice, VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, settings);
    }

    static void Apply(Voice v, VoiceSettings s)
    {
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        float pan = 0.5f - 0.5f * s.Pan;
        if (v.Streamed)
        {
            Raylib.SetMusicVolume(v.Music, s.Volume);
            Raylib.SetMusicPitch(v.Music, s.Pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, s.Volume);
            Raylib.SetSoundPitch(v.Alias, s.Pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
    }

    public void Release(AudioClip clip)
    {
        if (clip.Handle is not ClipData data) return;
        // Aliases share the sound's samples: they go first.
        _finished.Clear();
        foreach (var (id, v) in _voices)
            if (ReferenceEquals(v.Data, data)) _finished.Add(id);
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        if (data.Loaded) Raylib.UnloadSound(data.Sound);
        _clips.Remove(data);
        clip.Handle = null;
    }

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Streamed)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Paused && !Raylib.IsMusicStreamPlaying(v.Music)) _finished.Add(id);
            }
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
    }

    static void Unload(Voice v)
    {
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void Shutdown()
    {
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var c in _clips) if (c.Loaded) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        DetachLimiter();
        Raylib.CloseAudioDevice();
        if (ReferenceEquals(_installed, this)) _installed = null;
    }
}
