namespace Loom;

/// <summary>Which platform the program runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop build on Linux (also what an unknown system reports).</summary>
    LinuxPlayer,
    /// <summary>A desktop build on Windows.</summary>
    WindowsPlayer,
    /// <summary>A desktop build on macOS.</summary>
    OSXPlayer,
    /// <summary>A phone or tablet build, where the display panel and its sensors are attached.</summary>
    Android,
}

/// <summary>Folders and facts about the running program.</summary>
public static class AppPaths
{
    static string? _persistent;
    static string? _content;

    static string? _product;

    /// <summary>
    /// The product's name, the folder name under the user's data folder: "product" in content/content.json, read
    /// once (the program's own name when the file has none).
    /// </summary>
    public static string ProductName => _product ??= ReadProductName();

    static string ReadProductName()
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPath, "content.json")),
                new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("product", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.String &&
                !string.IsNullOrWhiteSpace(p.GetString()))
                return p.GetString()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Loom";
    }

    /// <summary>
    /// The user's data folder for this product: $XDG_DATA_HOME/Pelagrim or ~/.local/share/Pelagrim on Linux,
    /// the local application data folder elsewhere. $PELAGRIM_DATA overrides it (tests use that).
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = value;
    }

    /// <summary>The folder of authored content (scenes, templates, assets).</summary>
    public static string ContentPath
    {
        get => _content ??= FindContent();
        set => _content = value;
    }

    /// <summary>Read-only files shipped with the game ("streaming assets").</summary>
    public static string StreamingAssetsPath => Path.Combine(ContentPath, "streaming");

    /// <summary>The application's own data folder (the content folder here).</summary>
    public static string DataPath => ContentPath;

    /// <summary>The platform of the running system, from the operating system the process runs on.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    /// <summary>The operating system's own description with its version, as shown in logs and device reports.</summary>
    public static string OperatingSystemText => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    static string DefaultPersistent()
    {
        string? overrideDir = Environment.GetEnvironmentVariable("PELAGRIM_DATA");
        if (!string.IsNullOrEmpty(overrideDir)) return overrideDir;
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, ProductName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ProductName);
    }

    /// <summary>$PELAGRIM_CONTENT, else the first "content" folder holding content.json found upwards from the program.</summary>
    static string FindContent()
    {
        string? env = Environment.GetEnvironmentVariable("PELAGRIM_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
