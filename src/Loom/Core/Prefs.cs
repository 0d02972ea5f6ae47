using System.Text.Json;
using System.Text.Json.Nodes;

namespace Loom;

/// <summary>
/// Stored preferences: integers and strings by key, kept in prefs.json in the user's data folder.
/// Written whole or not at all on every change. A corrupt file gives defaults and one log line, and is
/// left as it is until a value changes.
/// </summary>
public static class Prefs
{
    static Dictionary<string, JsonNode?>? _values;
    static string? _path;

    /// <summary>The file the preferences live in. Setting it drops what was loaded.</summary>
    public static string FilePath
    {
        get => _path ??= Path.Combine(AppPaths.PersistentDataPath, "prefs.json");
        set { _path = value; _values = null; }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out int i)) return i;
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) && s != null) return s;
        return defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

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
        if (!File.Exists(FilePath)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject obj)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in obj) result[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); using defaults.");
            result.Clear();
        }
        return result;
    }

    static void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
