using System.Collections;
using Loom;

/// <summary>
/// Moves from one scene to the next: fades a full-screen overlay in (and the music out), replaces every loaded scene
/// by the requested one, and fades the overlay away again when the new scene's loader is created.
/// </summary>
public class SceneLoader : Behaviour
{
    public const string TemplatePath = "templates/SceneLoader";
    /// <summary>Loaded in place of a requested scene that has no content file: the game's first scene (the menu).</summary>
    public static string FallbackScene => ProjectSettings.firstScene;

    static SceneLoader? _instance;

    /// <summary>The scene most recently asked for when its fade-out ended (before any fallback); for tools and tests.</summary>
    public static string? lastRequestedScene;

    [Transient] public CanvasGroup? fadeGroup;
    public AudioSource? music;
    public float timeOut;
    public float fadeInDelay;
    public float defaultFadeTime = 0.5f;
    public ActionList? onTimeOut;

    /// <summary>The loader of the current scene: the one found in the loaded scenes, else one made from the template.</summary>
    public static SceneLoader instance
    {
        get
        {
            if (_instance.Alive() is { } alive) return alive;
            _instance = GameObject.FindObjectOfType<SceneLoader>();
            if (_instance != null) return _instance;
            var template = Assets.Load<GameObject>(TemplatePath);
            if (template == null)
            {
                Log.Error($"SceneLoader: the template \"{TemplatePath}\" could not be loaded; scenes change without a fade");
                _instance = new GameObject("SceneLoader").AddComponent<SceneLoader>();
                return _instance;
            }
            var go = GameObject.Instantiate(template);
            go.Name = "SceneLoader";
            _instance = go.GetComponent<SceneLoader>() ?? go.AddComponent<SceneLoader>();
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        _instance ??= this;
        fadeGroup = GetComponent<CanvasGroup>();
        StartRoutine(FadeIn(defaultFadeTime));
        if (onTimeOut != null) Invoke(TimeOut, timeOut);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void TimeOut() => onTimeOut?.Invoke();

    public void Load(string sceneName) => StartRoutine(FadeOutAndLoad(sceneName, defaultFadeTime, 0f, null));

    public void Load(string sceneName, Action? callback) => StartRoutine(FadeOutAndLoad(sceneName, defaultFadeTime, 0f, callback));

    public void Load(string sceneName, float animationTime, float waitTime)
        => StartRoutine(FadeOutAndLoad(sceneName, animationTime, waitTime, null));

    public void FadeIn() => StartRoutine(FadeIn(defaultFadeTime));

    /// <summary>Quadratic ease-in-out from 0 to 1.</summary>
    public static float EaseInOutQuad(float t)
    {
        float u = 2f * t;
        return u < 1f ? u * u / 2f : 1f - (2f - u) * (2f - u) / 2f;
    }

    /// <summary>Cubic ease-out from 0 to 1.</summary>
    public static float EaseOutCubic(float t) => (t - 1f) * (t - 1f) * (t - 1f) + 1f;

    void SetAlpha(float alpha)
    {
        if (fadeGroup != null) fadeGroup.alpha = alpha;
    }

    IEnumerator FadeIn(float animationTime)
    {
        // The scene's music comes up with the picture, so a new track never starts at full level (or on a click).
        var fadedMusic = music;
        float level = fadedMusic != null ? fadedMusic.volume : 1f;
        SetAlpha(1f);
        if (fadedMusic != null) fadedMusic.volume = 0f;
        if (fadeInDelay > 0f) yield return new WaitForSeconds(fadeInDelay);
        yield return TweeningExtensionMethods.DoTween01(this, t =>
        {
            float q = EaseInOutQuad(t);
            SetAlpha(1f - q);
            // A fade-out that has begun meanwhile owns the music.
            if (fadedMusic != null && ReferenceEquals(fadedMusic, music) && !_fadingOut) fadedMusic.volume = level * q;
        }, animationTime);
        if (fadedMusic != null && ReferenceEquals(fadedMusic, music) && !_fadingOut) fadedMusic.volume = level;
    }

    bool _fadingOut;

    IEnumerator FadeOutAndLoad(string sceneName, float animationTime, float waitTime, Action? callback)
    {
        _fadingOut = true;
        SetAlpha(0f);
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t =>
        {
            SetAlpha(EaseInOutQuad(t));
            if (music != null) music.volume = 1f - EaseOutCubic(t);
        }, animationTime, callback);
        SetAlpha(1f);
        if (music != null) music.volume = 0f;
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);
        lastRequestedScene = sceneName;
        if (!SceneManager.Exists(sceneName) && FallbackScene.Length > 0 && SceneManager.Exists(FallbackScene))
        {
            Log.Error($"SceneLoader: the scene \"{sceneName}\" has no content file; loading \"{FallbackScene}\" instead");
            sceneName = FallbackScene;
        }
        SceneManager.LoadScene(sceneName);
    }
}

/// <summary>Adds and removes scenes beside the current one in the background; lives across scene loads.</summary>
public class AsyncSceneLoader : Singleton<AsyncSceneLoader>
{
    protected override void Init() => GameObject.DontDestroyOnLoad(gameObject);

    public static void LoadScene(string sceneName, Action? callback)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        instance.StartRoutine(Await(op, callback));
    }

    public static void UnloadScene(string sceneName, Action? callback)
        => instance.StartRoutine(Await(SceneManager.UnloadSceneAsync(sceneName), callback));

    static IEnumerator Await(AsyncOperation op, Action? callback)
    {
        while (true)
        {
            if (op.isDone)
            {
                callback?.Invoke();
                yield break;
            }
            if (op.progress >= 0.9f) op.allowSceneActivation = true;
            yield return null;
        }
    }
}
