namespace Loom;

/// <summary>How the game's window sits on the monitor; the numbers are stored in the settings.</summary>
public enum WindowMode
{
    /// <summary>A framed window of its own size.</summary>
    Windowed = 0,
    /// <summary>A frameless window covering the monitor.</summary>
    Borderless = 1,
    /// <summary>The monitor taken over by the game.</summary>
    Fullscreen = 2,
}

/// <summary>What a window back-end can do with its window: mode, size, vertical sync, the monitor's size.</summary>
public interface IWindowBackend
{
    /// <summary>The window's mode now.</summary>
    WindowMode mode { get; }
    /// <summary>
    /// Switches to <paramref name="mode"/>; a window returning to windowed is <paramref name="windowedWidth"/> by
    /// <paramref name="windowedHeight"/> pixels.
    /// </summary>
    void SetMode(WindowMode mode, int windowedWidth, int windowedHeight);
    /// <summary>Turns waiting for the monitor's refresh on or off.</summary>
    void SetVsync(bool on);
    /// <summary>The pixel size of the monitor the window is on.</summary>
    (int width, int height) monitorSize { get; }
}

/// <summary>
/// The game's window as far as the game sees it. Without a back-end (headless runs, tests) the requests are kept
/// and reported back, and nothing else happens.
/// </summary>
public static class DisplayWindow
{
    /// <summary>The window's back-end, installed by the host at start; none in headless runs and tests.</summary>
    public static IWindowBackend? backend;

    static WindowMode _mode;
    static bool _vsync = true;

    /// <summary>The window's mode: the back-end's, else the last one asked for.</summary>
    public static WindowMode mode => backend?.mode ?? _mode;
    /// <summary>The last vertical-sync setting asked for (on by default).</summary>
    public static bool vsync => _vsync;

    /// <summary>The monitor's size in pixels (1920×1080 without a back-end).</summary>
    public static (int width, int height) monitorSize => backend?.monitorSize ?? (1920, 1080);

    /// <summary>
    /// Asks for a window mode (the size applies when windowed); a back-end that fails logs it and the window stays as
    /// it is.
    /// </summary>
    public static void SetMode(WindowMode mode, int windowedWidth, int windowedHeight)
    {
        _mode = mode;
        if (backend == null) return;
        try { backend.SetMode(mode, windowedWidth, windowedHeight); }
        catch (Exception e) { Log.Error($"The window could not switch to {mode} ({e.Message}); it stays as it is"); }
    }

    /// <summary>Asks for vertical sync on or off; kept even without a back-end.</summary>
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
