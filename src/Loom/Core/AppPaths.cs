namespace Loom;

/// <summary>Which platform the program runs on.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Editor }

/// <summary>Folders and facts about the running program.</summary>
public static class AppPaths
{
    static string? _persistent;
    static string? _content;

    /// <summary>The product's name: the folder name under the user's data folder.</summary>
    public static string ProductName { get; set; } = "Pelagrim";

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

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    public static string OperatingSystemText => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static string EngineVersion => "Loom 1.0";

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
