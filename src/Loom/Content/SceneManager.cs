namespace Loom;

/// <summary>Whether a scene load replaces what is loaded or goes beside it.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded and the new one becomes the active scene.</summary>
    Single,
    /// <summary>The new scene is added beside those loaded; the active scene stays.</summary>
    Additive,
}

/// <summary>A scene load in progress; with <see cref="allowSceneActivation"/> false it holds at 0.9.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    /// <summary>0 when asked for, 0.9 once the load waits for activation at a frame's end, 1 when done.</summary>
    public float progress { get; internal set; }
    /// <summary>True once the scene is built and its objects are live.</summary>
    public bool isDone { get; internal set; }
    /// <summary>When false, the load waits at 0.9 until it is set back to true; true by default.</summary>
    public bool allowSceneActivation = true;
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
    }
}

/// <summary>
/// Replaces or adds scenes built from content/scenes/{name}.json. A replacement happens at the end of the frame
/// that asked for it, so the frame's callbacks finish in the old scene; once the new scene has run its first
/// <see cref="ReleaseAfterFrames"/> frames, the assets only the old scenes used are released (<see cref="Assets"/>). A scene that cannot be read is logged
/// and loads empty, so the game keeps running.
/// </summary>
public static class SceneManager
{
    sealed class Pending(string name, LoadSceneMode mode, AsyncOperation op)
    {
        public readonly string Name = name;
        public readonly LoadSceneMode Mode = mode;
        public readonly AsyncOperation Op = op;
    }

    static readonly List<Pending> _pending = new();
    static bool _hooked;

    static SceneManager() => Runtime.AfterReset += Reset;

    /// <summary>
    /// The scene the game goes on with when another cannot be read (the game sets it to its first scene). When
    /// even this one cannot be read, the game cannot go on (<see cref="ScreenNotice.Fatal"/>). Without it a scene
    /// that cannot be read stays empty. With it, a scene read with errors also says so on screen.
    /// </summary>
    public static string? FallbackScene;

    /// <summary>
    /// When set, a blocking, compacting collection follows every scene load, so the garbage of reading the scene is
    /// given back at once instead of staying resident until the collector's first-generation budget fills (which can
    /// take minutes of play). It costs a few milliseconds at the load; the game sets it, tests leave it off.
    /// </summary>
    public static bool CollectAfterLoad;

    /// <summary>Raised after a scene is built and its objects are awake, with the mode it was loaded in.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    /// <summary>Raised after a single-mode load replaced the active scene, with the old one (null at boot) and the new one.</summary>
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>The scene new objects go into; null before the first scene is loaded.</summary>
    public static Scene? GetActiveScene() => Runtime.ActiveSceneOrNull;

    /// <summary>The loaded scene of that name, or null when none is loaded under it.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Runtime.LoadedScenes) if (s.name == name) return s;
        return null;
    }

    /// <summary>True when content/scenes/{name}.json exists.</summary>
    public static bool Exists(string name) => File.Exists(Path.Combine(AppPaths.ContentPath, "scenes", name + ".json"));

    /// <summary>Replaces every loaded scene by the named one at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    /// <summary>Loads in the background; activation waits for the end of a frame with activation allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Hook();
        var op = new AsyncOperation();
        _pending.Add(new Pending(name, mode, op));
        return op;
    }

    /// <summary>Unloads the named scene at once (a warning when it is not loaded); the operation returned is already done.</summary>
    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = GetSceneByName(name);
        if (scene != null) Unload(scene);
        else Log.Warning($"Scene {name} is not loaded and cannot be unloaded");
        op.Complete();
        return op;
    }

    /// <summary>Calls each handler of an event on its own: one that throws is logged and the others still run.</summary>
    internal static void Notify<T>(T handlers, Action<T> call, string what) where T : Delegate
    {
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Error($"A {what} handler ({d.Method.DeclaringType?.Name}.{d.Method.Name}) failed: {e}"); }
        }
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.FrameEnded += ProcessPending;
    }

    /// <summary>
    /// How many frames a scene loaded in single mode runs before the assets only the scenes before it used are
    /// released: time for its starts and first routines to ask for what they use (a stage places its level in its
    /// second frame).
    /// </summary>
    public const int ReleaseAfterFrames = 30;

    // Set by a single-mode load: at the end of the new scene's frame of that number, what only the scenes before used goes.
    static bool _releaseDue;
    static int _releaseAtFrame;

    static void ProcessPending()
    {
        if (_releaseDue && Time.frameCount >= _releaseAtFrame)
        {
            _releaseDue = false;
            Assets.ReleaseLeftBehind();
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            p.Op.progress = 0.9f;
            if (!p.Op.allowSceneActivation) continue;
            _pending.RemoveAt(i--);
            Activate(p);
        }
    }

    static void Activate(Pending p)
    {
        var old = Runtime.ActiveSceneOrNull;
        Scene scene;
        if (p.Mode == LoadSceneMode.Single)
        {
            Assets.BeginSceneUse();
            _releaseDue = true;
            _releaseAtFrame = Time.frameCount + ReleaseAfterFrames;
            foreach (var s in Runtime.LoadedScenes.ToArray()) Unload(s);
            scene = Runtime.ReplaceScenes(p.Name);
        }
        else scene = Runtime.AddScene(p.Name);
        int errorsBefore = Log.ErrorCount;
        bool built;
        if (!Exists(p.Name)) { Log.Error($"Scene \"{p.Name}\" does not exist; an empty scene stands in"); built = false; }
        else built = ContentReader.BuildScene(scene, p.Name);
        if (FallbackScene != null) Report(p.Name, built, Log.ErrorCount - errorsBefore);
        foreach (var root in scene.GetRootGameObjects()) Runtime.Lifecycle.HierarchyChanged(root, false);
        p.Op.Complete();
        if (sceneLoaded != null) Notify(sceneLoaded, h => h(scene, p.Mode), "scene loaded");
        if (p.Mode == LoadSceneMode.Single && old != scene && activeSceneChanged != null) Notify(activeSceneChanged, h => h(old, scene), "active scene change");
        if (CollectAfterLoad) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    static void Report(string name, bool built, int errors)
    {
        string file = $"scenes/{name}.json";
        if (!built && name != FallbackScene)
        {
            Log.Error($"{file} could not be read; going on with {FallbackScene}");
            ScreenNotice.Show($"{file} could not be read, so the game went on with {FallbackScene}. {ScreenNotice.LogHint}.");
            LoadScene(FallbackScene!);
        }
        else if (!built) ScreenNotice.Fatal($"The first scene, {file}, could not be read.");
        else if (errors > 0)
            ScreenNotice.Show($"{file} was read with {errors} error{(errors == 1 ? "" : "s")}; parts of it may be missing. {ScreenNotice.LogHint}.");
    }

    static void Unload(Scene s) => Runtime.UnloadScene(s);

    /// <summary>Loads a scene at once, outside the frame loop (boot and tests).</summary>
    public static Scene LoadImmediately(string name)
    {
        Hook();
        var op = new AsyncOperation();
        Activate(new Pending(name, LoadSceneMode.Single, op));
        return Runtime.ActiveSceneOrNull!;
    }

    internal static void Reset()
    {
        _pending.Clear();
        _releaseDue = false;
        sceneLoaded = null; activeSceneChanged = null;
        _hooked = false;
        FallbackScene = null;
    }
}
