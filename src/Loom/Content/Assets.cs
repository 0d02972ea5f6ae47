namespace Loom;

/// <summary>
/// A process-wide data asset authored as JSON: {"type": "ClassName", "fields": {...}}. Loaded once per path and
/// shared by everything that refers to it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called after the authored fields have been read.</summary>
    protected virtual void OnLoaded() { }
    internal void CallLoaded() => OnLoaded();

    /// <summary>A fresh asset of a type that was not authored (run-time records).</summary>
    public static T Create<T>() where T : DataAsset, new()
    {
        var asset = new T();
        asset.CallLoaded();
        return asset;
    }
}

/// <summary>
/// Loads assets by path under the content folder, caching one instance per (type, path). One table maps a type to
/// its loader: the platform's own media (textures, sprites, sprite sheets, fonts, sounds) put theirs in from their
/// static constructors, which run the first time such a type is asked for, and the program adds the loaders of its
/// other assemblies at boot (<see cref="RegisterLoader"/>); data assets and object templates are read by the content
/// reader. A missing or broken asset is logged once and yields none.
/// The cache also knows which assets the scenes shown since the last single-mode scene load use: those asked for
/// then, and what those loaded in turn. When a scene replaces the others, what only the scenes before it used is
/// released once the new scene has run its first frames (a texture's GPU side is freed); the asset stays in the
/// cache and its next use makes it again.
/// </summary>
public static class Assets
{
    static readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    static readonly HashSet<Type> _prepared = new();
    static readonly Dictionary<(Type, string), object?> _cache = new();

    sealed record Residency(Action<object> Used, Func<object, bool> Release, Action? Released);
    static readonly Dictionary<Type, Residency> _residency = new();
    // What each cached asset asked the cache for while it was being loaded.
    static readonly Dictionary<object, List<object>> _dependencies = new(ReferenceEqualityComparer.Instance);
    // One list per load in progress (innermost last), collecting what it asks for.
    static readonly List<List<object>> _collecting = new();
    // What the scenes shown since the last single-mode load use, and what the scenes before them used, until the
    // release after the new scene's first frames.
    static HashSet<object> _inUse = new(ReferenceEqualityComparer.Instance);
    static HashSet<object>? _leftBehind;

    /// <summary>Grows with every single-mode scene load; a holder of an asset marks it used again when it changed.</summary>
    internal static int UseGeneration { get; private set; }

    /// <summary>
    /// What a media type does when an asset of it comes into use (<paramref name="used"/>: prepare it, for a texture
    /// decode its image ahead), when the scenes no longer use it (<paramref name="release"/>: free what it holds,
    /// false when it must stay because it is still shown, which keeps it in use) and once a release is over
    /// (<paramref name="released"/>: drop what was prepared and not needed in the new scene's first frames).
    /// </summary>
    internal static void RegisterDefaultResidency<T>(Action<T> used, Func<T, bool> release, Action? released = null) where T : class =>
        _residency.TryAdd(typeof(T), new Residency(a => used((T)a), a => release((T)a), released));

    static Residency? ResidencyOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_residency.TryGetValue(t, out var r)) return r;
        return null;
    }

    /// <summary>
    /// Counts an asset as used by the scenes shown now, with everything it loaded: held by a load in progress, it
    /// becomes a dependency of that load instead.
    /// </summary>
    internal static void MarkUsed(object asset)
    {
        if (_collecting.Count > 0) { _collecting[^1].Add(asset); return; }
        MarkUsedWithDependencies(asset);
    }

    static void MarkUsedWithDependencies(object asset)
    {
        if (!_inUse.Add(asset)) return;
        ResidencyOf(asset.GetType())?.Used(asset);
        if (_dependencies.TryGetValue(asset, out var deps))
            foreach (var d in deps) MarkUsedWithDependencies(d);
    }

    /// <summary>A single-mode scene load begins: what was used so far is left behind until <see cref="ReleaseLeftBehind"/>.</summary>
    internal static void BeginSceneUse()
    {
        if (_leftBehind == null) _leftBehind = _inUse;
        else _leftBehind.UnionWith(_inUse);
        _inUse = new HashSet<object>(ReferenceEqualityComparer.Instance);
        UseGeneration++;
    }

    /// <summary>
    /// Releases what the scenes before the last single-mode load used and the scenes shown now do not; what is still
    /// shown stays and counts as used now. Returns how many assets were released.
    /// </summary>
    internal static int ReleaseLeftBehind()
    {
        int released = 0;
        if (_leftBehind is { } behind)
        {
            _leftBehind = null;
            foreach (var asset in behind)
            {
                if (_inUse.Contains(asset) || ResidencyOf(asset.GetType()) is not { } r) continue;
                if (r.Release(asset)) released++;
                else _inUse.Add(asset);
            }
        }
        foreach (var r in _residency.Values) r.Released?.Invoke();
        return released;
    }

    /// <summary>The assets of type <typeparamref name="T"/> (or derived from it) that the scenes shown since the last single-mode scene load use.</summary>
    public static List<T> InUse<T>() where T : class
    {
        var found = new List<T>();
        foreach (var asset in _inUse)
            if (asset is T t) found.Add(t);
        return found;
    }

    /// <summary>True when the scenes shown since the last single-mode scene load use the asset.</summary>
    internal static bool IsInUse(object asset) => _inUse.Contains(asset);

    /// <summary>Sets the loader of a type and of types derived from it that have none of their own; it replaces any earlier one.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    /// <summary>The loader a media type brings itself, from its static constructor; one registered before stays.</summary>
    internal static void RegisterDefaultLoader<T>(Func<string, T?> loader) where T : class => _loaders.TryAdd(typeof(T), loader);

    /// <summary>Runs the static constructors of the type and its base types, where the media types of the layers
    /// above (sheets, sprites, textures, fonts, sounds) register their loaders.</summary>
    static void Prepare(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (_prepared.Add(t)) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }

    /// <summary>The asset of that type at a content path, cached after the first load; null when missing, broken or of another type.</summary>
    public static T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>True when a loader for the type (or a base type) has been registered.</summary>
    public static bool HasLoader(Type type)
    {
        Prepare(type);
        for (var t = type; t != null; t = t.BaseType)
            if (_loaders.ContainsKey(t)) return true;
        return false;
    }

    // The paths being loaded, outermost first: a template or asset that refers back to one of them is a cycle.
    static readonly List<(Type type, string path)> _loading = new();

    /// <summary>
    /// The asset of a type at a content path, loaded on first use and then cached, a failure too. Null (with one log
    /// line) when the path leaves the content folder, the asset refers back to itself, it is missing or broken.
    /// </summary>
    public static object? Load(Type type, string path)
    {
        path = Normalize(path);
        if (_cache.TryGetValue((type, path), out var cached))
        {
            if (cached != null) MarkUsed(cached);
            return cached;
        }
        if (!IsInsideContent(path))
        {
            Log.Error($"Asset \"{path}\" ({type.Name}): the path leaves the content folder; refused");
            return _cache[(type, path)] = null;
        }
        // A sprite of a sheet loads the sheet of the same path: only the same type and path again is a cycle.
        var key = (type, path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path);
        int at = _loading.IndexOf(key);
        if (at >= 0)
        {
            string chain = string.Join(" -> ", _loading.Skip(at).Where(l => l.type == type).Select(l => l.path));
            Log.Error($"Asset \"{path}\" ({type.Name}) refers back to itself: {chain} -> {key.Item2}; not loaded");
            return null;
        }
        object? asset = null;
        _loading.Add(key);
        var asked = new List<object>();
        _collecting.Add(asked);
        try { asset = LoadUncached(type, path); }
        catch (Exception e) { Log.Error($"Asset {path} ({type.Name}) could not be loaded: {e.Message}"); }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
            _collecting.RemoveAt(_collecting.Count - 1);
        }
        _cache[(type, path)] = asset;
        if (asset != null)
        {
            if (asked.Count > 0) _dependencies[asset] = asked;
            MarkUsed(asset);
        }
        return asset;
    }

    /// <summary>True when a content path names a place inside the content folder (no ".." leads out of it).</summary>
    public static bool IsInsideContent(string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppPaths.ContentPath));
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, Normalize(path))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    static object? LoadUncached(Type type, string path)
    {
        Prepare(type);
        for (var t = type; t != null; t = t.BaseType)
            if (_loaders.TryGetValue(t, out var loader)) return loader(path);
        if (type == typeof(GameObject)) return ContentReader.LoadTemplate(path);
        if (typeof(Component).IsAssignableFrom(type)) return ContentReader.LoadTemplate(path)?.GetComponent(type);
        if (typeof(DataAsset).IsAssignableFrom(type)) return ContentReader.LoadDataAsset(type, path);
        Log.Error($"Asset {path}: no loader for {type.Name}");
        return null;
    }

    /// <summary>Forgets every cached asset (tests, content reload).</summary>
    public static void ClearCache()
    {
        _cache.Clear();
        _loading.Clear();
        _dependencies.Clear();
        _collecting.Clear();
        _inUse.Clear();
        _leftBehind = null;
    }

    /// <summary>The absolute file of a content path, trying the given extensions when the path has none.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (!IsInsideContent(path)) { Log.Error($"\"{path}\": the path leaves the content folder; refused"); return null; }
        string full = Path.Combine(AppPaths.ContentPath, Normalize(path));
        if (File.Exists(full)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
