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

    public void Play()
    {
        gameObject.SetActive(true);
        StartRoutine(GrowIn());
        if (fxType == FXType.Particles) StartRoutine(PlayParticles());
        if (displayTime > 0f) StartRoutine(ShrinkOut());
    }

    IEnumerator GrowIn()
    {
        var s = transform.localScale;
        if (inAnimation != Animation.ElasticGrowOut) yield break;
        yield return TweeningExtensionMethods.DoTween01(this, t => transform.localScale = s * PennerAnimation.ElasticEaseOut(t, 0f, 1f, 1f), inTime);
    }

    IEnumerator ShrinkOut()
    {
        yield return new WaitForSeconds(displayTime);
        var s = transform.localScale;
        if (outAnimation == Animation.ElasticGrowOut)
            yield return TweeningExtensionMethods.DoTween01(this, t => transform.localScale = s * PennerAnimation.ElasticEaseOut(t, 1f, -1f, 1f), outTime);
        gameObject.SetActive(false);
    }

    IEnumerator PlayParticles()
    {
        if (ps == null) yield break;
        ps.Play();
        while (ps.isPlaying) yield return null;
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

/// <summary>The one audio player: each sound on its own short-lived "TempAudio" object, one start per clip per 25 ms.</summary>
public class AudioInstance : Singleton<AudioInstance>
{
    const double Guard = 0.025;

    public static float volume = 1f;
    static readonly System.Random PitchRandom = new();
    [Transient] public AudioSource? aSource;
    [Transient] public Dictionary<string, double> playerClipAtPointStamp = new();

    protected override void Init()
    {
        aSource = gameObject.AddComponent<AudioSource>();
        aSource.playOnAwake = false;
    }

    public static AudioSource? PlayClipAtPoint(AudioClip clip, Vector3 pos) => PlayClipAtPoint(clip, pos, null, 0f, true);

    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 pos, AudioMixerGroup? outputMixer, float pitchRange, bool purge)
    {
        if (clip == null) return null;
        var stamps = instance.playerClipAtPointStamp;
        double now = Time.realtimeSinceStartup;
        if (stamps.TryGetValue(clip.Name, out double last) && now - last < Guard) return null;
        stamps[clip.Name] = now;
        var temp = new GameObject("TempAudio");
        temp.transform.position = pos;
        var source = temp.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = volume;
        source.clip = clip;
        // The pitch draws on a random stream of its own: whether a sound passes the guard depends on the clock, and
        // that must not shift the game's own random sequence (seeded runs replay exactly).
        source.pitch = 1f + pitchRange * (2f * (float)PitchRandom.NextDouble() - 1f);
        source.spatialBlend = 0f;
        source.dopplerLevel = 0f;
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.outputAudioMixerGroup = outputMixer;
        source.Play();
        if (purge) EngineObject.Destroy(temp, clip.length);
        return source;
    }
}

/// <summary>Makes an overlay camera flicker on about one frame in five.</summary>
public class BloodCamera : Behaviour
{
    public Camera? bloodCamera;

    protected override void OnCreate() => bloodCamera ??= GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (bloodCamera != null) bloodCamera.enabled = Rand.Value < 0.2f;
    }
}
