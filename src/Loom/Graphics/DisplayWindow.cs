namespace Loom;

public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>What a window back-end can do with its window: mode, size, vertical sync, the monitor's size.</summary>
public interface IWindowBackend
{
    WindowMode mode { get; }
    void SetMode(WindowMode mode, int windowedWidth, int windowedHeight);
    void SetVsync(bool on);
    (int width, int height) monitorSize { get; }
}

/// <summary>
/// The game's window as far as the game sees it. Without a back-end (headless runs, tests) the requests are kept
/// and reported back, and nothing else happens.
/// </summary>
public static class DisplayWindow
{
    public static IWindowBackend? backend;

    static WindowMode _mode;
    static bool _vsync = true;

    public static WindowMode mode => backend?.mode ?? _mode;
    public static bool vsync => _vsync;

    /// <summary>The monitor's size in pixels (1920×1080 without a back-end).</summary>
    public static (int width, int height) monitorSize => backend?.monitorSize ?? (1920, 1080);

    public static void SetMode(WindowMode mode, int windowedWidth, int windowedHeight)
    {
        _mode = mode;
        if (backend == null) return;
        try { backend.SetMode(mode, windowedWidth, windowedHeight); }
        catch (Exception e) { Log.Error($"The window could not switch to {mode} ({e.Message}); it stays as it is"); }
    }

    public static void SetVsync(bool on)
    {
        _vsync = on;
        backend?.SetVsync(on);
    }

    /// <summary>Forgets the requests (tests).</summary>
    public static void Reset()
    {
        _mode = WindowMode.Windowed;
        _vsync = true;
    }
}
