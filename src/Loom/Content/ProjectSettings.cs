/*
 * Holds the project-wide settings: Load parses content.json, publishes the starting scene through
 * firstScene and pushes layer names and sorting layers into Layers. Faults in the file are logged
 * rather than thrown, and a bad layer entry is passed over while the rest still applies. Load has
 * to run before content that uses these layer names is read, because ContentReader looks them up
 * through Layers.
 */
using System.Text.Json;

namespace Loom;

/// <summary>
/// content/content.json: {"product", "firstScene", "layers": {"8": "Ground", ...}, "sortingLayers": ["Background", "Default", ...]}.
/// The product's name is read by <see cref="AppPaths.ProductName"/>.
/// </summary>
public static class ProjectSettings
{
    /// <summary>The scene the game starts in ("firstScene"), a name under content/scenes; "" until a load succeeds.</summary>
    public static string firstScene { get; private set; } = "";

    /// <summary>Reads the file and applies layer names; false (with a log line) when it is missing or broken.</summary>
    public static bool Load()
    {
        // Cleared first, so a failed reload cannot leave the previous scene name in place.
        firstScene = "";
        string? file = Assets.FindFile("content.json");
        if (file == null) { Log.Error($"content.json: not found in {AppPaths.ContentPath}"); return false; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"content.json: the file must hold a JSON object, not {Kind(root)}");
                return false;
            }
            if (root.TryGetProperty("firstScene", out var s) && s.ValueKind == JsonValueKind.String) firstScene = s.GetString()!;
            if (root.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Object)
                foreach (var l in layers.EnumerateObject())
                {
                    // "8": "Ground" names layer 8; a key of "40" or a value that is not text is
                    // logged and skipped.
                    if (int.TryParse(l.Name, out int index) && index is >= 0 and < 32 && l.Value.ValueKind == JsonValueKind.String)
                        Layers.SetLayerName(index, l.Value.GetString()!);
                    else Log.Error($"content.json: layers: \"{l.Name}\" is not a layer number 0..31 with a name");
                }
            if (root.TryGetProperty("sortingLayers", out var sorting) && sorting.ValueKind == JsonValueKind.Array)
            {
                // The file's order is kept, minus bad entries. Without a "sortingLayers" array
                // this block is skipped and Layers keeps what it had.
                var names = new List<string>();
                foreach (var n in sorting.EnumerateArray())
                    if (n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
                    else Log.Error($"content.json: sortingLayers: {n.GetRawText()} is not a name");
                Layers.SetSortingLayers(names);
            }
            if (firstScene.Length == 0) Log.Error("content.json: firstScene is missing");
            // Layer names set above stay applied even when a missing firstScene makes this false.
            return firstScene.Length > 0;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { Log.Error($"content.json: {e.Message}"); return false; }
    }

    /// <summary>
    /// Load rules out objects before calling, so true and false are what is left for the last arm.
    /// </summary>
    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => "true or false",
    };
}
