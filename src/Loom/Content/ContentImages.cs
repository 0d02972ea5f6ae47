using System.Text.Json;

namespace Loom;

/// <summary>
/// Finds the image files a piece of content needs without loading it: reads its JSON files, follows every string
/// that names another JSON file of the content folder (a scene's templates, a template's sheets and controllers, a
/// data asset's stages) and gathers those that name a PNG file. A reference is tried from the content folder and
/// from the naming file's own folder, with or without its extension, without a "#frame" or "@pixels" suffix. Touches
/// only files, so it may run on any thread; a file that cannot be read is passed over (its real load reports it).
/// </summary>
public static class ContentImages
{
    /// <summary>
    /// The content paths ("art/heroes/orbeck.png") of the images named by the content at <paramref name="roots"/>
    /// (content paths, with or without ".json") and by what they name in turn, each once, in the order found. A
    /// JSON file for which <paramref name="follow"/> (given its content path without ".json") is false is not read.
    /// </summary>
    public static List<string> NamedBy(IEnumerable<string> roots, Func<string, bool>? follow = null)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppPaths.ContentPath));
        var images = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new Stack<string>();
        foreach (var r in roots)
            if (Resolve(root, root, r) is { } f) Push(f);
        while (files.Count > 0)
        {
            string file = files.Pop();
            JsonDocument doc;
            try { doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { continue; }
            using (doc)
            {
                string dir = Path.GetDirectoryName(file) ?? root;
                foreach (var text in Strings(doc.RootElement))
                    if (Resolve(root, dir, text) is { } named) Push(named);
            }
        }
        return images;

        void Push(string full)
        {
            if (!seen.Add(full)) return;
            string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) images.Add(relative);
            else if (follow == null || follow(relative[..^5])) files.Push(full);
        }
    }

    /// <summary>The JSON or PNG file inside the content folder a string names, tried from the folder then from <paramref name="dir"/>.</summary>
    static string? Resolve(string root, string dir, string text)
    {
        if (text.Length == 0 || text.Length > 260 || text.Contains(' ', StringComparison.Ordinal)) return null;
        int hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        int at = text.LastIndexOf('@');
        if (at > 0 && at > text.LastIndexOf('/')) text = text[..at];
        if (text.Length == 0) return null;
        foreach (var from in dir == root ? [root] : new[] { root, dir })
        {
            string full;
            try { full = Path.GetFullPath(Path.Combine(from, text.Replace('\\', '/').TrimStart('/'))); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (var candidate in new[] { full, full + ".json", full + ".png" })
                if ((candidate.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || candidate.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) && File.Exists(candidate))
                    return candidate;
        }
        return null;
    }

    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString() ?? "";
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var s in Strings(item)) yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value)) yield return s;
                break;
        }
    }
}
