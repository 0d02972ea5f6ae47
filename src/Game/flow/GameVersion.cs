/*
 * Reads two strings from a JSON file in the streaming assets folder and shows them in a text
 * label. The first access to the shared instance reads the file synchronously, and later accesses
 * reuse the result, even a failed one, until it is reset. A missing or malformed file leaves both
 * strings at "0".
 */
using System.Text.Json;
using Loom;

/// <summary>The build's version and bundle.</summary>
public class GameVersion
{
    public string version = "0";
    public string bundle = "0";
}

/// <summary>Reads the version file shipped with the build, once.</summary>
public class GameVersionHelper
{
    public const string fileName = "version.json";
    static GameVersionHelper? _instance;

    public GameVersion loadedData = new();

    public static GameVersionHelper instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new GameVersionHelper();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>Forgets the loaded version (tests point the content folder elsewhere).</summary>
    public static void Reset() => _instance = null;

    void Init()
    {
        string path = Path.Combine(AppPaths.StreamingAssetsPath, fileName);
        // Stays null until the root object yields at least one usable string; null selects the
        // fallback below.
        GameVersion? data = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // TryGetProperty throws on a root that is not an object, such as an array.
            if (root.ValueKind == JsonValueKind.Object)
            {
                data = new GameVersion();
                bool any = false;
                // Each property is optional: {"version": "1.2", "bundle": 7} gives "1.2" and keeps
                // bundle "0", since 7 is not a string.
                if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) { data.version = v.GetString()!; any = true; }
                if (root.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String) { data.bundle = b.GetString()!; any = true; }
                if (!any) data = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"{path}: {e.Message}");
        }
        if (data == null)
        {
            Log.Error("Cannot load game data!");
            data = new GameVersion();
        }
        loadedData = data;
    }
}

/// <summary>Shows "v. {version} - {bundle}" in its text.</summary>
public class GameVersionDisplay : Behaviour
{
    protected override void OnCreate()
    {
        var wrapper = new TextWrapper(gameObject);
        var v = GameVersionHelper.instance.loadedData;
        // Set once at creation, so a later Reset does not change a label already shown.
        wrapper.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "v. {0} - {1}", v.version, v.bundle);
    }
}
