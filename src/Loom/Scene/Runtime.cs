using System.Diagnostics;
using System.Numerics;

namespace Loom;

/// <summary>Points of the frame at which the host and the subsystems hook in.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: devices are polled.</summary>
    Input,
    /// <summary>After the per-frame callbacks and routines: sprite animation advances.</summary>
    Animation,
    /// <summary>After the late callbacks: cameras render.</summary>
    Render,
    /// <summary>After rendering: the interface draws on top.</summary>
    Overlay,
    /// <summary>Inside each physics step, after the step callbacks: bodies move, contacts are reported.</summary>
    Physics,
}

/// <summary>
/// The frame loop and the scene set. One call of <see cref="Tick"/> is one frame: input, pending starts, as many
/// physics steps as the elapsed scaled time holds, per-frame callbacks, routines, animation, late callbacks,
/// rendering, end-of-frame routines, then destruction of what was destroyed during the frame and the scene swap.
/// </summary>
public static class Runtime
{
    internal static Lifecycle Lifecycle = new();
    internal static RoutineScheduler Routines = new();
    static readonly List<Scene> _scenes = new();
    static readonly Scene _persistent = new("DontDestroyOnLoad");
    static Scene? _active;
    static readonly List<EngineObject> _destroyQueue = new();
    static readonly List<EngineObject> _destroyBuffer = new();
    static readonly List<(EngineObject obj, float at)> _delayed = new();
    static readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    static readonly Stopwatch _clock = Stopwatch.StartNew();
    static float _fixedAccumulator;

    /// <summary>Seconds since the process started, unaffected by the time scale.</summary>
    public static Func<double> RealClock = () => _clock.Elapsed.TotalSeconds;

    /// <summary>Raised once per frame after everything else; used by the scene manager.</summary>
    internal static event Action? FrameEnded;

    /// <summary>Raised at the end of <see cref="Reset"/>: the parts above the scene layer (scene loading, physics)
    /// drop what they kept of the old world.</summary>
    internal static event Action? AfterReset;

    /// <summary>The scene new objects go into; null before the first scene is loaded.</summary>
    public static Scene? ActiveSceneOrNull => _active;
    /// <summary>The loaded scenes in load order (the persistent scene of kept objects is not among them).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>True while the application quits; callbacks that would create objects should not.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>True until the application starts quitting.</summary>
    public static bool IsRunning => !IsQuitting;

    /// <summary>
    /// Adds a callback run at that point of every frame, after those added before; a throw from it is logged and the
    /// frame goes on.
    /// </summary>
    public static void AddHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
    }

    /// <summary>
    /// Removes a callback added with <see cref="AddHook"/>; removing one that is not there does nothing.
    /// </summary>
    public static void RemoveHook(FramePhase phase, Action hook)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
    }

    static void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { HookFailed(phase, e); }
        }
        // Drawing changes nothing it is drawn from; the other phases' hooks run game code (input callbacks, clips).
        if (phase is not (FramePhase.Render or FramePhase.Overlay)) changeStamp++;
    }

    /// <summary>
    /// Goes up at the start of each frame and after every stretch of code that may change the scene: a behaviour's
    /// callback, a routine's step, the frame hooks outside drawing. What is worked out from the scene (the interface's
    /// layout) is still current while it stays the same.
    /// </summary>
    internal static long changeStamp;

    static readonly Dictionary<(FramePhase, string, string), long> _hookFailures = new();

    /// <summary>A hook's failure is logged whole once; the same failure again is only counted (at 10, 100, … and at quit).</summary>
    static void HookFailed(FramePhase phase, Exception e)
    {
        var key = (phase, e.GetType().FullName ?? "", e.Message);
        _hookFailures.TryGetValue(key, out long n);
        _hookFailures[key] = ++n;
        if (n == 1) Log.Error($"{phase} hook failed: {e}");
        else if (n is 10 or 100 or 1000 or 10000 or 100000) Log.Error($"{phase} hook failed again the same way ({n} times so far): {e.Message}");
    }

    /// <summary>
    /// When set, runs each frame of the host's loop in place of <see cref="Tick"/>: network play runs the game at
    /// its fixed tick, and only when both players' inputs are known (<see cref="Redraw"/> otherwise).
    /// </summary>
    public static Action<float>? frameDriver;

    /// <summary>One frame of the host's loop: the frame driver's when one is set, else <see cref="Tick"/>.</summary>
    public static void RunFrame(float realDelta)
    {
        if (frameDriver is { } driver) driver(realDelta);
        else Tick(realDelta);
    }

    /// <summary>Draws the world and the interface as they are, running nothing (a frame in which the game waits).</summary>
    public static void Redraw()
    {
        RunHooks(FramePhase.Render);
        RunHooks(FramePhase.Overlay);
    }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds.</summary>
    public static void Tick(float realDelta)
    {
        changeStamp++;
        Time.BeginFrame(realDelta);
        RunHooks(FramePhase.Input);
        Lifecycle.RunPendingStarts();

        _fixedAccumulator += Time.deltaTime;
        // A frame never runs more steps than the catch-up holds, so a stall cannot snowball.
        int maxSteps = Math.Max(1, (int)MathF.Round(Time.maximumCatchUp / Time.fixedDeltaTime));
        int steps = 0;
        while (_fixedAccumulator >= Time.fixedDeltaTime - 1e-6f && steps < maxSteps)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == maxSteps) _fixedAccumulator = MathF.Min(_fixedAccumulator, Time.fixedDeltaTime);

        Call(Lifecycle.Updaters, static b => b.CallUpdate());
        Routines.ResumeFrame();
        RunHooks(FramePhase.Animation);
        Call(Lifecycle.LateUpdaters, static b => b.CallLateUpdate());
        RunHooks(FramePhase.Render);
        RunHooks(FramePhase.Overlay);
        Routines.ResumeEndOfFrame();
        EndFrame();
    }

    static void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            Time.AdvanceFixed();
            Lifecycle.RunPendingStarts();
            Call(Lifecycle.FixedUpdaters, static b => b.CallFixedUpdate());
            RunHooks(FramePhase.Physics);
        }
        finally { Time.InFixedStep = false; }
    }

    static void Call(List<Behaviour> list, Action<Behaviour> call)
    {
        // Behaviours added during the loop wait for the next frame; destroyed ones are skipped.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.Started || !b.isActiveAndEnabled) continue;
            Lifecycle.Safe(b, call, "frame");
        }
    }

    static void EndFrame()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at > Time.time) continue;
            QueueDestroy(_delayed[i].obj);
            _delayed.RemoveAt(i);
        }
        FlushDestroyed();
        ClonePool.ParkReleased();
        Lifecycle.CompactLists();
        FrameEnded?.Invoke();
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj)
    {
        if (obj.IsMarkedForDestruction || obj.IsDestroyed) return;
        obj.IsMarkedForDestruction = true;
        _destroyQueue.Add(obj);
    }

    internal static void DestroyLater(EngineObject obj, float delay) => _delayed.Add((obj, Time.time + delay));

    /// <summary>Drops the delayed destructions of the objects for which <paramref name="owned"/> holds.</summary>
    internal static void CancelDelayed(Func<EngineObject, bool> owned)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
            if (owned(_delayed[i].obj)) _delayed.RemoveAt(i);
    }

    /// <summary>Takes an object (a root) out of its scene without destroying it: it belongs to no scene afterwards.</summary>
    internal static void DetachFromScene(GameObject go)
    {
        go.scene?.RemoveRoot(go);
        go.SetSceneRecursive(null);
    }

    /// <summary>Destroys at once everything queued for destruction (normally at the end of the frame).</summary>
    public static void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBuffer.Clear();
            _destroyBuffer.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBuffer) DestroyNow(obj);
        }
        _destroyBuffer.Clear();
    }

    static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            case Transform t: DestroyObject(t.gameObject, detach: true); break;
            case Behaviour b:
                Lifecycle.DestroyBehaviour(b);
                b.IsDestroyed = true;
                b.gameObject.DetachRaw(b);
                break;
            case Component c:
                c.IsDestroyed = true;
                c.gameObject.DetachRaw(c);
                break;
            default: obj.IsDestroyed = true; obj.AssetDestroyed(); break;
        }
    }

    static readonly Stack<List<Transform>> _childLists = new();

    static void DestroyObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Children first go inactive with their parent; each behaviour gets its destroyed callback.
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) { Lifecycle.DestroyBehaviour(b); }
        // A copy of the children (a destroyed callback may move them), in a list kept for reuse.
        var children = _childLists.Count > 0 ? _childLists.Pop() : new List<Transform>();
        children.AddRange(go.transform.Children);
        try { foreach (var c in children) DestroyObject(c.gameObject, detach: false); }
        finally { children.Clear(); _childLists.Push(children); }
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        go.IsDestroyed = true;
        if (!detach) return;
        if (go.transform.parent != null) go.transform.SetParentRaw(null);
        else go.scene?.RemoveRoot(go);
    }

    // ---- scenes ----

    /// <summary>Creates an empty scene and makes it the active one, replacing every loaded scene.</summary>
    public static Scene ReplaceScenes(string name)
    {
        foreach (var s in _scenes.ToArray()) UnloadScene(s);
        var scene = new Scene(name);
        _scenes.Add(scene);
        _active = scene;
        Time.MarkLevelLoad();
        return scene;
    }

    /// <summary>Adds an empty scene beside the loaded ones.</summary>
    public static Scene AddScene(string name)
    {
        var scene = new Scene(name);
        _scenes.Add(scene);
        _active ??= scene;
        return scene;
    }

    /// <summary>
    /// Destroys every object of a loaded scene and drops it; when it was the active scene, the first other loaded one
    /// takes its place.
    /// </summary>
    public static void UnloadScene(Scene scene)
    {
        if (!_scenes.Remove(scene)) return;
        foreach (var root in scene.GetRootGameObjects()) DestroyObject(root, detach: false);
        scene.Roots.Clear();
        Lifecycle.CompactListsNow();
        if (_active == scene) _active = _scenes.Count > 0 ? _scenes[0] : null;
    }

    internal static void MakePersistent(GameObject root)
    {
        if (root.scene == _persistent || root.scene == null) return;
        root.scene.RemoveRoot(root);
        root.SetSceneRecursive(_persistent);
        _persistent.AddRoot(root);
    }

    /// <summary>Puts a freshly cloned (scene-less) object into the world and runs its callbacks.</summary>
    internal static void PlaceClone(GameObject clone, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var scene = parent?.gameObject.scene ?? _active ?? AddScene("Untitled");
        if (parent != null)
        {
            clone.transform.SetParentRaw(parent);
            clone.SetSceneRecursive(scene);
        }
        else
        {
            clone.SetSceneRecursive(scene);
            scene.AddRoot(clone);
        }
        if (position.HasValue) clone.transform.position = position.Value;
        if (rotation.HasValue) clone.transform.rotation = rotation.Value;
        _ = worldPositionStays;
        Lifecycle.HierarchyChanged(clone, false);
    }

    // ---- queries over active objects of loaded scenes ----

    static IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _scenes) foreach (var r in s.Roots) yield return r;
        foreach (var r in _persistent.Roots) yield return r;
    }

    // The root lists of the loaded scenes and then the persistent one, walked by index: the queries below run in
    // play (singletons found again, tagged spots) and an iterator would be an object per query.
    static int RootListCount => _scenes.Count + 1;
    static List<GameObject> RootList(int i) => i < _scenes.Count ? _scenes[i].Roots : _persistent.Roots;

    static GameObject? Search(Func<GameObject, bool> match)
    {
        for (int l = 0; l < RootListCount; l++)
        {
            var roots = RootList(l);
            for (int i = 0; i < roots.Count; i++)
            {
                var found = SearchTree(roots[i], match);
                if (found != null) return found;
            }
        }
        return null;
    }

    static GameObject? SearchTree(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.activeSelf || go.IsDestroyed) return null;
        if (match(go)) return go;
        foreach (var c in go.transform.Children)
        {
            var found = SearchTree(c.gameObject, match);
            if (found != null) return found;
        }
        return null;
    }

    internal static GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            string first = name.Split('/')[0];
            var root = Search(g => g.transform.parent == null && g.Name == first);
            return root?.transform.Find(name[(first.Length + 1)..])?.gameObject;
        }
        return Search(g => g.Name == name);
    }

    internal static GameObject? FindByTag(string tag) => Search(g => g.tag == tag);

    internal static void FindAllByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        for (int l = 0; l < RootListCount; l++)
        {
            var roots = RootList(l);
            for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, results);
        }
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        if (go.tag == tag) results.Add(go);
        foreach (var c in go.transform.Children) CollectTag(c.gameObject, tag, results);
    }

    internal static T? FindComponent<T>() where T : class
    {
        for (int l = 0; l < RootListCount; l++)
        {
            var roots = RootList(l);
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>();
                if (found != null) return found;
            }
        }
        return null;
    }

    internal static void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var buffer = new List<T>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(buffer);
            results.AddRange(buffer);
        }
    }

    // ---- application ----

    /// <summary>Tells every behaviour that the application quits, then clears the world.</summary>
    public static void Quit()
    {
        IsQuitting = true;
        foreach (var root in AllRoots().ToArray())
            foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                Lifecycle.Safe(b, static x => x.CallApplicationQuit(), "quit");
        FaultLog.Summarize();
        foreach (var ((phase, _, message), n) in _hookFailures)
            if (n > 1) Log.Error($"{phase} hook failed {n} times in all: {message}");
        _hookFailures.Clear();
    }

    /// <summary>Runs a callback on every active and enabled behaviour of the loaded scenes, each guarded.</summary>
    internal static void ForEachActiveBehaviour(Action<Behaviour> call, string what)
    {
        foreach (var root in AllRoots().ToArray())
            foreach (var b in root.GetComponentsInChildren<Behaviour>(false))
                if (!b.IsDestroyed && b.isActiveAndEnabled) Lifecycle.Safe(b, call, what + " callback");
    }

    /// <summary>Forgets every scene, object, routine and hook (tests start from here).</summary>
    public static void Reset()
    {
        foreach (var s in _scenes.ToArray()) UnloadScene(s);
        foreach (var r in _persistent.GetRootGameObjects()) DestroyObject(r, detach: false);
        _persistent.Roots.Clear();
        _scenes.Clear();
        _active = null;
        _destroyQueue.Clear();
        _delayed.Clear();
        ClonePool.ForgetReleased();
        _hooks.Clear();
        frameDriver = null;
        _fixedAccumulator = 0;
        FrameEnded = null;
        _hookFailures.Clear();
        FaultLog.Reset();
        ApplicationState.Reset();
        ScreenNotice.Reset();
        IsQuitting = false;
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler();
        RealClock = () => _clock.Elapsed.TotalSeconds;
        Time.Reset();
        AfterReset?.Invoke();
    }
}
