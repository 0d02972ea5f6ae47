namespace Loom;

/// <summary>
/// Packaged resources loaded by path, kept under content/Resources. A path has no extension;
/// the first of the known extensions that exists is read.
/// </summary>
public static partial class Resources
{
    static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", "" };

    /// <summary>The text of a packaged text resource, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        string? file = FindFile(path, TextExtensions);
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The full path of the first file "content/Resources/{path}{ext}" that exists.</summary>
    public static string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        string root = Path.Combine(AppPaths.ContentPath, "Resources");
        foreach (string ext in extensions)
        {
            string candidate = Path.Combine(root, path + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
