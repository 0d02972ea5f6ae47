using System.Text.Json;
using System.Text.Json.Nodes;

namespace Loom;

/// <summary>
/// Stored preferences: integers and strings by key, kept in prefs.json in the user's data folder, written whole
/// or not at all on every change. A file that cannot be read (not JSON, not an object, a key twice) gives
/// defaults and one log line; it stays as it is until the first change, which first moves it aside to
/// prefs.json.bad so nothing the player had is lost without a trace. Temporary files left by an interrupted write
/// are removed when the preferences are first read. No call here throws.
/// </summary>
public static class Prefs
{
    static Dictionary<string, JsonNode?>? _values;
    static string? _path;
    static bool _unreadable;

    /// <summary>The file the preferences live in. Setting it drops what was loaded.</summary>
    public static string FilePath
    {
        get => _path ??= Path.Combine(AppPaths.PersistentDataPath, "prefs.json");
        set { _path = value; _values = null; _unreadable = false; }
    }

    /// <summary>Reads the file now (the program does at start, so leftovers of an interrupted write go at once).</summary>
    public static void Open() => _ = Values;

    /// <summary>Whether a value of any kind is stored under key.</summary>
    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>The integer stored under key, or defaultValue when there is none or it is not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out int i)) return i;
        return defaultValue;
    }

    /// <summary>The text stored under key, or defaultValue when there is none or it is not text.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) && s != null) return s;
        return defaultValue;
    }

    /// <summary>Stores an integer under key and writes the file, unless the key already holds that value.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// <summary>Stores text under key (null as "") and writes the file, unless the key already holds that value.</summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    /// <summary>Removes key and writes the file; nothing happens when the key is not there.</summary>
    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    static void Set(string key, JsonNode node)
    {
        if (Values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, node)) return;
        Values[key] = node;
        Save();
    }

    static Dictionary<string, JsonNode?> Values => _values ??= Load();

    static Dictionary<string, JsonNode?> Load()
    {
        var result = new Dictionary<string, JsonNode?>();
        _unreadable = false;
        RemoveStaleTemporaries();
        try
        {
            if (!File.Exists(FilePath)) return result;
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (result.ContainsKey(p.Name)) throw new JsonException($"the key \"{p.Name}\" is there twice");
                result[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); using defaults. It is moved to {BadPath} when a preference next changes.");
            result.Clear();
            _unreadable = true;
        }
        return result;
    }

    static string BadPath => FilePath + ".bad";

    /// <summary>Temporary files of a write that never finished ("prefs.json.tmp…" of an ended process).</summary>
    static void RemoveStaleTemporaries()
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (dir == null || !Directory.Exists(dir)) return;
            string mine = AtomicFile.TemporaryPath(FilePath);
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".tmp*"))
            {
                if (Path.GetFullPath(temp) == Path.GetFullPath(mine)) continue;
                File.Delete(temp);
                Log.Info($"Preferences: removed {temp}, left by an interrupted write");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Preferences: stale temporary files could not be removed: {e.Message}");
        }
    }

    static void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        try
        {
            if (_unreadable && File.Exists(FilePath))
            {
                File.Move(FilePath, BadPath, overwrite: true);
                Log.Warning($"Preferences file {FilePath} could not be read; it was moved to {BadPath} and a new one is written");
            }
            _unreadable = false;
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
