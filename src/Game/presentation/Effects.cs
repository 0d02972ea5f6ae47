using System.Collections;
using System.Numerics;
using Loom;

/// <summary>A pooled effect object: plays its particles or its grow-in and shrink-out, then deactivates (back to the pool).</summary>
public class VisualFX : Behaviour
{
    public enum Animation { None = 0, ElasticGrowOut = 1 }
    public enum FXType { Particles = 0, Shader = 1, Sprite = 2, Animation = 3, Static = 4 }

    public ParticleSystem? ps;
    public SpriteRenderer? sprite;
    public Renderer? shaderRenderer;
    public Animation animation;
    public FXType fxType;
    public float displayTime;
    public bool playOnAwake;
    public Animation inAnimation;
    public float inTime = 1f;
    public Animation outAnimation;
    public float outTime = 1f;

    protected override void OnCreate()
    {
        if (playOnAwake) Play();
    }

    // The plain timings (shown for displayTime, shown while the particles live) are kept here and checked after
    // the frame's updates, where a routine would resume; only the elastic tweens run as routines. A raise of a
    // plain effect so allocates nothing.
    double _hideAt = double.NaN;
    bool _untilParticlesEnd;
    Vector3 _shrinkFrom;
    Action<float>? _shrinkStep;

    Color? _authoredColor;

    public void Play()
    {
        gameObject.SetActive(true);
        if (sprite != null)
        {
            var c = _authoredColor ??= sprite.color;
            sprite.color = c with { a = c.a * GameOptions.flashAlpha };
        }
        _hideAt = double.NaN;
        _untilParticlesEnd = false;
        if (inAnimation == Animation.ElasticGrowOut) StartRoutine(GrowIn());
        if (fxType == FXType.Particles && ps != null)
        {
            ps.Play();
            _untilParticlesEnd = true;
        }
        if (displayTime > 0f)
        {
            if (outAnimation == Animation.ElasticGrowOut) StartRoutine(ShrinkOut());
            else _hideAt = Time.time + displayTime;
        }
    }

    protected override void OnLateUpdate()
    {
        if (_untilParticlesEnd && (ps == null || !ps.isPlaying))
        {
            _untilParticlesEnd = false;
            gameObject.SetActive(false);
            return;
        }
        if (!double.IsNaN(_hideAt) && Time.time >= _hideAt)
        {
            _hideAt = double.NaN;
            gameObject.SetActive(false);
        }
    }

    protected override void OnDeactivate()
    {
        // Deactivated from outside ends the showing as it ends the routines.
        _hideAt = double.NaN;
        _untilParticlesEnd = false;
    }

    IEnumerator GrowIn()
    {
        var s = transform.localScale;
        yield return TweeningExtensionMethods.DoTween01(this, t => transform.localScale = s * PennerAnimation.ElasticEaseOut(t, 0f, 1f, 1f), inTime);
    }

    IEnumerator ShrinkOut()
    {
        yield return new WaitForSeconds(displayTime);
        _shrinkFrom = transform.localScale;
        yield return TweeningExtensionMethods.DoTween01(this,
            _shrinkStep ??= t => transform.localScale = _shrinkFrom * PennerAnimation.ElasticEaseOut(t, 1f, -1f, 1f), outTime);
        gameObject.SetActive(false);
    }
}

/// <summary>The scene's effect pools, one per effect template.</summary>
public class FXPool : Behaviour
{
    static FXPool? _instance;
    [Transient] public Dictionary<GameObject, ObjectPool> fxPool = new();

    public static FXPool instance
    {
        get
        {
            if (_instance.Alive() is { } alive) return alive;
            _instance = GameObject.FindObjectOfType<FXPool>() ?? new GameObject("FXPool").AddComponent<FXPool>();
            return _instance;
        }
    }

    // The effects whose pool size is already counted in the pools of their templates.
    [Transient] readonly HashSet<FXSO> _reserved = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes the pools of every effect that the object, its children and the templates they name (thrown bodies,
    /// debris, spawned entities) can raise, so the first blow of a stage does not clone them mid-play. A template
    /// that several effects show (one spark for many kinds of hit) gets the pool sizes of all of them, each effect
    /// counted once, since a crowd's blows raise them in the same moments. Returns how many pools were made.
    /// </summary>
    public int Prewarm(GameObject root)
    {
        int made = 0;
        TemplateWalk? walk = null;
        walk = new TemplateWalk(null, fx =>
        {
            if (!_reserved.Add(fx)) return;
            foreach (var template in fx.visualFX)
            {
                if (template == null) continue;
                if (fxPool.TryGetValue(template, out var shared))
                {
                    shared.Grow(fx.poolSize);
                    continue;
                }
                fxPool[template] = new ObjectPool(template, true, fx.poolSize, transform);
                made++;
                // An effect object can raise effects of its own.
                walk!.Object(template);
            }
        });
        walk.Object(root);
        return made;
    }

    public GameObject? getFXObject(GameObject fx, int poolSize)
    {
        if (!fxPool.TryGetValue(fx, out var pool))
        {
            pool = new ObjectPool(fx, true, poolSize, transform);
            fxPool[fx] = pool;
        }
        return pool.GetPooledObject();
    }
}

/// <summary>
/// The one audio player: each sound on its own "TempAudio" object, one start per clip per 25 ms. A sound's object
/// goes when its clip has played: into a pool of idle ones (inactive, so no longer found) from which later sounds
/// take theirs, so that sounds in steady play create no objects. Objects of sounds played without purging are
/// the caller's and never pooled. Sounds that start in the same frame share the mix's headroom (<see cref="VoiceBudget"/>).
/// </summary>
public class AudioInstance : Singleton<AudioInstance>
{
    const double Guard = 0.025;

    public static float volume = 1f;
    static readonly System.Random PitchRandom = new();
    [Transient] public AudioSource? aSource;
    // Sized for every clip of the game and the sounds of a busy moment, so they do not grow mid-play.
    [Transient] public Dictionary<string, double> playerClipAtPointStamp = new(256);

    struct Sounding { public AudioSource source; public float until; }
    readonly List<Sounding> _sounding = new(PrewarmedSources);
    readonly List<AudioSource> _idle = new(PrewarmedSources);

    /// <summary>Sound objects a stage makes before play (<see cref="Prewarm"/>): more than play at once in a fight.</summary>
    public const int PrewarmedSources = 16;

    /// <summary>
    /// Makes idle sound objects until <paramref name="count"/> exist (playing ones included), so that the sounds of a
    /// busy moment take theirs from the pool instead of creating objects mid-play.
    /// </summary>
    public void Prewarm(int count = PrewarmedSources)
    {
        for (int n = _idle.Count + _sounding.Count; n < count; n++)
        {
            var source = new GameObject("TempAudio").AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.gameObject.SetActive(false);
            _idle.Add(source);
        }
    }

    protected override void Init()
    {
        aSource = gameObject.AddComponent<AudioSource>();
        aSource.playOnAwake = false;
        _budget?.Clear();
    }

    static VoiceBudget? _budget;

    /// <summary>The mix's rules for sounds started together, read once from content (defaults when it is missing).</summary>
    public static VoiceBudget budget
    {
        get
        {
            if (_budget != null) return _budget;
            var mix = Assets.Load<AudioMixSO>(AudioMixSO.Path);
            if (mix == null) Log.Warning($"AudioInstance: no {AudioMixSO.Path}; sounds share the default headroom");
            return _budget = new VoiceBudget(mix ?? DataAsset.Create<AudioMixSO>());
        }
        set => _budget = value;
    }

    /// <summary>The sum of the levels of the sounds started in the current frame (what the mix must hold at once).</summary>
    public static float startedLevelThisFrame => _budget?.StartedLevel(Time.frameCount) ?? 0f;

    public static AudioSource? PlayClipAtPoint(AudioClip clip, Vector3 pos) => PlayClipAtPoint(clip, pos, null, 0f, true);

    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 pos, AudioMixerGroup? outputMixer, float pitchRange, bool purge)
    {
        if (clip == null) return null;
        var player = instance;
        var stamps = player.playerClipAtPointStamp;
        double now = Time.realtimeSinceStartup;
        if (stamps.TryGetValue(clip.Name, out double last) && now - last < Guard) return null;
        stamps[clip.Name] = now;

        // The level the sound reaches in the mix: its loudest sample through every volume it plays at.
        float level = clip.peak * Math.Clamp(volume, 0f, 1f) * (outputMixer?.EffectiveVolume ?? 1f) * AudioListener.volume;
        int frame = Time.frameCount;
        var admission = budget.Admit(frame, VoiceBudget.FamilyOf(clip.Name), level);
        if (admission.gain <= 0f) return null;
        if (admission.replaces.Alive() is { } quieter) quieter.Stop();

        var source = purge ? player.TakeIdle() : null;
        if (source == null)
        {
            var created = new GameObject("TempAudio");
            source = created.AddComponent<AudioSource>();
        }
        var temp = source.gameObject;
        temp.transform.position = pos;
        source.playOnAwake = false;
        source.volume = volume * admission.gain;
        source.clip = clip;
        // The pitch draws on a random stream of its own: whether a sound passes the guard depends on the clock, and
        // that must not shift the game's own random sequence (seeded runs replay exactly).
        source.pitch = 1f + pitchRange * (2f * (float)PitchRandom.NextDouble() - 1f);
        source.spatialBlend = 0f;
        source.dopplerLevel = 0f;
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.outputAudioMixerGroup = outputMixer;
        source.Play();
        budget.Bind(frame, admission.slot, source);
        // The source's own clock (real time × pitch) says when the clip has played; this is only the latest moment.
        if (purge) player._sounding.Add(new Sounding { source = source, until = Time.time + clip.length / MathF.Max(0.01f, source.pitch) + 0.1f });
        return source;
    }

    /// <summary>An idle pooled object, active again and back at the top of the hierarchy; none when the pool is empty.</summary>
    AudioSource? TakeIdle()
    {
        while (_idle.Count > 0)
        {
            var source = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            // A scene unload or someone else may have destroyed it meanwhile.
            if (source.Alive() == null || source.gameObject.Alive() == null) continue;
            if (source.transform.parent != null) source.transform.SetParent(null, true);
            source.gameObject.SetActive(true);
            source.enabled = true;
            return source;
        }
        return null;
    }

    protected override void OnLateUpdate()
    {
        // Sounds whose clip has played give their object back, as a timed destruction would take it away.
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            var s = _sounding[i];
            if (s.source.Alive() != null && s.source.isPlaying) continue;
            _sounding.RemoveAt(i);
            if (s.source.Alive() == null || s.source.gameObject.Alive() == null) continue;
            s.source.Stop();
            s.source.gameObject.SetActive(false);
            _idle.Add(s.source);
        }
    }

    protected override void OnDestroyed()
    {
        // Sounds still playing keep their object to the end of the clip, then it goes.
        foreach (var s in _sounding)
            if (s.source.Alive() != null) EngineObject.Destroy(s.source.gameObject, MathF.Max(0f, s.until - Time.time));
        _sounding.Clear();
        _idle.Clear();
    }
}

/// <summary>Makes an overlay camera flicker on about one frame in five.</summary>
public class BloodCamera : Behaviour
{
    public Camera? bloodCamera;

    protected override void OnCreate() => bloodCamera ??= GetComponent<Camera>();

    protected override void OnUpdate()
    {
        // With reduced flashes the overlay stays off instead of flickering.
        if (bloodCamera != null) bloodCamera.enabled = !GameOptions.reducedFlashes && PresentationRand.Value < 0.2f;
    }
}
