using System.Diagnostics;
using R = Raylib_cs;

namespace Loom.RaylibHost;

/// <summary>How the window starts: a window of <see cref="HostOptions.width"/> × <see cref="HostOptions.height"/>, or the whole monitor.</summary>
public enum WindowMode { Windowed, Fullscreen }

/// <summary>How the window runs: its size, title and start-up mode, and the automated-run switches.</summary>
public sealed class HostOptions
{
    public string title = "Pelagrim";
    public int width = 1280, height = 720;
    public WindowMode windowMode = WindowMode.Windowed;
    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public int frames;
    /// <summary>Write a screenshot here after the last frame (with <see cref="frames"/>), or at frame 60 otherwise.</summary>
    public string? screenshotPath;
    public int targetFps = 60;
    /// <summary>Called once the window and the device exist, before the first frame.</summary>
    public Action? onStart;

    /// <summary>Reads PELAGRIM_SCREENSHOT and PELAGRIM_FRAMES.</summary>
    public static HostOptions FromEnvironment()
    {
        var o = new HostOptions();
        string? shot = Environment.GetEnvironmentVariable("PELAGRIM_SCREENSHOT");
        if (!string.IsNullOrWhiteSpace(shot)) o.screenshotPath = shot;
        string? frames = Environment.GetEnvironmentVariable("PELAGRIM_FRAMES");
        if (!string.IsNullOrWhiteSpace(frames))
        {
            if (int.TryParse(frames, out int n) && n > 0) o.frames = n;
            else Log.Warning($"PELAGRIM_FRAMES=\"{frames}\" is not a positive whole number; ignored");
        }
        return o;
    }
}

/// <summary>
/// The window and its frame loop: each frame updates the screen size, runs <see cref="Runtime.Tick"/> (cameras and
/// the interface draw inside it) and presents. F12 writes a screenshot to the data folder.
/// </summary>
public static class RaylibWindow
{
    static bool _open;

    public static bool IsOpen => _open;

    /// <summary>
    /// Opens the window; false (with a log line) when no window can be opened (no display). On an open window it
    /// only puts the render passes back into the frame loop (after a <see cref="Runtime.Reset"/>).
    /// </summary>
    public static bool Open(HostOptions o)
    {
        if (_open) { RenderPipeline.Install(); return true; }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display: DISPLAY is not set, so no window can be opened. Start an X server (e.g. Xvfb :99) and set DISPLAY=:99.");
            return false;
        }
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(R.ConfigFlags.ResizableWindow);
        R.Raylib.InitWindow(o.width, o.height, o.title);
        if (!R.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context on this display).");
            return false;
        }
        _open = true;
        if (o.windowMode == WindowMode.Fullscreen) GoFullscreen();
        R.Raylib.SetExitKey(R.KeyboardKey.Null);
        if (o.targetFps > 0) R.Raylib.SetTargetFPS(o.targetFps);
        Screen.SetSize(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
        GraphicsDevice.Current = new RaylibGraphicsDevice();
        RenderPipeline.Install();
        return true;
    }

    /// <summary>The window covers its monitor at the monitor's own resolution.</summary>
    static void GoFullscreen()
    {
        int monitor = R.Raylib.GetCurrentMonitor();
        int w = R.Raylib.GetMonitorWidth(monitor), h = R.Raylib.GetMonitorHeight(monitor);
        if (w > 0 && h > 0) R.Raylib.SetWindowSize(w, h);
        if (!R.Raylib.IsWindowFullscreen()) R.Raylib.ToggleFullscreen();
    }

    public static void Close()
    {
        if (!_open) return;
        TemporaryTextures.Clear();
        (GraphicsDevice.Current as RaylibGraphicsDevice)?.Shutdown();
        R.Raylib.CloseWindow();
        _open = false;
        GraphicsDevice.Current = new NullGraphicsDevice();
    }

    /// <summary>
    /// One frame in an open window: screen size, <see cref="Runtime.Tick"/>, then <paramref name="beforePresent"/>
    /// (the frame's pixels can be read there), then presentation.
    /// </summary>
    public static void Frame(float dt, Action? beforePresent = null)
    {
        Screen.SetSize(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(0, 0, 0, 255));
        Runtime.RunFrame(dt);
        RaylibGraphicsDevice.RestoreRaylib2D();
        beforePresent?.Invoke();
        R.Raylib.EndDrawing();
    }

    /// <summary>Runs the frame loop until the window closes, the game quits or the frame count is reached. Returns the exit code.</summary>
    public static int Run(HostOptions o)
    {
        if (!Open(o)) return 2;
        o.onStart?.Invoke();
        int frame = 0;
        int shotFrame = o.screenshotPath == null ? -1 : o.frames > 0 ? o.frames : 60;
        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!R.Raylib.WindowShouldClose() && Runtime.IsRunning)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = frame == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                frame++;
                bool shot = frame == shotFrame;
                Frame(dt, () =>
                {
                    if (R.Raylib.IsKeyPressed(R.KeyboardKey.F12))
                        RaylibGraphicsDevice.SaveScreenshot(Path.Combine(AppPaths.PersistentDataPath, $"screenshot_{DateTime.Now:yyyy-MM-ddTHH-mm-ss}.png"));
                    if (shot) RaylibGraphicsDevice.SaveScreenshot(o.screenshotPath!);
                });
                if (frame == 1)
                    Log.Info($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
                if (o.frames > 0 && frame >= o.frames) break;
            }
            Runtime.Quit();
        }
        finally { Close(); }
        return 0;
    }
}
